using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.WarmUp;

/// <summary>
/// Runs the engine's frame, layout and drawing code once on a worker thread with a throwaway runtime while the
/// window and its GL context are being made, so the first real frame does not wait for that code to compile.
/// It touches no GPU object and no service of the real runtime.
/// </summary>
internal static class EngineWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        try
        {
            var host = new HeadlessHost(screen: new Screen(1280, 720));
            DemoScene.Build(host.Runtime, null, largePicture: false);
            var input = Engine.Input.InputState.Of(host.Runtime);
            input.PressFinger(0, new Vector2(640, 600));
            host.Run(1);
            input.ReleaseFinger(0, new Vector2(640, 600));
            host.Run(2);
            new FrameRenderer(host.Runtime).Draw(new NullSink(), 1280, 720);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Debug($"warm-up: {e.Message}");
        }
    });

    private sealed class NullSink : IFrameSink
    {
        private readonly Mono _measure = new();

        public void Clear(Color color) { }

        public void Begin(in Matrix4x4 toScreen, int screenHeight) { }

        public void End() { }

        public void DrawSprite(Sprite sprite, in Matrix4x4 world, Color tint) { }

        public void DrawQuad(Texture texture, RectInt source, in Matrix4x4 unitToWorld, Color tint) { }

        public void DrawText(TextLabel label, Rect area, in Matrix4x4 localToWorld, Color color) => TextLayout.Lay(label, area, _measure);

        public void PushClip(Rect screenRect) { }

        public void PopClip() { }
    }

    private sealed class Mono : ITextMeasurer
    {
        public float MeasureWidth(string text, string font, float size) => text.Length * size * 0.5f;
        public float LineHeight(string font, float size) => size;
    }
}
