using System.Numerics;

namespace Quillbee.Engine.Drawing;

/// <summary>
/// Draws one sprite at its object's transform, tinted by <see cref="Renderer.Color"/> (alpha fades it). A negative
/// scale, or <see cref="FlipX"/>/<see cref="FlipY"/>, mirrors it about its pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer, Clips.IAlphaTarget
{
    [SceneField] public Sprite? Sprite { get; set; }

    [SceneField] public bool FlipX { get; set; }

    [SceneField] public bool FlipY { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The sprite's rectangle in world units (axis-aligned around the rotated corners), or empty without a sprite.</summary>
    public Rect Bounds
    {
        get
        {
            if (Sprite == null) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            var b = Sprite.LocalBounds;
            var m = LocalMatrix() * Transform.LocalToWorld;
            Span<Vector2> c = [new(b.X, b.Y), new(b.XMax, b.Y), new(b.X, b.YMax), new(b.XMax, b.YMax)];
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in c)
            {
                var w = Vector2.Transform(p, m);
                x0 = MathF.Min(x0, w.X);
                y0 = MathF.Min(y0, w.Y);
                x1 = MathF.Max(x1, w.X);
                y1 = MathF.Max(y1, w.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public override void Draw(IDrawSink sink)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f) return;
        if (!FlipX && !FlipY) sink.DrawSprite(sprite, Transform.LocalToWorld, Color);
        else sink.DrawSprite(sprite, LocalMatrix() * Transform.LocalToWorld, Color);
    }

    private Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1, 1);
}
