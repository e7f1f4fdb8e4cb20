using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quillbee.Engine.Drawing;
using Texture = Quillbee.Engine.Drawing.Texture;
using Quillbee.Engine.UI;
using EColor = Quillbee.Engine.Color;
using ERect = Quillbee.Engine.Drawing.Rect;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Draws renderers and canvases through one SpriteBatch. World passes map world units to window pixels through
/// the camera; UI passes take screen pixels (y up) and flip them. Sprites go in submission order (the registry
/// has sorted them), so a whole pass is one batch unless a clip rectangle changes.
/// </summary>
internal sealed class MonoGameDrawSink : IFrameSink, IDisposable
{
    private static readonly RasterizerState CLIPPED = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly RasterizerState OPEN = new() { CullMode = CullMode.None };

    /// <summary>Screen pixels per texel at or below which a picture's half-size copy is drawn (a little slack for rounding).</summary>
    private const float HALF_SCALE = 0.5f + 1e-4f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly GpuTextures _textures;
    private readonly FontLibrary _fonts;
    private readonly Stack<Rectangle> _clips = new();
    private Matrix4x4 _toPixels;
    private int _screenHeight;
    private bool _open;

    public MonoGameDrawSink(GraphicsDevice device, GpuTextures textures, FontLibrary fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = textures;
        _fonts = fonts;
    }

    public int SpritesDrawn { get; private set; }

    /// <summary>
    /// One draw of a frame as the batch receives it, in the full picture's pixels: what a benchmark's hand-written
    /// program replays to draw the same pictures. <see cref="Text"/> is set for a line of text, else the picture's name.
    /// </summary>
    internal readonly record struct DrawCall(string Picture, Rectangle Source, Vector2 Position, float Rotation, Vector2 Origin, Vector2 Scale, Color Tint, string? Text = null, int PixelSize = 0);

    /// <summary>When set (by the benchmarks), hears every draw.</summary>
    internal Action<DrawCall>? Recorder { get; set; }

    public void Clear(EColor color) => _device.Clear(new Color(color.R, color.G, color.B));

