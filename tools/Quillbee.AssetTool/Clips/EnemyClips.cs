/*
 * Draws and animates the enemy and its bullet as jointed puppets: painter methods draw each part
 * in pixels with y down, and sequences place those parts frame by frame in world units with y up.
 * Enemy and Bullet bind each part name to a size and a painter, and the frames ask for parts by
 * the same names, so a rename must be made in both places. Each enemy sequence turns the frame
 * number into a Pose and hands it to Put, which lays out the parts from back to front. Muzzle
 * flash and death puff are added after Put, so they lie in front of the critter.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;
using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Clips;

/// <summary>The enemy (idle, walk, attack, die), a grumpy spiky critter with a pop-gun, and its bullet.</summary>
internal static class EnemyClips
{
    /// <summary>Frame at which the shot leaves the gun.</summary>
    public const int ShotFrame = 10;

    private static readonly SKColor Line = Palette.DangerLine;
    /// <summary>
    /// Tint for the leg on the far side; a little below white, the neutral tint, so that the two
    /// legs can be told apart.
    /// </summary>
    private static readonly SKColor Far = new(200, 190, 200);

    public static ClipDef Enemy()
    {
        // One leg picture serves both legs, as Put places it twice. The two eye pictures share
        // size and centre, so Pose.Eyes can swap one for the other without moving them.
        var parts = new[]
        {
            new ClipPart("shadow", 150, 34, 0.5, 0.5, (c, w, h) => Draw.GroundShadow(c, new SKRect(10, 8, w - 10, h - 8), 90)),
            new ClipPart("leg", 44, 64, 0.5, 0.85, Leg),
            new ClipPart("body", 156, 176, 0.5, 0.45, Body),
            new ClipPart("eyes_angry", 84, 52, 0.5, 0.5, EyesAngry),
            new ClipPart("eyes_x", 84, 52, 0.5, 0.5, EyesX),
            new ClipPart("gun", 140, 60, 0.14, 0.4, Gun),
            new ClipPart("flash", 96, 96, 0.5, 0.5, Flash),
            new ClipPart("puff", 140, 116, 0.5, 0.5, Puff),
        };
        return new ClipDef("enemy", parts, new[] { Idle(), Walk(), Attack(), Die() });
    }

    public static ClipDef Bullet()
    {
        var parts = new[]
        {
            new ClipPart("streak", 96, 28, 0.92, 0.5, Streak),
            new ClipPart("pellet", 52, 52, 0.5, 0.5, Pellet),
        };
        // Four quarter turns make a full circle, so the loop closes: frame 3 stands at -270
        // degrees and the next step, -360, is frame 0 again. The streak flickers between full
        // length at alpha 0.9 and 0.9 of its length at 0.7.
        var idle = FrameBuilder.Sequence("idle", true, 4, (f, i, p) =>
        {
            f.Fade("streak", new Xf(0, 0, 0, 1 - 0.1 * (i % 2), 1), i % 2 == 0 ? 0.9 : 0.7);
            f.Put("pellet", new Xf(0, 0, -90 * i));
        });
        return new ClipDef("bullet", parts, new[] { idle });
    }

    /// <summary>
    /// The defaults are the neutral stance, so a sequence sets just the values that differ from it.
    /// Rotations are in degrees, offsets in world units, and scales and alphas are 1 when
    /// unchanged.
    /// </summary>
    private sealed class Pose
    {
        public double Y, BodyRot, BodySx = 1, BodySy = 1, GunRot, GunDx, GunDy, LegNear, LegFar, LiftNear, LiftFar;
        public string Eyes = "eyes_angry";
        public double Alpha = 1, Shadow = 1;
        public bool ShowGun = true;
    }

    /// <summary>
    /// Legs hang from the root and so ignore the body's tilt, while eyes and gun hang from the
    /// tilted body. The order of the calls is the drawing order.
    /// </summary>
    private static void Put(FrameBuilder f, Pose p)
    {
        // The shadow is not a child of the root, so it stays on the ground when Y lifts the
        // critter.
        f.Fade("shadow", new Xf(0, 0.01, 0, p.Shadow, p.Shadow), p.Alpha);
        var root = new Xf(0, p.Y);
        // Both legs stand behind the round body: only the boots show under it.
        // While it fades, the legs go first so that they do not show through the body.
        var legs = p.Alpha * p.Alpha * p.Alpha;
        f.Fade("leg", root.Then(0.12, 0.26 + p.LiftFar, p.LegFar), legs, Far);
        f.Fade("leg", root.Then(-0.1, 0.26 + p.LiftNear, p.LegNear), legs);
        // This frame carries the tilt but not the squash, which goes to the body picture alone.
        // The eyes' offset is multiplied by the squash by hand, so they keep their place on the
        // body without being flattened themselves.
        var body = root.Then(0, 0.48, p.BodyRot);
        f.Fade("body", body.Then(0, 0, 0, p.BodySx, p.BodySy), p.Alpha);
        f.Fade(p.Eyes, body.Then(0.14 * p.BodySx, 0.2 * p.BodySy), p.Alpha);
        if (p.ShowGun) f.Fade("gun", body.Then(0.1 + p.GunDx, -0.19 + p.GunDy, p.GunRot), p.Alpha);
    }

    /// <summary>
    /// Breathing: height and width move in opposite phase, so the body is 1.03 tall and 0.985 wide
    /// at the peak and keeps roughly the same bulk.
    /// </summary>
    private static ClipSequence Idle() => FrameBuilder.Sequence("idle", true, 30, (f, i, p) =>
    {
        var a = TwoPi * p;
        Put(f, new Pose { BodySy = 1 + 0.03 * Sin(a), BodySx = 1 - 0.015 * Sin(a), GunRot = -8 + 3 * Sin(a) });
    });

    /// <summary>
    /// One cycle is two steps. At frame 4 the sine is 1: the legs are spread to 26 and -26 degrees
    /// and the body is at its highest, 0.025. At frame 0 the near foot is lifted, at frame 8 the
    /// far one; the absolute sine and the doubled angle make bob and gun repeat for each step.
    /// </summary>
    private static ClipSequence Walk() => FrameBuilder.Sequence("walk", true, 16, (f, i, p) =>
    {
        var a = TwoPi * p;
        Put(f, new Pose
        {
            Y = 0.025 * Math.Abs(Sin(a)), BodyRot = -4 * Sin(a), LegNear = 26 * Sin(a), LegFar = -26 * Sin(a),
            LiftNear = 0.03 * Math.Max(0, Cos(a)), LiftFar = 0.03 * Math.Max(0, -Cos(a)), GunRot = -10 + 4 * Sin(2 * a),
        });
    });

    private static ClipSequence Attack() => FrameBuilder.Sequence("attack", false, 16, (f, i, p) =>
    {
        var pose = new Pose();
        if (i < ShotFrame)
        {
            // The 9 is ShotFrame - 1, so the aim is finished (t = 1, gun level) on the last frame
            // before the shot. Change it together with ShotFrame.
            var t = Ease(i / 9.0);
            pose.GunRot = Lerp(-25, 0, t);
            pose.BodyRot = 5 * t;
            pose.BodySy = 1 - 0.05 * t;
        }
        else
        {
            var k = i - ShotFrame;
            // Recoil is 1 on the shot frame and about halves with each frame: the gun's 16 degrees
            // become about 8 at frame 11 and under 0.5 at frame 15. The body's tilt is 5 degrees
            // on both sides of the switch, so it does not jump.
            var kick = Exp(-k * 0.7);
            pose.GunRot = 16 * kick;
            pose.GunDx = -0.07 * kick;
            pose.BodyRot = 5 * kick;
            pose.BodySy = 1 + 0.04 * kick;
        }
        Put(f, pose);
        // Three frames of flash, growing 0.8, 1.05, 1.3 while fading 1, 0.7, 0.4. It is placed in
        // clip space rather than on the gun, so the recoil does not drag it back.
        if (i is >= ShotFrame and <= ShotFrame + 2)
        {
            var k = i - ShotFrame;
            var s = 0.8 + 0.25 * k;
            f.Fade("flash", new Xf(0.74, 0.33, 15 * k, s, s), 1 - 0.3 * k);
        }
    });

    private static ClipSequence Die() => FrameBuilder.Sequence("die", false, 24, (f, i, p) =>
    {
        var pose = new Pose { Eyes = "eyes_x" };
        // Frames 0 to 5 squash the body and throw the gun up. Their end values (1.18, 0.75, -8,
        // -70, -0.15) are the start values of the other branch, so change both together or the
        // pose jumps at frame 6.
        if (i <= 5)
        {
            var t = Ease(i / 5.0);
            pose.BodySx = 1 + 0.18 * t;
            pose.BodySy = 1 - 0.25 * t;
            pose.GunRot = -70 * t;
            pose.GunDy = -0.15 * t;
            pose.BodyRot = -8 * t;
        }
        else
        {
            var t = (i - 6) / 17.0;
            pose.BodySx = 1.18 + 0.1 * t;
            pose.BodySy = 0.75 - 0.2 * t;
            pose.BodyRot = -8;
            // True for frames 6 to 11: frame 11 gives 5/17 = 0.29, frame 12 gives 0.35.
            pose.ShowGun = t < 0.3;
            pose.GunRot = -70;
            pose.GunDy = -0.15;
            // The factor 1.6 ends the fade early: t passes 0.625 at frame 17, and from there Fade
            // drops the critter and its shadow altogether.
            pose.Alpha = 1 - Ease(t * 1.6);
            pose.Shadow = 1 - 0.6 * t;
        }
        Put(f, pose);
        if (i >= 4)
        {
            var t = (i - 4) / 19.0;
            var s = 0.6 + 0.9 * Ease(t);
            // The sine starts at 0, peaks around frames 12 and 13 and is back at 0 from frame 22,
            // where Min holds it at Pi instead of letting it turn negative. Frames 22 and 23 thus
            // hold no placements.
            f.Fade("puff", new Xf(0, 0.5 + 0.3 * t, 20 * t, s, s), Sin(Pi * Math.Min(1, t * 1.1)));
        }
    });

    private static void Leg(SKCanvas c, int w, int h)
    {
        using var leg = Draw.Round(12, 2, w - 24, h - 18, 9);
        Draw.Shape(c, leg, Palette.DangerBottom, Draw.Darker(Palette.DangerBottom, 0.2), 4, Line);
        // Drawn over the shin, whose lower 10 pixels it covers, so no gap shows at the ankle.
        using var boot = Draw.Round(4, h - 26, w - 4, 22, 11);
        Draw.Shape(c, boot, Draw.Hex("5A4A58"), Draw.Hex("3A2E38"), 4, Draw.Hex("231A22"));
    }

    private static void Body(SKCanvas c, int w, int h)
    {
        // Spiky crest first, so the body's outline closes over its roots.
        foreach (var (x, tip) in new[] { (40f, 18f), (72f, 4f), (104f, 14f) })
        {
            using var spike = Draw.Poly((x - 18, 52), (x + 4, tip), (x + 22, 50));
            Draw.Shape(c, spike, Draw.Hex("6E2A66"), Draw.Hex("4E1A48"), 4, Line);
        }
        // These points are fixed pixels for a 156 by 176 picture and do not follow w and h; a new
        // size in the part list needs new points here.
        using var body = Draw.Smooth((18, 70), (52, 34), (104, 34), (142, 70), (146, 130), (110, 170), (46, 170), (10, 130));
        Draw.Shape(c, body, Palette.DangerTop, Palette.DangerBottom, 6, Line);
        // The belly oval reaches y 180, below the body's 170, so it is clipped to the body.
        // Restore must come before the sheen and outline, or the clip would cut off the outer half
        // of the line.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var belly = Draw.Oval(84, 150, 44, 30);
        Draw.Flat(c, belly, Draw.Hex("E7A3D6"));
        c.Restore();
        Draw.Sheen(c, body, 70, 0.4f);
        // The belly has covered the inner half of the outline, so it is stroked once more.
        using var edge = Draw.StrokePaint(Line, 6);
        c.DrawPath(body, edge);
        // A grumpy mouth with one tooth, on the side it faces.
        Draw.Curve(c, Line, 6, (96, 104), (116, 92), (138, 102));
        using var tooth = Draw.Poly((114, 97), (122, 96), (118, 106));
        Draw.Shape(c, tooth, SKColors.White, Draw.Hex("EDE6EA"), 2, Line);
    }

    private static void EyesAngry(SKCanvas c, int w, int h)
    {
        foreach (var x in new[] { 22f, 60f })
        {
            using var eye = Draw.Oval(x, 30, 15, 14);
            Draw.Shape(c, eye, SKColors.White, Draw.Hex("F2E8EE"), 4, Line);
            // Pupils sit 5 pixels right of the eye's centre, so the critter looks the way it
            // faces.
            using var pupil = Draw.Oval(x + 5, 32, 6, 7);
            Draw.Flat(c, pupil, Draw.Hex("1E0E1A"));
        }
        // Brows slant down towards the middle: cross, not sad.
        Draw.Line(c, Line, 8, (6, 12), (36, 20));
        Draw.Line(c, Line, 8, (46, 20), (78, 10));
    }

    private static void EyesX(SKCanvas c, int w, int h)
    {
        foreach (var x in new[] { 22f, 60f })
        {
            Draw.Line(c, Line, 7, (x - 11, 18), (x + 11, 40));
            Draw.Line(c, Line, 7, (x + 11, 18), (x - 11, 40));
        }
    }

    private static void Gun(SKCanvas c, int w, int h)
    {
        using var grip = Draw.Round(8, 24, 26, 34, 8);
        Draw.Shape(c, grip, Palette.WoodTop, Palette.WoodBottom, 4, Draw.Darker(Palette.WoodBottom, 0.45));
        using var barrel = Draw.Round(12, 10, w - 34, 26, 12);
        Draw.Shape(c, barrel, Draw.Hex("8C96A6"), Draw.Hex("5C6676"), 4, Draw.Hex("2E3440"));
        using var band = Draw.Round(52, 8, 14, 30, 5);
        Draw.Shape(c, band, Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom, 3, Draw.Hex("6A3410"));
        using var muzzle = Draw.Round(w - 30, 4, 26, 38, 9);
        Draw.Shape(c, muzzle, Palette.ButtonRedTop, Palette.ButtonRedBottom, 4, Draw.Hex("6A1A10"));
        // The hand belongs to the gun picture and wears the body's colours, so it moves with the
        // gun and needs no arm.
        using var hand = Draw.Oval(30, 36, 15, 13);
        Draw.Shape(c, hand, Palette.DangerTop, Palette.DangerBottom, 4, Line);
        Draw.Sheen(c, barrel, 90, 0.5f);
    }

    private static void Flash(SKCanvas c, int w, int h)
    {
        using var star = new SKPath();
        const int points = 8;
        for (var i = 0; i < points * 2; i++)
        {
            var a = TwoPi * i / (points * 2);
            // Sixteen corners, 22.5 degrees apart, alternate between tip and notch. A tip at 46
            // plus half of the 4 pixel outline makes 48, just half of the 96 pixel picture; longer
            // tips would be cut off.
            var r = i % 2 == 0 ? 46.0 : 20.0;
            var pt = new SKPoint(w / 2f + (float)(Cos(a) * r), h / 2f + (float)(Sin(a) * r));
            if (i == 0) star.MoveTo(pt); else star.LineTo(pt);
        }
        star.Close();
        Draw.Shape(c, star, Draw.Hex("FFF3A0"), Draw.Hex("FFB23C"), 4, Draw.Hex("E0642A"));
        using var core = Draw.Oval(w / 2f, h / 2f, 14, 14);
        Draw.Flat(c, core, SKColors.White);
    }

    public static void Puff(SKCanvas c, int w, int h)
    {
        using var cloud = new SKPath();
        cloud.AddCircle(w * 0.5f, h * 0.42f, 34);
        cloud.AddCircle(w * 0.3f, h * 0.56f, 28);
        cloud.AddCircle(w * 0.7f, h * 0.56f, 28);
        cloud.AddCircle(w * 0.5f, h * 0.66f, 30);
        // Merges the circles into one contour, otherwise the outline would also run along the arcs
        // inside the cloud. Simplify gives null when it fails; the fallback is a copy, so that the
        // two using declarations dispose different objects.
        using var round = cloud.Simplify() ?? new SKPath(cloud);
        Draw.Shape(c, round, Draw.Hex("FFFFFF"), Draw.Hex("E3D6E6"), 5, Draw.Hex("B39AB8"));
    }

    private static void Streak(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Transparent at the tail's point on the left and strongest at the blunt end, where the
        // pellet sits.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
            new[] { new SKColor(255, 200, 90, 0), new SKColor(255, 170, 60, 200) }, SKShaderTileMode.Clamp);
        using var tail = Draw.Poly((4, h / 2f), (w - 8, 4), (w - 8, h - 4));
        c.DrawPath(tail, p);
    }

    private static void Pellet(SKCanvas c, int w, int h)
    {
        using var ball = Draw.Oval(w / 2f, h / 2f, 20, 20);
        Draw.Shape(c, ball, Draw.Hex("FF7A5A"), Draw.Hex("C8321E"), 5, Draw.Hex("5A1208"));
        // The glint is off centre, which makes the quarter turns of a round ball visible.
        using var glint = Draw.FillPaint(new SKColor(255, 255, 255, 200));
        c.DrawOval(new SKRect(w / 2f - 11, h / 2f - 13, w / 2f + 1, h / 2f - 5), glint);
    }
}
