using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Core;

/// <summary>The loading bar: slides in from one full width to the left (empty) to its place in the layout (full).</summary>
public sealed class UILoader : Component
{
    public SceneObject? m_bar;

    [NotSceneData] public RectTransform? bar;

    /// <summary>The bar's own width: the distance it travels from empty to full.</summary>
    [NotSceneData] public float width;

    private bool _measured;

    // Measured when first shown rather than in OnCreate: only then has the bar's rect been created and placed
    // by its anchors, which would otherwise overwrite the empty position and misread a stretched width.
    protected override void OnEnabled()
    {
        if (_measured) return;
        _measured = true;
        bar = m_bar?.GetComponent<RectTransform>();
        width = bar?.Rect.Width ?? 0f;
        SetProgress(0f);
    }

    public void SetProgress(float value)
    {
        if (!bar.Exists()) return;
        value = Math.Clamp(value, 0f, 1f);
        var transform = bar!.Transform;
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(value * width - width, p.Y, 0f);
    }
}
