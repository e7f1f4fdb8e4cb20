using Microsoft.Xna.Framework;
using Color = Quillbee.Engine.Color;
using Quillbee.Engine;

namespace Quillbee.Desktop.Platform;

/// <summary>The F3 line in the window's top-left corner: frame rate, frame time and memory.</summary>
internal sealed class DiagnosticsOverlay
{
    private float _smoothFrame;

    public bool Visible { get; set; }

    /// <summary>Takes the real time of one window frame into the running average.</summary>
    public void AddFrame(double seconds) => _smoothFrame += ((float)seconds - _smoothFrame) * 0.1f;

    public void Draw(MonoGameDrawSink sink)
    {
        if (Visible) sink.DrawPlainText(Text(), new Vector2(8, 8), 22, new Color(1, 1, 0.6f));
    }

    /// <summary>Frame rate, frame time and memory, as "{fps} FPS ({ms}ms) {allocated}/{reserved}MB".</summary>
    public string Text()
    {
        var t = Math.Max(_smoothFrame, 1e-4f);
        var fps = Math.Floor(1 / t);
        var ms = Math.Ceiling(t * 1000 * 10) / 10;
        static double Mb(long bytes) => Math.Ceiling(bytes / 1024.0 / 1024.0 * 10) / 10;
        // Managed memory in use, then all the process holds in memory (textures and native libraries included).
        return FormattableString.Invariant($"{fps} FPS ({ms}ms) {Mb(GC.GetTotalMemory(false))}/{Mb(Environment.WorkingSet)}MB");
    }
}
