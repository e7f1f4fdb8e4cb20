/*
 * Draws the sprites and labels of BenchLayout in one SpriteBatch pass per frame. LoadContent
 * builds the pictures and the font once, before the first Draw, and Draw then repeats the same
 * calls from that fixed data. EndDraw tells the shared FrameClock about each frame and leaves the
 * game loop when the clock has seen enough.
 */
using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quillbee.Bench.Desktop;

/// <summary>The baseline: a hand-written MonoGame program that makes the same draws with one SpriteBatch loop.</summary>
internal sealed class BareGame : Game
{
    private readonly FrameClock _frames;
    private readonly GraphicsDeviceManager _gdm;
    private SpriteBatch _batch = null!;
    private Texture2D[] _pictures = null!;
    private FontSystem _fonts = null!;
    private SpriteFontBase _font = null!;

    public BareGame(FrameClock frames)
    {
        _frames = frames;
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = BenchLayout.WIDTH,
            PreferredBackBufferHeight = BenchLayout.HEIGHT,
            SynchronizeWithVerticalRetrace = false,
        };
        // With this and vertical sync both off, frames follow each other without waiting for a
        // timer or the screen.
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _pictures = new Texture2D[BenchLayout.PICTURES];
        for (var i = 0; i < _pictures.Length; i++)
        {
            _pictures[i] = new Texture2D(GraphicsDevice, BenchLayout.PICTURE_SIZE, BenchLayout.PICTURE_SIZE);
            var px = BenchLayout.Picture(i);
            for (var p = 0; p < px.Length; p += 4)
            {
                // BlendState.AlphaBlend expects premultiplied colour, but Picture returns straight
                // alpha: red 230 at alpha 127 becomes 114.
                int a = px[p + 3];
                px[p] = (byte)(px[p] * a / 255);
                px[p + 1] = (byte)(px[p + 1] * a / 255);
                px[p + 2] = (byte)(px[p + 2] * a / 255);
            }
            _pictures[i].SetData(px);
        }
        _fonts = new FontSystem();
        // The second pattern asks for a font that holds U+661F, the first character of the Chinese
        // labels; a pattern with no match is skipped.
        foreach (var pattern in new[] { "sans", ":charset=661f" })
            if (FcMatch(pattern) is { } path) _fonts.AddFont(File.ReadAllBytes(path));
        _font = _fonts.GetFont(BenchLayout.FONT_PIXELS);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(51, 77, 128));
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var origin = new Vector2(BenchLayout.PICTURE_SIZE / 2f);
        foreach (var s in BenchLayout.Sprites)
        {
            var tint = new Color(s.Tint.X * s.Tint.W, s.Tint.Y * s.Tint.W, s.Tint.Z * s.Tint.W, s.Tint.W);
            // A picture pixel is 1/100 world unit and a window pixel 0.015, so scale 1 draws 32
            // pixels about 21.3 wide.
            var scale = s.Scale * (1 / 100f) / BenchLayout.UNITS_PER_PIXEL;
            _batch.Draw(_pictures[s.Picture], new Vector2(s.Pixel.X, s.Pixel.Y), null, tint, s.Rotation, origin, new Vector2(scale), SpriteEffects.None, 0);
        }
        foreach (var l in BenchLayout.Labels) _batch.DrawString(_font, l.Text, new Vector2(l.Pixel.X, l.Pixel.Y), Color.White);
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so the clock must be told after it.
        base.EndDraw();
        if (_frames.Presented()) Exit();
    }

    internal static string? FcMatch(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        var path = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return File.Exists(path) ? path : null;
    }
}