    /// <summary>Starts a pass; <paramref name="toScreen"/> maps the pass's space to screen pixels with y up.</summary>
    public void Begin(in Matrix4x4 toScreen, int screenHeight)
    {
        _screenHeight = screenHeight;
        _toPixels = toScreen * new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1);
        _clips.Clear();
        SpritesDrawn = 0;
        Open();
    }

    public void End()
    {
        if (_open) _batch.End();
        _open = false;
    }

    private void Open()
    {
        var clipped = _clips.Count > 0;
        if (clipped) _device.ScissorRectangle = _clips.Peek();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped ? CLIPPED : OPEN);
        _open = true;
    }

    public void DrawSprite(Sprite sprite, in Matrix4x4 world, EColor tint)
    {
        var r = sprite.Rect;
        var inv = 1f / sprite.PixelsPerUnit;
        var origin = new Vector2(sprite.Pivot.X * r.Width, (1 - sprite.Pivot.Y) * r.Height);
        Draw(sprite.Texture, new Rectangle(r.X, r.Y, r.Width, r.Height), origin, world, inv, inv, tint);
    }

    public void DrawQuad(Texture texture, RectInt source, in Matrix4x4 unitToWorld, EColor tint)
    {
        Draw(texture, new Rectangle(source.X, source.Y, source.Width, source.Height), new Vector2(0, source.Height), unitToWorld,
            1f / source.Width, 1f / source.Height, tint);
    }

    /// <summary>
    /// One textured quad: a source pixel step of (1,0) is <paramref name="unitX"/> local units right, (0,1) is
    /// <paramref name="unitY"/> local units down; the local space goes through <paramref name="local"/>.
    /// </summary>
    private void Draw(Texture texture, Rectangle source, Vector2 origin, in Matrix4x4 local, float unitX, float unitY, EColor tint)
    {
        if (tint.A <= 0) return;
        var m = local * _toPixels;
        var ax = NVector2.TransformNormal(new NVector2(unitX, 0), m);
        var ay = NVector2.TransformNormal(new NVector2(0, -unitY), m);
        var sx = ax.Length();
        if (sx < 1e-9f) return;
        var rotation = MathF.Atan2(ax.Y, ax.X);
        // The y axis's share perpendicular to x: its sign carries any mirroring (skew is dropped).
        var sy = (ax.X * ay.Y - ax.Y * ay.X) / sx;
        var pos = NVector2.Transform(NVector2.Zero, m);
        // At half size or less the half-size copy has a texel for every pixel drawn; its texels lie on even source
        // coordinates only, so a rectangle cut elsewhere keeps the full picture.
        var halfWillDo = texture.CanHalve && sx <= HALF_SCALE && MathF.Abs(sy) <= HALF_SCALE
            && ((source.X | source.Y | source.Width | source.Height) & 1) == 0;
        Recorder?.Invoke(new DrawCall(texture.Name, source, new Vector2(pos.X, pos.Y), rotation, origin, new Vector2(sx, sy), Premultiplied(tint)));
        // A draw of the whole picture says how many pixels it covers: a large one can go to the GPU at that size.
        var whole = source.X == 0 && source.Y == 0 && source.Width == texture.Width && source.Height == texture.Height;
        var gpu = _textures.Get(texture, halfWillDo, whole ? sx * texture.Width : 0, whole ? MathF.Abs(sy) * texture.Height : 0, out var half, out var fitted);
        if (fitted)
        {
            // A copy made to the drawn size, over the same area (for a part of the picture, the nearest texels).
            float rx = gpu.Width / (float)texture.Width, ry = gpu.Height / (float)texture.Height;
            source = whole ? new Rectangle(0, 0, gpu.Width, gpu.Height)
                : new Rectangle((int)MathF.Round(source.X * rx), (int)MathF.Round(source.Y * ry), Math.Max(1, (int)MathF.Round(source.Width * rx)), Math.Max(1, (int)MathF.Round(source.Height * ry)));
            origin = new Vector2(origin.X * rx, origin.Y * ry);
            sx /= rx;
            sy /= ry;
        }
        else if (half)
        {
            source = new Rectangle(source.X / 2, source.Y / 2, source.Width / 2, source.Height / 2);
            origin /= 2;
            sx *= 2;
            sy *= 2;
        }
        _batch.Draw(gpu, new Vector2(pos.X, pos.Y), source, Premultiplied(tint), rotation, origin,
            new Vector2(sx, sy), SpriteEffects.None, 0);
        SpritesDrawn++;
    }

    public void DrawText(TextLabel label, ERect area, in Matrix4x4 localToWorld, EColor color)
    {
        try
        {
            DrawLines(label, area, localToWorld, color);
        }
        catch (Exception e) when (GuardedFontLoader.IsFontFault(e))
        {
            // A fault of the text machinery itself (the faces' own faults are caught beneath): this label is left
            // out, once said, and the frame goes on.
            if (_failedTexts.Add(label.Text)) Quillbee.Engine.Log.Warning($"text: a label could not be drawn and is left out ({e.GetType().Name}: {e.Message})");
        }
    }

    private readonly HashSet<string> _failedTexts = new(StringComparer.Ordinal);

    private void DrawLines(TextLabel label, ERect area, in Matrix4x4 localToWorld, EColor color)
    {
        if (_failedTexts.Contains(label.Text)) return;
        var toPixels = localToWorld * _toPixels;
        var axis = NVector2.TransformNormal(NVector2.UnitX, toPixels);
        var pixelScale = axis.Length();
        if (pixelScale < 1e-6f) return;
        var pixelSize = (int)MathF.Round(label.FontSize * pixelScale);
        var font = _fonts.Get(label.Font, pixelSize);
        if (font == null) return;
        // Labels rarely change, so their lines are laid out once and only placed again each frame.
        var key = new LayoutKey(label.Text, label.Font, pixelSize, pixelScale, area, label.Alignment, label.Wrap, label.LineSpacing, label.FontSize);
        if (!_layouts.TryGetValue(label, out var cached) || cached.Key != key)
        {
            _fonts.Cover(label.Text);
            cached = new CachedLayout(key, TextLayout.Lay(label, area, new Measurer(font, pixelScale)));
            _layouts.AddOrUpdate(label, cached);
        }
        var tint = Premultiplied(color);
        var rotation = MathF.Atan2(axis.Y, axis.X);
        foreach (var line in cached.Lines)
        {
            if (line.Text.Length == 0) continue;
            var p = NVector2.Transform(line.Position, toPixels);
            _batch.DrawString(font, line.Text, new Vector2(p.X, p.Y), tint, rotation);
            Recorder?.Invoke(new DrawCall(label.Font, Rectangle.Empty, new Vector2(p.X, p.Y), rotation, Vector2.Zero, Vector2.One, tint, line.Text, pixelSize));
            SpritesDrawn++;
        }
    }

    private readonly record struct LayoutKey(string Text, string Font, int PixelSize, float PixelScale, ERect Area, TextAnchor Alignment, bool Wrap, float LineSpacing, float FontSize);

    private sealed record CachedLayout(LayoutKey Key, List<TextLayout.Line> Lines);

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLabel, CachedLayout> _layouts = new();

    public void PushClip(ERect screenRect)
    {
        var r = new Rectangle((int)MathF.Floor(screenRect.X), (int)MathF.Floor(_screenHeight - screenRect.YMax),
            (int)MathF.Ceiling(screenRect.Width), (int)MathF.Ceiling(screenRect.Height));
        if (_clips.Count > 0) r = Rectangle.Intersect(r, _clips.Peek());
        Restart(() => _clips.Push(r));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        Restart(() => _clips.Pop());
    }

    private void Restart(Action change)
    {
        if (_open) _batch.End();
        change();
        Open();
    }

    private static Color Premultiplied(EColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>Text metrics in canvas units for one font size.</summary>
    private sealed class Measurer(SpriteFontBase font, float pixelScale) : ITextMeasurer
    {
        public float MeasureWidth(string text, string fontName, float size) => font.MeasureString(text).X / pixelScale;
        public float LineHeight(string fontName, float size) => font.LineHeight / pixelScale;
    }

    public void Dispose() => _batch.Dispose();
}
