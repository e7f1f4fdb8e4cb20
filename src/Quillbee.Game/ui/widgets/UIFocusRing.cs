using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>
/// Shows where the keyboard's or controller's focus is: <see cref="m_ring"/> is laid around the focused control or
/// level object after every frame, and <see cref="m_hover"/>, the quieter hover look, around what the pointer is
/// over. Both sit on a canvas of their own in front of the screens and take no taps.
/// </summary>
public sealed class UIFocusRing : Component
{
    /// <summary>Canvas units between a target's edge and the ring.</summary>
    public float m_margin = 12f;

    /// <summary>The ring is never smaller than this, in canvas units, so that it stays visible around small objects.</summary>
    public float m_minSize = 96f;

    public RectTransform? m_ring;
    public RectTransform? m_hover;

    private Canvas? _canvas;

    protected override void OnCreate() => _canvas = GetComponentInParent<Canvas>();

    protected override void OnAfterUpdate()
    {
        var nav = FocusNavigator.Of(Runtime);
        var focused = nav.RingVisible ? nav.Focused : null;
        Place(m_ring, focused);
        Place(m_hover, nav.Hovered != focused ? nav.Hovered : null);
    }

    private void Place(RectTransform? rt, IFocusTarget? target)
    {
        if (!rt.Exists()) return;
        var bounds = target?.ScreenBounds;
        if (bounds is not { } b || _canvas == null)
        {
            if (rt!.SceneObject.ActiveSelf) rt.SceneObject.SetActive(false);
            return;
        }
        var min = _canvas.ScreenToCanvas(new Vector2(b.X, b.Y));
        var max = _canvas.ScreenToCanvas(new Vector2(b.XMax, b.YMax));
        var size = Vector2.Max(max - min + new Vector2(2 * m_margin), new Vector2(m_minSize));
        rt!.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = (min + max) / 2;
        rt.SizeDelta = size;
        if (!rt.SceneObject.ActiveSelf) rt.SceneObject.SetActive(true);
    }
}
