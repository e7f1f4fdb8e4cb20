using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>A sprite on a canvas, stretched, sliced or partly filled over its rectangle; without a sprite, a plain colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>One opaque white pixel: what an image without a sprite shows, tinted.</summary>
    public static readonly Texture WHITE = new("white", 1, 1, [255, 255, 255, 255]);

    private float _fillAmount = 1f;

    [SceneField] public Sprite? Sprite { get; set; }

    [SceneField] public ImageType Type { get; set; }

    [SceneField] public FillMethod FillMethod { get; set; }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    [SceneField] public int FillOrigin { get; set; }

    [SceneField]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's pressed or disabled picture).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override void DrawUi(IUiDrawSink sink, in Matrix4x4 localToWorld, Color color)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = ActiveSprite;
        var texture = sprite?.Texture ?? WHITE;
        var src = sprite?.Rect ?? new RectInt(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Filled:
                DrawFilled(sink, texture, src, rect, localToWorld, color);
                break;
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(sink, sprite, rect, localToWorld, color);
                break;
            default:
                sink.DrawQuad(texture, src, UnitTo(rect, localToWorld), color);
                break;
        }
    }

    private void DrawFilled(IUiDrawSink sink, Texture texture, RectInt src, Rect rect, in Matrix4x4 m, Color color)
    {
        var a = _fillAmount;
        if (a <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = Math.Max(1, (int)MathF.Round(src.Width * a));
            var fromRight = FillOrigin == 1;
            var s = new RectInt(fromRight ? src.X + src.Width - w : src.X, src.Y, w, src.Height);
            var r = new Rect(fromRight ? rect.XMax - rect.Width * a : rect.X, rect.Y, rect.Width * a, rect.Height);
            sink.DrawQuad(texture, s, UnitTo(r, m), color);
        }
        else
        {
            var h = Math.Max(1, (int)MathF.Round(src.Height * a));
            var fromTop = FillOrigin == 1;
            // Texture rows run from the top, the rect's y from the bottom.
            var s = new RectInt(src.X, fromTop ? src.Y : src.Y + src.Height - h, src.Width, h);
            var r = new Rect(rect.X, fromTop ? rect.YMax - rect.Height * a : rect.Y, rect.Width, rect.Height * a);
            sink.DrawQuad(texture, s, UnitTo(r, m), color);
        }
    }

    private static void DrawSliced(IUiDrawSink sink, Sprite sprite, Rect rect, in Matrix4x4 m, Color color)
    {
        var b = sprite.Border; // left, bottom, right, top in pixels
        var unit = Sprite.DEFAULT_PIXELS_PER_UNIT / sprite.PixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, r = b.Z * unit, t = b.W * unit;
        // A rectangle smaller than its borders shrinks them in proportion instead of overlapping.
        var sx = l + r > rect.Width ? rect.Width / (l + r) : 1f;
        var sy = bo + t > rect.Height ? rect.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        var src = sprite.Rect;
        int[] px = [src.X, src.X + (int)b.X, src.X + src.Width - (int)b.Z, src.X + src.Width];
        int[] py = [src.Y + src.Height, src.Y + src.Height - (int)b.Y, src.Y + (int)b.W, src.Y]; // bottom to top, in texture rows
        float[] qx = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        float[] qy = [rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var sw = px[i + 1] - px[i];
            var sh = py[j] - py[j + 1];
            var qw = qx[i + 1] - qx[i];
            var qh = qy[j + 1] - qy[j];
            if (sw <= 0 || sh <= 0 || qw <= 0 || qh <= 0) continue;
            sink.DrawQuad(sprite.Texture, new RectInt(px[i], py[j + 1], sw, sh), UnitTo(new Rect(qx[i], qy[j], qw, qh), m), color);
        }
    }
}
