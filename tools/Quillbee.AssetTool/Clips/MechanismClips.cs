/*
 * Builds the clips for a lever, a door and a main pipe with a valve. Each clip pairs part
 * pictures, painted by callbacks in pixels at 200 to a world unit, with sequences whose callbacks
 * place those parts by name for a frame index. A name that is placed must match a part in the same
 * clip, because the part lookup throws when nothing matches. Parts are placed back to front, so
 * the order of the calls decides what covers what. The door and the pipe each use one placement
 * helper for both rest and open.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;
using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Clips;

/// <summary>The devices of the later levels: the lever (frame 0 down, frame 1 up), the up-down door and the
/// main pipe with its valve.</summary>
internal static class MechanismClips
{
    /// <summary>The door's collider starts to swing at this frame; the picture swings with it.</summary>
    public const int DoorSwingFrame = 14;

    /// <summary>The main pipe's water starts to run at this frame.</summary>
    public const int WaterFrame = 24;

    private static readonly SKColor Iron = Draw.Hex("3A3F48");

    public static ClipDef Lever()
    {
        var parts = new[]
        {
            new ClipPart("base", 120, 56, 0.5, 0.0, LeverBase),
            new ClipPart("arm", 28, 150, 0.5, 0.08, LeverArm),
        };
        // Frame 0 down (the handle low on the right), frame 1 up (standing); the game switches between them.
        var seq = FrameBuilder.Sequence("idle", false, 2, (f, i, p) =>
        {
            // Negative angles turn clockwise, so -68 leans the arm to the right and 12 tips it
            // slightly left of upright. It goes in before the base, which then hides its foot.
            f.Put("arm", new Xf(0, 0.12, i == 0 ? -68 : 12));
            f.Put("base", Xf.Origin);
        });
        return new ClipDef("lever", parts, new[] { seq });
    }

    public static ClipDef Door()
    {
        var parts = new[]
        {
            new ClipPart("frame", 80, 420, 0.5, 0.0, DoorPost),
            new ClipPart("panel", 72, 380, 0.5, 1.0, DoorPanel),
            new ClipPart("lock", 64, 76, 0.5, 0.5, DeviceClips.Lock),
        };
        // Both frames hold the values that open has at frame 0 (no swing, opaque lock, no drop),
        // so going from rest to open does not jump.
        var rest = FrameBuilder.Sequence("rest", true, 2, (f, i, p) => DoorFrame(f, 0, 1, 0));
        const int frames = 24;
        var open = FrameBuilder.Sequence("open", false, frames, (f, i, p) =>
        {
            // The same swing as the door's collider: 0 at frame 14, towards -90 degrees at the end.
            var swing = i < DoorSwingFrame ? 0 : -90 * (1 - (frames - i) / (double)(frames - DoorSwingFrame));
            // The rattle before the swing is at most 3 degrees and shrinks to nothing by frame 14,
            // so it hands over to the swing smoothly. The swing itself is 0 at frame 14, -45 at
            // frame 19 and -81 at frame 23, the last one.
            var shake = i < DoorSwingFrame ? 3 * Sin(i * 2.1) * (1 - i / (double)DoorSwingFrame) : 0;
            // The lock is opaque through frame 6, half faded at frame 9 and gone from frame 12,
            // before the door swings.
            var lockAlpha = i < 6 ? 1 : Math.Max(0, 1 - (i - 6) / 6.0);
            DoorFrame(f, swing + shake, lockAlpha, i < 6 ? 0 : Ease((i - 6) / 6.0));
        });
        return new ClipDef("door", parts, new[] { rest, open });
    }

    private static void DoorFrame(FrameBuilder f, double swing, double lockAlpha, double lockDrop)
    {
        f.Put("frame", new Xf(0.26, 0));
        // Hinged at its top: it swings up and out of the way.
        var panel = new Xf(0, 1.98, swing);
        f.Put("panel", panel);
        // Placed relative to the panel, so the lock shakes with it. It hangs 1.1 units below the
        // hinge and, as it comes off, drops 0.4 more and tilts 30 degrees.
        f.Fade("lock", panel.Then(0, -1.1 - 0.4 * lockDrop, 30 * lockDrop), lockAlpha);
    }

    public static ClipDef MainPipe()
    {
        var parts = new[]
        {
            new ClipPart("pipe", 360, 120, 0.1, 0.5, Pipe),
            new ClipPart("valve", 110, 110, 0.5, 0.5, Valve),
            new ClipPart("stream", 90, 300, 0.5, 1.0, Stream),
            new ClipPart("splash", 160, 70, 0.5, 0.2, Splash),
        };
        var rest = FrameBuilder.Sequence("rest", true, 2, (f, i, p) => PipeFrame(f, 0, 0, 0));
        const int frames = 36;
        var open = FrameBuilder.Sequence("open", false, frames, (f, i, p) =>
        {
            // One and a half clockwise turns, with the easing input reaching 1 at frame 22, two
            // frames before the water.
            var turn = -360 * 1.5 * Ease(Math.Min(1, i / (double)(WaterFrame - 2)));
            // The + 1 makes water show at frame 24 itself, with input 1/6; the input reaches 1 at
            // frame 29.
            var flow = i < WaterFrame ? 0 : Ease((i - WaterFrame + 1) / 6.0);
            PipeFrame(f, turn, flow, i);
        });
        return new ClipDef("main_pipe", parts, new[] { rest, open });
    }

    private static void PipeFrame(FrameBuilder f, double valveRot, double flow, int frame)
    {
        if (flow > 0)
        {
            // The x is the middle of the spout's lip: 299 pixels across the picture, less 36 for
            // the pivot, over 200 gives 1.315. The stream's pivot is its top edge, so scaling its
            // height by the flow makes it grow downwards.
            f.Put("stream", new Xf(1.315, -0.27, 0, 1 + 0.06 * Sin(frame * 1.7), flow));
            // The stream is 300 pixels, or 1.5 units, tall at full flow, so this keeps the splash
            // at its falling lower end.
            f.Fade("splash", new Xf(1.315, -0.27 - 1.5 * flow, 0, 0.8 + 0.1 * Sin(frame * 2.3), 0.8 + 0.1 * Sin(frame * 2.3)), flow);
        }
        // Drawn after the water, so the lip covers the top of the stream. Moving the lip in the
        // pipe's picture means moving the stream and splash too.
        f.Put("pipe", Xf.Origin);
        f.Put("valve", new Xf(0.7, 0.34, valveRot));
    }

    private static void LeverBase(SKCanvas c, int w, int h)
    {
        using var mound = Draw.Round(6, 14, w - 12, h - 18, 18);
        Draw.Shape(c, mound, Palette.Metal, Palette.MetalDark, 5, Iron);
        using var slot = Draw.Round(w / 2f - 34, 10, 68, 14, 7);
        Draw.Flat(c, slot, Iron);
        Draw.Sheen(c, mound, 90, 0.5f);
    }

    private static void LeverArm(SKCanvas c, int w, int h)
    {
        // The rod's foot ends just below the pivot, which lies 12 pixels above the picture's
        // bottom edge, so the arm turns about its foot.
        using var rod = Draw.Round(w / 2f - 6, 30, 12, h - 36, 6);
        Draw.Shape(c, rod, Palette.Metal, Palette.MetalDark, 4, Iron);
        using var knob = Draw.Oval(w / 2f, 18, 13, 13);
        Draw.Shape(c, knob, Palette.ButtonRedTop, Palette.ButtonRedBottom, 4, Draw.Hex("6A1A10"));
        Draw.Sheen(c, knob, 120, 0.5f);
    }

    private static void DoorPost(SKCanvas c, int w, int h)
    {
        using var post = Draw.Round(10, 6, w - 20, h - 10, 12);
        Draw.Shape(c, post, Palette.StoneTop, Palette.StoneBottom, 5);
        using var seam = Draw.StrokePaint(Draw.Darker(Palette.StoneBottom, 0.25), 3);
        for (var y = 70f; y < h - 20; y += 70) c.DrawLine(14, y, w - 14, y, seam);
    }

    private static void DoorPanel(SKCanvas c, int w, int h)
    {
        using var panel = Draw.Round(6, 4, w - 12, h - 8, 10);
        Draw.Shape(c, panel, Palette.WoodTop, Palette.WoodBottom, 5, Draw.Darker(Palette.WoodBottom, 0.45));
        using var plank = Draw.StrokePaint(Draw.Darker(Palette.WoodBottom, 0.25), 3);
        c.DrawLine(w / 2f, 14, w / 2f, h - 14, plank);
        foreach (var y in new[] { 40f, h - 40f })
        {
            using var band = Draw.Round(2, y - 10, w - 4, 20, 6);
            Draw.Shape(c, band, Palette.Metal, Palette.MetalDark, 3, Iron);
        }
        using var hinge = Draw.Oval(w / 2f, 14, 12, 12);
        Draw.Shape(c, hinge, Palette.Metal, Palette.MetalDark, 3, Iron);
    }

    private static void Pipe(SKCanvas c, int w, int h)
    {
        // Along from the wall, then bent down into the spout on the right.
        using var run = Draw.Round(6, 24, w - 70, 56, 16);
        Draw.Shape(c, run, Draw.Hex("7FC7D9"), Draw.Hex("3F8FA6"), 5, Draw.Hex("1F4E5E"));
        // The bend shares the run's top edge and overlaps its right end, so the two read as one
        // pipe.
        using var bend = Draw.Round(w - 96, 24, 70, h - 28, 16);
        Draw.Shape(c, bend, Draw.Hex("7FC7D9"), Draw.Hex("3F8FA6"), 5, Draw.Hex("1F4E5E"));
        foreach (var x in new[] { 40f, 150f })
        {
            using var collar = Draw.Round(x, 16, 22, 72, 6);
            Draw.Shape(c, collar, Palette.Metal, Palette.MetalDark, 4, Iron);
        }
        using var lip = Draw.Round(w - 104, h - 22, 86, 20, 8);
        Draw.Shape(c, lip, Palette.Metal, Palette.MetalDark, 4, Iron);
        Draw.Sheen(c, run, 90, 0.5f);
    }

    /// <summary>The main pipe's own valve, turned by the switch: iron like the pipe's fittings, so that it does not read as a control to tap.</summary>
    private static void Valve(SKCanvas c, int w, int h)
    {
        using var rim = Draw.StrokePaint(Draw.Hex("5E6874"), 14);
        c.DrawCircle(w / 2f, h / 2f, 40, rim);
        using var spoke = Draw.StrokePaint(Draw.Hex("5E6874"), 10);
        for (var k = 0; k < 3; k++)
        {
            var a = TwoPi * k / 3;
            c.DrawLine(w / 2f, h / 2f, w / 2f + 40 * (float)Cos(a), h / 2f + 40 * (float)Sin(a), spoke);
        }
        using var hub = Draw.Oval(w / 2f, h / 2f, 12, 12);
        Draw.Shape(c, hub, Palette.Metal, Palette.MetalDark, 3, Iron);
        using var edge = Draw.StrokePaint(Draw.Hex("2E343B"), 3);
        // The rim is 14 wide about radius 40, so it spans 33 to 47; these two circles edge both
        // its sides.
        c.DrawCircle(w / 2f, h / 2f, 47, edge);
        c.DrawCircle(w / 2f, h / 2f, 33, edge);
    }

    private static void Stream(SKCanvas c, int w, int h)
    {
        using var water = Draw.Round(14, 0, w - 28, h, 26);
        // Outline 0 leaves the translucent water without an edge.
        Draw.Shape(c, water, Draw.WithAlpha(Palette.WaterTop, 220), Draw.WithAlpha(Palette.WaterBottom, 200), 0);
        using var glint = Draw.StrokePaint(Draw.WithAlpha(Palette.Foam, 170), 6);
        c.DrawLine(30, 10, 30, h - 20, glint);
        c.DrawLine(58, 40, 58, h - 60, glint);
    }

    private static void Splash(SKCanvas c, int w, int h)
    {
        using var foam = new SKPath();
        foam.AddCircle(w * 0.3f, h * 0.6f, 22);
        foam.AddCircle(w * 0.5f, h * 0.45f, 28);
        foam.AddCircle(w * 0.7f, h * 0.6f, 22);
        // Merges the overlapping circles into one outline; otherwise the stroke would also draw
        // the arcs inside the foam. If merging fails, a copy is used, so that each using disposes
        // its own path.
        using var round = foam.Simplify() ?? new SKPath(foam);
        Draw.Shape(c, round, Palette.Foam, Draw.Hex("BFEFEA"), 4, Palette.WaterBottom);
    }
}
