using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// The least a MonoGame window costs: a 1280×720 window cleared 60 times a second (MonoGame's fixed step), with
/// one SpriteBatch and nothing to draw. The memory figures of the footprint benchmark are set beside it.
/// </summary>
internal sealed class BareWindow : Game
{
    private readonly Action<BareWindow> _presented;
    private SpriteBatch _batch = null!;

    public BareWindow(Action<BareWindow> presented)
    {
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

    protected override void LoadContent() => _batch = new SpriteBatch(GraphicsDevice);

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        _batch.Begin();
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _presented(this);
    }
}
