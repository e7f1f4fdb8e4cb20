using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quillbee.Desktop.Platform;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// The baseline of the footprint benchmark: a hand-written MonoGame program that loads the pictures one frame of the
/// game drew (straight from their files in the content folder, as any MonoGame program would) and draws the same
/// draws with one SpriteBatch, 60 times a second (MonoGame's own fixed step, which sleeps between frames).
/// </summary>
internal sealed class ReplayGame : Game
{
    private readonly List<MonoGameDrawSink.DrawCall> _calls;
    private readonly string _content;
    private readonly Action<ReplayGame> _presented;
    /// <summary>
    /// LoadContent adds an entry for every picture that a call without text names, so Draw can
    /// index it directly; null marks a name without a file, and Draw skips those calls.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _pictures = new();
    private SpriteBatch _batch = null!;
    private FontSystem _fonts = null!;

    public ReplayGame(List<MonoGameDrawSink.DrawCall> calls, string content, Action<ReplayGame> presented)
    {
        _calls = calls;
        _content = content;
        _presented = presented;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem();
        foreach (var pattern in new[] { "sans", ":charset=661f" })
            if (BareGame.FcMatch(pattern) is { } path) _fonts.AddFont(File.ReadAllBytes(path));
        foreach (var name in _calls.Where(c => c.Text == null).Select(c => c.Picture).Distinct()) _pictures[name] = Load(name);
    }

    private Texture2D? Load(string name)
    {
        if (name == "white")
        {
            var white = new Texture2D(GraphicsDevice, 1, 1);
            white.SetData([Color.White]);
            return white;
        }
        // The picture itself, as its file holds it: not the half-size copy the game may draw in its place.
        var file = Directory.EnumerateFiles(_content, name + ".png", SearchOption.AllDirectories)
            .FirstOrDefault(f => Path.GetFileName(Path.GetDirectoryName(f)) != Quillbee.Engine.Drawing.TextureLoader.HALF_FOLDER);
        if (file == null) return null;
        using var stream = File.OpenRead(file);
        var texture = Texture2D.FromStream(GraphicsDevice, stream, DefaultColorProcessors.PremultiplyAlpha);
        return texture;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        // Deferred sorting keeps the order of the list, so later calls cover earlier ones without
        // a depth buffer.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var c in _calls)
        {
            if (c.Text != null)
            {
                _batch.DrawString(_fonts.GetFont(Math.Max(1, c.PixelSize)), c.Text, c.Position, c.Tint, c.Rotation);
                continue;
            }
            if (_pictures[c.Picture] is not { } picture) continue;
            _batch.Draw(picture, c.Position, c.Source, c.Tint, c.Rotation, c.Origin, c.Scale, SpriteEffects.None, 0);
        }
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so the callback has to follow it to be told of frames
        // already presented.
        base.EndDraw();
        _presented(this);
    }
}
