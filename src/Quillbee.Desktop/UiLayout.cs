using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop;

/// <summary>Screens the host builds in code (the drawing check scene, the level editor) place their parts with this.</summary>
internal static class UiLayout
{
    /// <summary>A new child of <paramref name="parent"/> laid out by its anchors, pivot, position and size.</summary>
    public static RectTransform Rect(Runtime runtime, SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size)
    {
        var rt = runtime.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return rt;
    }
}
