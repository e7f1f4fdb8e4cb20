/*
 * Gathers named part placements for one frame in drawing order, and lets Sequence run a callback
 * with a fresh builder for each frame to make a whole clip sequence.
 */
using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>Collects the placements of one frame, back to front.</summary>
internal sealed class FrameBuilder
{
    private readonly List<Placement> _parts = new();

    public FrameBuilder Put(string part, Xf at, SKColor? tint = null)
    {
        _parts.Add(new Placement(part, at, tint ?? SKColors.White));
        return this;
    }

    /// <summary>Puts the part with its tint's alpha scaled; nothing at all when fully transparent.</summary>
    public FrameBuilder Fade(string part, Xf at, double alpha, SKColor? tint = null)
    {
        var a = (byte)Math.Round(Math.Clamp(alpha, 0, 1) * 255);
        if (a == 0) return this;
        var t = tint ?? SKColors.White;
        // Scales the tint's own alpha in whole numbers: alpha 0.5 gives a = 128, and a tint alpha
        // of 200 becomes 100.
        return Put(part, at, t.WithAlpha((byte)(t.Alpha * a / 255)));
    }

    public IReadOnlyList<Placement> Done() => _parts.ToArray();

    public static ClipSequence Sequence(string name, bool loop, int frames, Action<FrameBuilder, int, double> frame)
    {
        var list = new List<IReadOnlyList<Placement>>(frames);
        for (var i = 0; i < frames; i++)
        {
            var b = new FrameBuilder();
            // Progress stops short of 1 (29/30 at the end of 30 frames), so a loop does not show
            // its first pose twice.
            frame(b, i, frames > 1 ? i / (double)frames : 0);
            list.Add(b.Done());
        }
        return new ClipSequence(name, loop, list);
    }
}
