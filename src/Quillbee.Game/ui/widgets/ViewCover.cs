using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;

namespace Quillbee.UI.Widgets;

/// <summary>
/// Scales a background sprite, centred on the main camera's view, so that it covers the whole view at every aspect
/// (4:3 to 21:9) without stretching: the wider view crops the picture's top and bottom, the narrower its sides.
/// </summary>
public sealed class ViewCover : Component
{
    private SpriteRenderer? _renderer;

    protected override void OnCreate() => _renderer = GetComponent<SpriteRenderer>();

    protected override void OnFirstFrame() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var camera = Camera.Main(Runtime);
        var size = _renderer?.Sprite?.Size ?? Vector2.Zero;
        if (camera == null || size.X <= 0 || size.Y <= 0) return;
        var view = camera.HalfExtents * 2f;
        var s = MathF.Max(view.X / size.X, view.Y / size.Y);
        var c = camera.ViewCenter;
        Transform.Position = new Vector3(c.X, c.Y, Transform.Position.Z);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
