using System.Numerics;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Drawing;

/// <summary>
/// Draws one frame of a runtime: the camera's colour, the world's renderers through the main camera in drawing
/// order, then the canvases in screen pixels, then whatever the host lays on top. Where the window's shape
/// differs from the game's, the view is boxed: the bars stay black and nothing is drawn on them.
/// A renderer that throws is logged and skipped; the rest of the frame still draws.
/// </summary>
public sealed class FrameRenderer(Runtime runtime)
{
    public void Draw(IFrameSink sink, int width, int height, Action<IFrameSink>? onTop = null)
    {
        var screen = Screen.Of(runtime);
        if (screen.Width != width || screen.Height != height) screen.Resize(width, height);
        var view = screen.ViewRect;
        var boxed = view != new Rect(0, 0, width, height);
        var camera = Camera.Main(runtime);
        // Without bars the camera's colour clears the whole window; with bars they stay black around it.
        var bg = camera?.BackgroundColor ?? Color.Black;
        sink.Clear(boxed ? Color.Black : new Color(bg.R, bg.G, bg.B));
        var toScreen = camera?.WorldToScreenMatrix ?? Matrix4x4.Identity;
        sink.Begin(toScreen, height);
        if (boxed) sink.PushClip(view);
        if (camera != null && Matrix4x4.Invert(toScreen, out var toWorld))
        {
            var viewToWorld = Matrix4x4.CreateScale(view.Width, view.Height, 1) * Matrix4x4.CreateTranslation(view.X, view.Y, 0) * toWorld;
            if (boxed) sink.DrawQuad(Image.WHITE, new RectInt(0, 0, 1, 1), viewToWorld, bg);
            foreach (var r in runtime.Services.Get<RendererRegistry>().InDrawingOrder())
            {
                try
                {
                    r.Draw(sink);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"draw of {r} failed: {e.Message}");
                }
            }
        }
        sink.End();

        sink.Begin(Matrix4x4.Identity, height);
        if (boxed) sink.PushClip(view);
        UiSystem.Of(runtime).Draw(sink);
        if (boxed) sink.PopClip();
        onTop?.Invoke(sink);
        sink.End();
    }
}
