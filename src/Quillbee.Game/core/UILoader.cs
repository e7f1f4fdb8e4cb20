using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Core;

/// <summary>The loading bar: slides in from one full width to the left (empty) to its place in the layout (full).</summary>
public sealed class UILoader : Component
{
    public SceneObject? m_bar;

    [NotSceneData] public Transform? bar;

    /// <summary>The distance the bar travels from empty to full.</summary>
    [NotSceneData] public float width;

    protected override void OnCreate()
    {
        bar = m_bar?.Transform;
        // The bar travels its own width: the layout's rect says how wide it is.
        if (m_bar?.GetComponent<RectTransform>() is { } rect) width = rect.Width;
        SetProgress(0f);
    }

    public void SetProgress(float value)
    {
        if (bar == null || !bar.SceneObject.Exists()) return;
        value = Math.Clamp(value, 0f, 1f);
        var p = bar.LocalPosition;
        bar.LocalPosition = new Vector3(value * width - width, p.Y, 0f);
    }
}
