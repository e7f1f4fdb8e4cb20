/*
 * Builds the crocodile's clip from painted parts and three sequences. Each sequence works out a
 * Pose from the frame index, and Put turns that pose into placements, using one layout for the
 * upright animal and another for the rolled one. Placements are in world units with y up and
 * angles in degrees, counterclockwise; the painting methods below work in part pixels with y down,
 * 200 to a unit. Put's calls run from back to front, so their order decides what covers what.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;
using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Clips;

/// <summary>The crocodile lying at the water's surface (idle), snapping (attack) and rolled belly-up (die),
/// in which pose its body is the second bridge of the river level.</summary>
internal static class CrocodileClip
{
    private static readonly SKColor Line = Draw.Hex("233F14");

    public static ClipDef Build()
    {
        // Pivots are the joints: the tail turns near its right end, the head and jaw near their
        // left ends. The body is 248 by 104 pixels, or 1.24 by 0.52 units, so its left edge is at
        // -0.62 and the tail's joint at -0.58 lies just inside it. The three eyes share size and
        // pivot, so swapping them doesn't shift the eye.
        var parts = new[]
        {
            new ClipPart("tail", 180, 76, 0.96, 0.42, Tail),
            new ClipPart("body", 248, 104, 0.5, 0.5, Body),
            new ClipPart("belly_up", 248, 104, 0.5, 0.5, BellyUp),
            new ClipPart("leg", 40, 56, 0.5, 0.1, Leg),
            new ClipPart("jaw", 176, 44, 0.06, 0.6, Jaw),
            new ClipPart("head", 196, 88, 0.08, 0.3, Head),
            new ClipPart("eye", 48, 44, 0.5, 0.3, (c, w, h) => Eye(c, w, h, 0)),
            new ClipPart("eye_closed", 48, 44, 0.5, 0.3, (c, w, h) => Eye(c, w, h, 1)),
            new ClipPart("eye_x", 48, 44, 0.5, 0.3, (c, w, h) => Eye(c, w, h, 2)),
        };
        return new ClipDef("crocodile", parts, new[] { Idle(), Attack(), Die() });
    }

    /// <summary>
    /// The defaults describe the upright animal at rest. BellyUp, not the sign of Turn, picks the
    /// layout in Put, and Legs is read only in the rolled one.
    /// </summary>
    private sealed class Pose
    {
        public double Y, Dx, TailRot, HeadRot, JawRot, Turn = 1, Legs;
        public string Eye = "eye";
        public bool BellyUp;
    }

    /// <summary>
    /// The root lies 0.26 above Y, half the body's 0.52 units, so at full Turn and Y = 0 the body
    /// picture spans 0 to 0.52.
    /// </summary>
    private static void Put(FrameBuilder f, Pose p)
    {
        // Turn squeezes the whole animal about its middle height; below zero it shows the belly side.
        var root = new Xf(p.Dx, p.Y + 0.26, 0, 1, Math.Abs(p.Turn));
        // The rolled layout reuses tail, jaw and head upside down through a vertical scale of -1,
        // with the tail's angle negated to match, and puts the jaw above the head. HeadRot and
        // JawRot aren't read here.
        if (p.BellyUp)
        {
            // Legs stand at x = -0.5, -0.2, 0.1 and 0.4, fanned from -10 to 11 degrees. At Legs =
            // 0 they have no height, so they grow out of the belly, which is drawn over their
            // lower ends.
            for (var k = 0; k < 4; k++)
                f.Put("leg", root.Then(-0.5 + k * 0.3, 0.18, -10 + k * 7, 1, 0.7 * p.Legs));
            f.Put("tail", root.Then(-0.58, -0.02, -p.TailRot, 1, -1));
            f.Put("belly_up", root);
            f.Put("jaw", root.Then(0.5, 0.04, 0, 1, -1));
            f.Put("head", root.Then(0.5, -0.02, 0, 1, -1));
            f.Put(p.Eye, root.Then(0.62, -0.12));
            return;
        }
        f.Put("tail", root.Then(-0.58, -0.02, p.TailRot));
        f.Put("body", root);
        // Head and jaw hang on one hinge, so HeadRot moves both while JawRot parts them: at 18 the
        // jaw turns down 18 degrees and the head up 28.8. The eye hangs on the head and follows
        // it.
        var hinge = root.Then(0.5, -0.04, p.HeadRot);
        f.Put("jaw", hinge.Then(0, -0.02, -p.JawRot));
        var head = hinge.Then(0, 0, p.JawRot * 1.6);
        f.Put("head", head);
        f.Put(p.Eye, head.Then(0.13, 0.14));
    }

    /// <summary>
    /// At 30 frames per second the 48 frames last 1.6 seconds, and the blink on frames 40 to 42
    /// lasts a tenth of a second.
    /// </summary>
    private static ClipSequence Idle() => FrameBuilder.Sequence("idle", true, 48, (f, i, p) =>
    {
        var a = TwoPi * p;
        Put(f, new Pose
        {
            Y = 0.015 * Sin(a), TailRot = 4 * Sin(a + 0.8), HeadRot = 1.5 * Sin(a),
            Eye = i is >= 40 and <= 42 ? "eye_closed" : "eye",
        });
    });

    private static ClipSequence Attack() => FrameBuilder.Sequence("attack", false, 14, (f, i, p) =>
    {
        var pose = new Pose();
        // The mouth opens until frame 4 and shuts in three frames, its ease argument reaching 1 at
        // frame 7.
        if (i <= 4) pose.JawRot = 18 * Ease(i / 4.0);
        else if (i <= 7) pose.JawRot = 18 * (1 - Ease((i - 4) / 3.0));
        else
        {
            // The recoil starts at Sin(0) = 0, so it joins the shut pose without a jump. The
            // head's swing is damped from full strength to a sixth: at k = 5 it is about -0.8
            // degrees.
            var k = i - 8;
            pose.HeadRot = 5 * Sin(k * 2.2) * (1 - k / 6.0);
            pose.Dx = 0.03 * Sin(k * 2.2) * (1 - k / 6.0);
            pose.TailRot = 8 * Sin(k * 1.5);
        }
        Put(f, pose);
    });

    private static ClipSequence Die() => FrameBuilder.Sequence("die", false, 30, (f, i, p) =>
    {
        var pose = new Pose { Eye = "eye_x" };
        if (i <= 5)
        {
            // Ends at Turn 0.85, HeadRot -8 and JawRot 10, the values from which the next phase
            // starts; change them together.
            var t = Ease(i / 5.0);
            pose.Turn = 1 - 0.15 * t;
            pose.HeadRot = -8 * t;
            pose.JawRot = 10 * t;
        }
        else if (i <= 15)
        {
            var t = Ease((i - 5) / 10.0);
            // The floor of 0.06 keeps the squeezed body from vanishing at frame 15, where the
            // picture changes to the belly side, which starts from a similar floor of 0.05.
            pose.Turn = Math.Max(0.06, 0.85 * (1 - t));
            // The jaw shuts as it rolls over: a squeezed, open mouth would shear.
            pose.JawRot = 10 * (1 - Ease((i - 5) / 4.0));
            pose.HeadRot = -8 * (1 - t);
        }
        else
        {
            // The belly side reaches full height at frame 22, then bobs. The last frame, 29, gives
            // Sin(6.3), close to a whole turn, so the body ends almost exactly at Y = 0.
            var t = Ease((i - 15) / 7.0);
            pose.BellyUp = true;
            pose.Turn = Math.Max(0.05, t);
            pose.Legs = t;
            pose.Y = i > 22 ? 0.01 * Sin((i - 22) * 0.9) : 0;
        }
        Put(f, pose);
    });

    private static void Tail(SKCanvas c, int w, int h)
    {
        using var tail = Draw.Smooth((w - 4, 12), (w - 4, h - 8), (w * 0.5f, h - 10), (4, h * 0.55f), (w * 0.45f, 20));
        Draw.Shape(c, tail, Palette.CrocTop, Palette.CrocBottom, 5, Line);
        // Five plates run from x = 150 to 38, and their height drops from 16 to 10 pixels towards
        // the tip.
        for (var k = 0; k < 5; k++)
        {
            var x = w - 30 - k * 28f;
            var y = 18 + k * 4f;
            using var scute = Draw.Poly((x - 10, y + 6), (x, y - 10 + k * 1.5f), (x + 10, y + 6));
            Draw.Shape(c, scute, Palette.CrocTop, Palette.CrocBottom, 3, Line);
        }
    }

    private static void Body(SKCanvas c, int w, int h)
    {
        // Plates come before the body, whose top edge at 18 hides their bases at 26.
        for (var k = 0; k < 7; k++)
        {
            var x = 28 + k * 30f;
            using var scute = Draw.Poly((x - 12, 26), (x, 4), (x + 12, 26));
            Draw.Shape(c, scute, Palette.CrocTop, Palette.CrocBottom, 3, Line);
        }
        using var body = Draw.Round(6, 18, w - 12, h - 26, (h - 26) / 2f);
        Draw.Shape(c, body, Palette.CrocTop, Palette.CrocBottom, 5, Line);
        c.Save();
        // The clip keeps the belly band and the spots inside the body's outline until Restore.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var belly = Draw.Round(20, h - 30, w - 40, 26, 10);
        Draw.Flat(c, belly, Palette.CrocBelly);
        using var spot = Draw.FillPaint(Draw.Darker(Palette.CrocBottom, 0.15));
        // A fixed seed gives the same spots on every run. Another draw from rng ahead of these
        // would move them all.
        var rng = new Rng(0xC20C);
        for (var k = 0; k < 9; k++) c.DrawCircle((float)rng.Range(24, w - 24), (float)rng.Range(34, h - 40), (float)rng.Range(4, 8), spot);
        c.Restore();
        Draw.Sheen(c, body, 60, 0.4f);
    }

    private static void BellyUp(SKCanvas c, int w, int h)
    {
        using var body = Draw.Round(6, 10, w - 12, h - 20, (h - 20) / 2f);
        Draw.Shape(c, body, Palette.CrocBelly, Draw.Darker(Palette.CrocBelly, 0.12), 5, Line);
        using var ridge = Draw.StrokePaint(Draw.Darker(Palette.CrocBelly, 0.25), 4);
        for (var k = 1; k < 8; k++) c.DrawLine(k * w / 8f, 18, k * w / 8f, h - 18, ridge);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var back = Draw.Round(6, h - 30, w - 12, 30, 12);
        Draw.Flat(c, back, Palette.CrocBottom);
        c.Restore();
    }

    /// <summary>
    /// Toes are at the top of the picture and the pivot near its bottom, because the legs point
    /// upwards in the rolled pose.
    /// </summary>
    private static void Leg(SKCanvas c, int w, int h)
    {
        using var leg = Draw.Round(10, 4, w - 20, h - 8, 10);
        Draw.Shape(c, leg, Palette.CrocTop, Palette.CrocBottom, 4, Line);
        foreach (var x in new[] { 10f, 20f, 30f })
        {
            using var toe = Draw.Oval(x, 8, 6, 6);
            Draw.Shape(c, toe, Palette.CrocTop, Palette.CrocBottom, 3, Line);
        }
    }

    private static void Head(SKCanvas c, int w, int h)
    {
        using var snout = Draw.Smooth((6, 20), (70, 18), (w - 10, 40), (w - 4, h - 26), (w - 30, h - 18), (6, h - 20));
        Draw.Shape(c, snout, Palette.CrocTop, Palette.CrocBottom, 5, Line);
        using var teeth = Draw.FillPaint(SKColors.White);
        using var toothLine = Draw.StrokePaint(Line, 2.5f);
        for (var x = 40f; x < w - 30; x += 18)
        {
            using var tooth = Draw.Poly((x, h - 20), (x + 6, h - 8), (x + 12, h - 20));
            c.DrawPath(tooth, teeth);
            c.DrawPath(tooth, toothLine);
        }
        using var nostril = Draw.Oval(w - 26, 44, 6, 4);
        Draw.Flat(c, nostril, Line);
        // The bump is the eye's seat: Put's offset of (0.13, 0.14) from the head's pivot lands
        // near pixel (42, 34), inside this oval.
        using var bump = Draw.Oval(48, 24, 26, 20);
        Draw.Shape(c, bump, Palette.CrocTop, Palette.CrocBottom, 5, Line);
        Draw.Sheen(c, snout, 60, 0.4f);
    }

    private static void Jaw(SKCanvas c, int w, int h)
    {
        using var jaw = Draw.Smooth((4, 6), (w - 14, 10), (w - 4, 20), (w - 30, h - 6), (6, h - 8));
        Draw.Shape(c, jaw, Palette.CrocBelly, Draw.Darker(Palette.CrocBelly, 0.2), 5, Line);
        using var teeth = Draw.FillPaint(SKColors.White);
        for (var x = 36f; x < w - 30; x += 18)
        {
            using var tooth = Draw.Poly((x, 10), (x + 6, 0), (x + 12, 10));
            c.DrawPath(tooth, teeth);
        }
    }

    /// <summary>
    /// Kind 0 is open, 1 closed, and any other value crossed out.
    /// </summary>
    private static void Eye(SKCanvas c, int w, int h, int kind)
    {
        using var eye = Draw.Oval(w / 2f, h / 2f + 2, 18, 16);
        Draw.Shape(c, eye, Draw.Hex("FFD24A"), Draw.Hex("FF8A1E"), 4, Line);
        switch (kind)
        {
            case 0:
                using (var slit = Draw.Round(w / 2f - 3, h / 2f - 10, 6, 24, 3)) Draw.Flat(c, slit, Draw.Hex("1A1206"));
                // An angry lid over the top of the eye.
                using (var lid = Draw.Poly((4, 8), (w - 4, 18), (w - 4, 4), (4, 2))) Draw.Shape(c, lid, Palette.CrocTop, Palette.CrocBottom, 0);
                Draw.Line(c, Line, 4, (4, 8), (w - 4, 18));
                break;
            case 1:
                using (var lid = Draw.Oval(w / 2f, h / 2f + 2, 18, 16)) Draw.Shape(c, lid, Palette.CrocTop, Palette.CrocBottom, 4, Line);
                Draw.Curve(c, Line, 4, (10, h / 2f + 4), (w / 2f, h / 2f + 12), (w - 10, h / 2f + 4));
                break;
            default:
                Draw.Line(c, Line, 5, (w / 2f - 9, h / 2f - 7), (w / 2f + 9, h / 2f + 11));
                Draw.Line(c, Line, 5, (w / 2f + 9, h / 2f - 7), (w / 2f - 9, h / 2f + 11));
                break;
        }
    }
}
