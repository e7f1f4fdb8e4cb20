using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The sign on screen that F12 took a picture: a short line naming the file at the window's bottom left, over a
/// dark strip, for a few seconds. It is drawn after the picture is taken, so it is never in it.
/// </summary>
internal sealed class ShotNotice(GraphicsDevice device, FontLibrary fonts) : IDisposable
{
    public const double SECONDS = 3;
    private const int FONT_PIXELS = 22;
    private const int MARGIN = 12;

    private SpriteBatch? _batch;
    private Texture2D? _pixel;
    private string? _text;
    private double _until;

    /// <summary>The text on screen now, or null (the tests and the log read it).</summary>
    public string? Text => _text;

    public void Show(string text, double now)
    {
        _text = text;
        _until = now + SECONDS;
    }

    public void Draw(double now, int width, int height)
    {
        if (_text == null) return;
        if (now >= _until)
        {
            _text = null;
            return;
        }
        var font = fonts.Get("", FONT_PIXELS);
        if (font == null) return;
        _batch ??= new SpriteBatch(device);
        if (_pixel == null)
        {
            _pixel = new Texture2D(device, 1, 1);
            _pixel.SetData([Color.White]);
        }
        var size = font.MeasureString(_text);
        var strip = new Rectangle(0, height - (int)size.Y - 2 * MARGIN, Math.Min(width, (int)size.X + 2 * MARGIN), (int)size.Y + 2 * MARGIN);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied);
        _batch.Draw(_pixel, strip, new Color(0, 0, 0, 170));
        _batch.DrawString(font, _text, new Vector2(MARGIN, strip.Y + MARGIN), Color.White);
        _batch.End();
    }

    public void Dispose()
    {
        _batch?.Dispose();
        _pixel?.Dispose();
    }
}
