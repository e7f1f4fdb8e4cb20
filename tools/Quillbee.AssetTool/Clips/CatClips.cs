/*
 * Defines the animations of the cat and the freed cat as functions that pose one frame at a time.
 * Cat and Freed each take the parts from CatArt, add one effect picture and list their sequences.
 * A sequence callback fills a CatPose from the frame index i or the cycle position p and hands it
 * to CatRig.Put; Attack and Happy then add their effect with Fade. Looping motions use whole
 * periods of p so that the end meets the start, while one-shot clips are split into frame ranges
 * whose end values feed the next range.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;
using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Clips;

/// <summary>The cat (idle, walk, jump, attack, die) and the freed cat's happy loop.</summary>
internal static class CatClips
{
    /// <summary>Frame at which the strike opens; it closes four frames before the end of "attack".</summary>
    public const int StrikeFrame = 17;

    public static ClipDef Cat()
    {
        // The name "slash" must match the one Attack passes to Fade; "heart" in Freed is tied to
        // Happy in the same way.
        var parts = CatArt.Parts().Append(new ClipPart("slash", 150, 150, 0.5, 0.5, Slash)).ToList();
        return new ClipDef("cat", parts, new[] { Idle(), Walk(), Jump(), Attack(), Die() });
    }

    public static ClipDef Freed()
    {
        var parts = CatArt.Parts().Append(new ClipPart("heart", 64, 58, 0.5, 0.5, Heart)).ToList();
        return new ClipDef("cat_freed", parts, new[] { Happy() });
    }

    private static ClipSequence Idle() => FrameBuilder.Sequence("idle", true, 40, (f, i, p) =>
    {
        var a = TwoPi * p;
        // The head's nod runs one radian, about a sixth of a cycle, ahead of the breathing, so the
        // two do not move in lockstep. The eyes shut for the three frames 30 to 32.
        CatRig.Put(f, new CatPose
        {
            BodySy = 1 + 0.025 * Sin(a), HeadDy = 0.008 * Sin(a), HeadRot = 2 * Sin(a + 1),
            TailRot = 9 * Sin(a), Eyes = i is >= 30 and <= 32 ? "eyes_closed" : "eyes_open",
        });
    });

    /// <summary>Frames of one walk cycle. The cat walks 3 units a second: a brisk 10-frame trot lets its feet
    /// cover about the ground it moves over, so they do not slide.</summary>
    public const int WalkFrames = 10;

    private static ClipSequence Walk() => FrameBuilder.Sequence("walk", true, WalkFrames, (f, i, p) =>
    {
        var a = TwoPi * p;
        const double swing = 38;
        // The cosine is positive while the matching sine rises, so a foot leaves the ground only
        // while its leg angle increases and stays down on the return swing.
        static double Lift(double phase) => 0.04 * Math.Max(0, Cos(phase));
        // Diagonal legs move together: front near with back far, and the other pair half a cycle
        // later. The body and head use 2 * a, giving one bob for each pair's step.
        CatRig.Put(f, new CatPose
        {
            FrontNear = swing * Sin(a), LiftFrontNear = Lift(a),
            BackFar = swing * Sin(a), LiftBackFar = Lift(a),
            FrontFar = swing * Sin(a + Pi), LiftFrontFar = Lift(a + Pi),
            BackNear = swing * Sin(a + Pi), LiftBackNear = Lift(a + Pi),
            BodyDy = 0.015 * Cos(2 * a), HeadRot = -2 * Cos(2 * a), TailRot = 10 * Sin(a) - 4,
        });
    });

    private static ClipSequence Jump() => FrameBuilder.Sequence("jump", false, 12, (f, i, p) =>
    {
        var pose = new CatPose();
        if (i < 3)
        {
            // The crouch deepens over three frames, k being 1/3, 2/3 and 1, and ends at the -0.06
            // where the next branch starts its body height.
            var k = (i + 1) / 3.0;
            pose.BodyDy = -0.06 * k;
            pose.FrontNear = pose.FrontFar = -10 * k;
            pose.BackNear = pose.BackFar = 14 * k;
            pose.TailRot = -10 * k;
        }
        else
        {
            // The ratio reaches 1 at frame 7 and runs on to 2 at frame 11, so the pose held at the
            // end depends on how Ease treats inputs above 1.
            var t = Ease((i - 3) / 4.0);
            pose.BodyDy = Lerp(-0.06, 0.04, t);
            pose.BodyRot = 10 * t;
            pose.FrontNear = pose.FrontFar = 48 * t;
            pose.BackNear = pose.BackFar = -42 * t;
            pose.TailRot = 28 * t;
            pose.HeadRot = -6 * t;
            pose.ShadowScale = 1 - 0.3 * t;
        }
        CatRig.Put(f, pose);
    });

    private static ClipSequence Attack() => FrameBuilder.Sequence("attack", false, 28, (f, i, p) =>
    {
        // Four ranges: wind-up 0 to 8, lunge 9 to 16, strike 17 to 23, recovery 24 to 27. The body
        // height, body angle and leg angles at the end of one range are the Lerp starts of the
        // next, so change both together or the cat jumps.
        var pose = new CatPose();
        double slash = 0;
        if (i <= 8)
        {
            var t = Ease(i / 8.0);
            pose.BodyDy = -0.07 * t;
            pose.HeadDy = -0.03 * t;
            pose.BodyRot = -3 * t;
            pose.TailRot = 18 * t + 8 * Sin(i * 1.4);
            pose.FrontNear = pose.FrontFar = -8 * t;
            pose.BackNear = pose.BackFar = 10 * t;
        }
        else if (i < StrikeFrame)
        {
            var t = Ease((i - 9) / 7.0);
            pose.BodyDy = Lerp(-0.07, 0.03, t);
            pose.BodyRot = Lerp(-3, 22, t);
            pose.HeadRot = -14 * t;
            pose.FrontNear = Lerp(-8, 115, t);
            pose.FrontFar = Lerp(-8, 70, t);
            pose.BackNear = pose.BackFar = Lerp(10, -12, t);
            pose.TailRot = Lerp(18, 30, t);
        }
        else if (i < 24)
        {
            var t = Ease((i - StrikeFrame) / 3.0);
            pose.BodyDy = Lerp(0.03, -0.02, t);
            pose.BodyRot = Lerp(22, 4, t);
            pose.HeadRot = Lerp(-14, -4, t);
            pose.FrontNear = Lerp(115, -35, t);
            pose.FrontFar = Lerp(70, 10, t);
            pose.BackNear = pose.BackFar = Lerp(-12, 6, t);
            pose.TailRot = 30;
            // The slash fades from 1 at frame 17 to 1/6 at frame 23 and would reach 0 at 24, where
            // this range ends. Moving StrikeFrame therefore means revisiting the 24 and the 6.
            slash = 1 - (i - StrikeFrame) / 6.0;
        }
        else
        {
            var t = Ease((i - 24) / 3.0);
            pose.BodyDy = Lerp(-0.02, 0, t);
            pose.BodyRot = Lerp(4, 0, t);
            pose.HeadRot = Lerp(-4, 0, t);
            pose.FrontNear = Lerp(-35, 0, t);
            pose.FrontFar = Lerp(10, 0, t);
            pose.BackNear = pose.BackFar = Lerp(6, 0, t);
            pose.TailRot = Lerp(30, 0, t);
        }
        CatRig.Put(f, pose);
        if (slash > 0)
        {
            var k = i - StrikeFrame;
            f.Fade("slash", new Xf(0.72, 0.52, -15 - 10 * k, 0.8 + 0.08 * k, 0.8 + 0.08 * k), slash);
        }
    });

    private static ClipSequence Die() => FrameBuilder.Sequence("die", false, 30, (f, i, p) =>
    {
        var pose = new CatPose { Eyes = "eyes_x" };
        if (i <= 5)
        {
            // The hop's sine would return to 0 at frame 6, exactly where the next branch takes
            // over with Y unset and the legs starting from 0.
            var k = i / 6.0;
            pose.Y = 0.2 * Sin(Pi * k);
            pose.BodySy = 1.06;
            pose.TailRot = 35;
            pose.FrontNear = pose.FrontFar = 25 * Sin(Pi * k);
            pose.BackNear = pose.BackFar = -25 * Sin(Pi * k);
            pose.ShadowScale = 1 - 0.25 * Sin(Pi * k);
        }
        else
        {
            var t = Ease((i - 6) / 10.0);
            // A small bounce once the fall is complete at frame 16. Its factor shrinks from 12/13
            // at frame 17 to 0 at frame 29, so the last frame rests exactly at -0.2.
            var settle = i > 16 ? 0.01 * Sin((i - 16) * 0.9) * (29 - i) / 13.0 : 0;
            pose.BodyDy = Lerp(0, -0.2, t) + settle;
            pose.BodySy = Lerp(1.06, 0.9, t);
            pose.FrontNear = pose.FrontFar = Lerp(0, 82, t);
            pose.BackNear = pose.BackFar = Lerp(0, -82, t);
            pose.HeadDy = Lerp(0, -0.08, t);
            pose.HeadRot = Lerp(0, -14, t);
            pose.TailRot = Lerp(35, 42, t);
        }
        CatRig.Put(f, pose);
    });

    private static ClipSequence Happy() => FrameBuilder.Sequence("idle", true, 36, (f, i, p) =>
    {
        // The fraction of 2 * p gives two hops a cycle: p = 0.75 gives q = 0.5, the top of the
        // second hop. Near either end of q the body is squashed to 0.93 for the landing.
        var q = 2 * p - Math.Floor(2 * p);
        var hop = Sin(Pi * q);
        var landing = q < 0.08 || q > 0.92;
        CatRig.Put(f, new CatPose
        {
            Y = 0.16 * hop, BodySy = landing ? 0.93 : 1 + 0.03 * hop, Eyes = "eyes_happy",
            TailRot = -22 + 12 * Sin(4 * Pi * p),
            FrontNear = 38 * hop, FrontFar = 30 * hop, BackNear = -18 * hop, BackFar = -14 * hop,
            HeadRot = 6 * hop, ShadowScale = 1 - 0.3 * hop,
        });
        var s = 0.55 + 0.45 * p;
        // The opacity is zero at both ends of the cycle, which hides the heart's return from its
        // high, full-size position to its low, small start.
        f.Fade("heart", new Xf(0.36 + 0.05 * Sin(TwoPi * p), 1.3 + 0.35 * p, 8 * Sin(TwoPi * p), s, s), Sin(Pi * p));
    });

    private static void Slash(SKCanvas c, int w, int h)
    {
        // Three claw streaks on an arc, white with a warm edge.
        for (var k = 0; k < 3; k++)
        {
            // Radii 44, 62 and 80. The step equals the glow's width of 18, so neighbouring glows
            // meet without covering the white cores.
            var r = 44f + k * 18;
            using var arc = new SKPath();
            arc.AddArc(new SKRect(w / 2f - r, h / 2f - r, w / 2f + r, h / 2f + r), -70, 120);
            using var glow = Draw.StrokePaint(new SKColor(255, 140, 30, 230), 18);
            c.DrawPath(arc, glow);
            using var core = Draw.StrokePaint(SKColors.White, 8);
            c.DrawPath(arc, core);
        }
    }

    private static void Heart(SKCanvas c, int w, int h)
    {
        using var heart = new SKPath();
        heart.MoveTo(w / 2f, h - 6);
        // The two curves mirror each other about w / 2, from the bottom tip to the notch and back,
        // so a change to one needs the mirrored change in the other.
        heart.CubicTo(4, h * 0.55f, 6, 6, w / 2f, 16);
        heart.CubicTo(w - 6, 6, w - 4, h * 0.55f, w / 2f, h - 6);
        heart.Close();
        Draw.Shape(c, heart, Draw.Hex("FF8FA3"), Draw.Hex("E8456A"), 5, Draw.Hex("9A1F40"));
        Draw.Sheen(c, heart, 120, 0.4f);
    }
}
