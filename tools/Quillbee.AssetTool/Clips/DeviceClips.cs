/*
 * Builds four clips: the axe, the cage, the flying fragments and the explosion. Each factory lists
 * its parts with size, pivot and painter, then fills its sequences through FrameBuilder lambdas
 * that compute placements from the frame index. The private painters further down draw the parts
 * in pixels with y down, while placements use world units with y up. The cage also borrows the
 * cat's parts and CatRig, and the explosion borrows its smoke from EnemyClips.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;
using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Clips;

/// <summary>The axe (idle, a chop), the cage (closed rest, open) and the explosion.</summary>
internal static class DeviceClips
{
    /// <summary>The chop's frame of impact, where its sound belongs.</summary>
    public const int ChopFrame = 3;

    /// <summary>
    /// One handle angle per frame, so the array's length is also the length of the attack. Positive
    /// angles lean left: the axe winds up to 55, then swings to -78 within one frame. That extreme
    /// must stay at index ChopFrame, since the chips start there.
    /// </summary>
    private static readonly double[] ChopAngles = { 0, 30, 55, -78, -72, -48, -22, 0 };

    public static ClipDef Axe()
    {
        var parts = new[]
        {
            new ClipPart("glow", 240, 260, 0.5, 0.42, Glow),
            new ClipPart("handle", 32, 184, 0.5, 0.06, Handle),
            new ClipPart("blade", 116, 96, 0.14, 0.5, Blade),
            new ClipPart("chip", 36, 36, 0.5, 0.5, Chip),
        };
        var idle = FrameBuilder.Sequence("idle", true, 30, (f, i, p) =>
        {
            var a = TwoPi * p;
            // Glow and handle share one sine: scale runs between 0.95 and 1.05 and opacity between
            // 0.5 and 1, while the handle sways 4 degrees either way.
            f.Fade("glow", new Xf(0, 0.5, 0, 1 + 0.05 * Sin(a), 1 + 0.05 * Sin(a)), 0.75 + 0.25 * Sin(a));
            AxeAt(f, 4 * Sin(a));
        });
        var attack = FrameBuilder.Sequence("attack", false, ChopAngles.Length, (f, i, p) =>
        {
            var handle = AxeAt(f, ChopAngles[i]);
            if (i < ChopFrame) return;
            var k = i - ChopFrame;
            // The point is taken from the handle's angle at impact, not the current one, so the
            // chips' source stays put while the axe swings back. It works out at about (0.86,
            // -0.18).
            var hit = new Xf(0, 0, ChopAngles[ChopFrame]).Then(0.35, 0.8);
            for (var n = 0; n < 3; n++)
            {
                // Chips leave at 40, 85 and 130 degrees, 0.12 units per frame, with a drop that
                // grows by the square of k. For the first chip at k = 2 that is 0.18 to the right
                // and 0.15 - 0.12 = 0.03 up. On the last frame, k = 4, opacity is 0.2.
                var dir = 40 + n * 45;
                f.Fade("chip", hit.Move(0.12 * k * Cos(dir * Pi / 180), 0.12 * k * Sin(dir * Pi / 180) - 0.03 * k * k).WithRot(k * 40 + n * 30), 1 - k / 5.0);
            }
        });
        return new ClipDef("axe", parts, new[] { idle, attack });
    }

    /// <summary>
    /// The handle turns about its lower end at the origin. The blade is placed relative to it and
    /// put second, so it follows the swing and its collar covers the wood.
    /// </summary>
    private static Xf AxeAt(FrameBuilder f, double angle)
    {
        var handle = new Xf(0, 0, angle);
        f.Put("handle", handle);
        f.Put("blade", handle.Then(0.04, 0.76));
        return handle;
    }

    /// <summary>
    /// Replaces the rotation instead of adding to it, so a chip doesn't inherit the -78 degrees
    /// that its start point carries.
    /// </summary>
    private static Xf WithRot(this Xf x, double rot) => x with { Rot = rot };

    public static ClipDef Cage()
    {
        // CageFrame draws the captive through CatRig, so this clip needs the cat's parts too. The
        // cat's own shadow is dropped because the cage has a part of that name, and part names
        // must be unique for ClipWriter.
        var cat = CatArt.Parts().Where(p => p.Name != "shadow");
        var parts = new List<ClipPart>
        {
            new("shadow", 360, 56, 0.5, 0.5, (c, w, h) => Draw.GroundShadow(c, new SKRect(12, 10, w - 12, h - 10), 90)),
            new("floor", 344, 56, 0.5, 0.0, Floor),
            new("bars_back", 304, 268, 0.5, 0.0, (c, w, h) => Bars(c, w, h, true)),
            new("door", 304, 268, 0.5, 1.0, (c, w, h) => Bars(c, w, h, false)),
            new("roof", 368, 96, 0.5, 0.0, Roof),
            new("lock", 64, 76, 0.5, 0.85, Lock),
        };
        parts.AddRange(cat);
        var rest = FrameBuilder.Sequence("rest", true, 2, (f, i, p) => CageFrame(f, 0, 1, 0, true));
        var open = FrameBuilder.Sequence("open", false, 20, (f, i, p) =>
        {
            double lockShake = 0, lockFall = 0, door = 0;
            // The lock rattles on frames 0 to 5. From frame 6 it falls, with its ease argument
            // reaching 1 at frame 11, while the door takes until frame 18. Past those frames the
            // arguments exceed 1, so this counts on Ease holding its end value.
            if (i <= 5) lockShake = 10 * Sin(i * 2.4);
            else lockFall = Ease((i - 6) / 5.0);
            if (i >= 6) door = Ease((i - 6) / 12.0);
            // Only the last frame, 19, leaves the cat out. The lock fades by the same amount as it
            // falls.
            CageFrame(f, lockShake, 1 - lockFall, door, i < 19, lockFall);
        });
        return new ClipDef("cage", parts, new[] { rest, open });
    }

    /// <summary>
    /// Works from back to front: rear bars, cat, floor, door, roof, lock. The cat stands at 0.2 and
    /// the floor picture reaches 0.28, so the floor hides the lowest part of its feet.
    /// </summary>
    private static void CageFrame(FrameBuilder f, double lockRot, double lockAlpha, double open, bool captive, double lockFall = 0)
    {
        f.Put("shadow", new Xf(0, 0.02));
        f.Put("bars_back", new Xf(0, 0.2));
        if (captive)
            CatRig.Put(f, new CatPose { X = -0.02, Y = 0.2, Scale = 0.7, Shadow = false, HeadRot = -6, TailRot = -20, Eyes = "eyes_open" });
        f.Put("floor", Xf.Origin);
        // The door is a flap hinged under the roof: from the front it shortens as it swings up.
        var sy = Lerp(1, 0.1, open);
        // The pivot is the door's top edge at 1.54. Closed, its 268 pixels are 1.34 units and
        // reach down to 0.2, where the rear bars stand; fully open, a tenth of that height
        // remains.
        f.Put("door", new Xf(0, 1.54, 0, 1, sy));
        f.Put("roof", new Xf(0, 1.46));
        // Falling takes the lock from 0.9 down to 0.2 and adds 60 degrees of turn.
        f.Fade("lock", new Xf(0, 0.9 - 0.7 * lockFall, lockRot + 60 * lockFall), lockAlpha);
    }

    /// <summary>Flying chips for effects: frame k shows chip k (stone 0–2, wood 3–5), for a fragment that goes to
    /// one frame and stops there.</summary>
    public static ClipDef Fragments()
    {
        var parts = Enumerable.Range(0, 6)
            .Select(k => new ClipPart($"chip_{k}", 72, 72, 0.5, 0.5, (c, w, h) =>
            {
                // After the doubling, the 72 pixel picture measures 36 units, which is the w / 2
                // and h / 2 handed on.
                c.Scale(2);
                Sprites.PropSprites.Fragment(c, w / 2, h / 2, k);
            }))
            .ToArray();
        // Frame i holds only chip i, so the sequence needs exactly one frame per part, and a chip
        // is chosen by frame number.
        var seq = FrameBuilder.Sequence("idle", false, parts.Length, (f, i, p) => f.Put($"chip_{i}", Xf.Origin));
        return new ClipDef("fragments", parts, new[] { seq });
    }

    public static ClipDef Explosion()
    {
        var parts = new[]
        {
            new ClipPart("flash", 220, 220, 0.5, 0.5, BigFlash),
            new ClipPart("ring", 240, 240, 0.5, 0.5, Ring),
            new ClipPart("smoke", 140, 116, 0.5, 0.5, EnemyClips.Puff),
            new ClipPart("spark", 44, 44, 0.5, 0.5, Spark),
        };
        var play = FrameBuilder.Sequence("play", false, 18, (f, i, p) =>
        {
            // Runs from 0 on the first frame to exactly 1 on frame 17. Factors such as 1.3 or 1.8
            // make single effects finish earlier, which again needs Ease to hold its end value.
            var t = i / 17.0;
            for (var n = 0; n < 6; n++)
            {
                var a = TwoPi * n / 6 + 0.4;
                var d = 0.15 + 0.55 * Ease(t * 1.3);
                var s = 0.5 + 0.7 * Ease(t);
                // Smoke fades in over frames 0 to 2 at 0, 1/3 and 2/3. From frame 3 the other
                // formula takes over near full strength, as t is then 0.176 and its ease argument
                // only 0.03.
                f.Fade("smoke", new Xf(Cos(a) * d, Sin(a) * d + 0.1 * t, 30 * n + 40 * t, s, s), i < 3 ? i / 3.0 : 1 - Ease((t - 0.15) / 0.85), new SKColor(236, 226, 214));
            }
            var fs = 0.4 + 1.2 * Ease(i / 5.0);
            // Opacity reaches 0 at frame 7 and is negative afterwards, which Fade has to accept.
            f.Fade("flash", new Xf(0, 0, 0, fs, fs), 1 - i / 7.0);
            var rs = 0.3 + 1.5 * Ease(t * 1.4);
            // The ring fades faster than it grows: its opacity runs out by frame 10, while its
            // size settles only by frame 13.
            f.Fade("ring", new Xf(0, 0, 0, rs, rs), 1 - Ease(t * 1.8));
            for (var n = 0; n < 8; n++)
            {
                var a = TwoPi * n / 8;
                var d = 0.2 + 0.9 * Ease(t * 1.5);
                // Turning by 45 degrees a frame makes the four-pointed star alternate between
                // upright and diagonal, so it twinkles. The t * t term bends the paths downwards.
                f.Fade("spark", new Xf(Cos(a) * d, Sin(a) * d - 0.2 * t * t, 45 * i), 1 - Ease(t * 1.6));
            }
        });
        return new ClipDef("explosion", parts, new[] { play });
    }

    private static void Glow(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The centre at 0.58 of the height from the top matches the part's pivot of 0.42 from the
        // bottom, so the glow pulses about its brightest point.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.58f), w / 2f,
            new[] { new SKColor(255, 246, 180, 235), new SKColor(255, 232, 140, 140), new SKColor(255, 232, 140, 0) },
            new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawOval(new SKRect(0, 0, w, h), p);
    }

    private static void Handle(SKCanvas c, int w, int h)
    {
        using var handle = Draw.Round(6, 2, w - 12, h - 4, (w - 12) / 2f);
        Draw.Shape(c, handle, Palette.WoodTop, Palette.WoodBottom, 4, Draw.Darker(Palette.WoodBottom, 0.45));
        using var grip = Draw.Round(4, h - 56, w - 8, 50, 9);
        Draw.Shape(c, grip, Palette.ButtonRedTop, Palette.ButtonRedBottom, 4, Draw.Hex("6A1A10"));
        Draw.Line(c, Draw.Hex("6A1A10"), 3, (6, h - 40), (w - 6, h - 34));
        Draw.Line(c, Draw.Hex("6A1A10"), 3, (6, h - 24), (w - 6, h - 18));
    }

    private static void Blade(SKCanvas c, int w, int h)
    {
        using var blade = Draw.Smooth((6, 30), (54, 24), (w - 8, 4), (w - 4, h / 2f), (w - 8, h - 4), (54, h - 24), (6, h - 30));
        Draw.Shape(c, blade, Palette.Metal, Palette.MetalDark, 5, Draw.Hex("3A3F48"));
        using var edge = Draw.Smooth((w - 22, 10), (w - 4, h / 2f), (w - 22, h - 10), (w - 14, h / 2f));
        Draw.Flat(c, edge, Draw.Hex("F4F7FA"));
        Draw.Sheen(c, blade, 110, 0.45f);
        using var collar = Draw.Round(2, h / 2f - 22, 26, 44, 8);
        Draw.Shape(c, collar, Draw.Hex("8C96A6"), Draw.Hex("5C6676"), 4, Draw.Hex("2E3440"));
    }

    private static void Chip(SKCanvas c, int w, int h)
    {
        using var chip = Draw.Poly((6, 12), (20, 4), (30, 14), (26, 30), (10, 28));
        Draw.Shape(c, chip, Palette.WoodRing, Palette.WoodTop, 3, Draw.Darker(Palette.WoodBottom, 0.3));
    }

    private static void Floor(SKCanvas c, int w, int h)
    {
        using var plank = Draw.Round(4, 6, w - 8, h - 12, 14);
        Draw.Shape(c, plank, Palette.WoodTop, Palette.WoodBottom, 5, Draw.Darker(Palette.WoodBottom, 0.45));
        using var seam = Draw.StrokePaint(Draw.Darker(Palette.WoodBottom, 0.3), 3);
        c.DrawLine(w / 3f, 10, w / 3f, h - 10, seam);
        c.DrawLine(2 * w / 3f, 10, 2 * w / 3f, h - 10, seam);
        foreach (var x in new[] { 22f, w - 22f })
        {
            using var bolt = Draw.Oval(x, h / 2f, 6, 6);
            Draw.Shape(c, bolt, Palette.Metal, Palette.MetalDark, 2, Draw.Hex("3A3F48"));
        }
    }

    private static void Bars(SKCanvas c, int w, int h, bool back)
    {
        var top = back ? Draw.Darker(Palette.Metal, 0.25) : Draw.Hex("E6C15A");
        var bottom = back ? Draw.Darker(Palette.MetalDark, 0.25) : Draw.Hex("B8862A");
        var line = back ? Draw.Hex("3A3F48") : Draw.Hex("5A3C0E");
        const int bars = 7;
        for (var i = 0; i < bars; i++)
        {
            // Spaces the bars evenly from 18 to w - 18. Dividing by bars - 1 puts the last one on
            // the right margin; at 304 pixels the step is about 44.7.
            var x = 18 + i * (w - 36f) / (bars - 1);
            using var bar = Draw.Round(x - 7, 8, 14, h - 16, 7);
            Draw.Shape(c, bar, top, bottom, back ? 3 : 4, line);
        }
        // Rails and lock plate belong to the door only; the rear set is darker, plain bars.
        if (back) return;
        foreach (var y in new[] { 6f, h - 26f })
        {
            using var rail = Draw.Round(4, y, w - 8, 20, 10);
            Draw.Shape(c, rail, top, bottom, 4, line);
        }
        using var plate = Draw.Round(w / 2f - 26, h * 0.5f - 28, 52, 56, 10);
        Draw.Shape(c, plate, top, bottom, 4, line);
    }

    private static void Roof(SKCanvas c, int w, int h)
    {
        using var roof = new SKPath();
        roof.MoveTo(8, h - 10);
        roof.CubicTo(30, 6, w - 30, 6, w - 8, h - 10);
        roof.Close();
        Draw.Shape(c, roof, Draw.Hex("FF8A72"), Draw.Hex("D9483A"), 6, Draw.Hex("6A1A10"));
        Draw.Sheen(c, roof, 100, 0.5f);
        using var rim = Draw.Round(2, h - 22, w - 4, 20, 10);
        Draw.Shape(c, rim, Draw.Hex("E6C15A"), Draw.Hex("B8862A"), 4, Draw.Hex("5A3C0E"));
        using var ring = Draw.StrokePaint(Draw.Hex("5A3C0E"), 8);
        c.DrawCircle(w / 2f, 16, 10, ring);
    }

    /// <summary>The padlock of the cage, also used by the door.</summary>
    internal static void Lock(SKCanvas c, int w, int h)
    {
        using var shackle = Draw.StrokePaint(Draw.Hex("5E6470"), 8);
        using var arc = new SKPath();
        // With y down, starting at 180 degrees and sweeping 180 gives the upper half circle. The
        // two lines extend it to y = 32, where the lock's body, drawn later from y = 28, covers
        // their ends.
        arc.AddArc(new SKRect(w / 2f - 16, 4, w / 2f + 16, 36), 180, 180);
        c.DrawPath(arc, shackle);
        c.DrawLine(w / 2f - 16, 20, w / 2f - 16, 32, shackle);
        c.DrawLine(w / 2f + 16, 20, w / 2f + 16, 32, shackle);
        using var body = Draw.Round(6, 28, w - 12, h - 32, 10);
        Draw.Shape(c, body, Palette.Gold, Palette.GoldDark, 5, Draw.Hex("7A4A08"));
        using var hole = Draw.Oval(w / 2f, 50, 5, 8);
        Draw.Flat(c, hole, Draw.Hex("7A4A08"));
    }

    private static void BigFlash(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The outer colour has no opacity at the circle's radius, so the flash has no visible rim.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
            new[] { new SKColor(255, 255, 235, 255), new SKColor(255, 214, 90, 220), new SKColor(255, 120, 40, 0) },
            new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
    }

    private static void Ring(SKCanvas c, int w, int h)
    {
        using var ring = Draw.StrokePaint(new SKColor(255, 236, 180, 200), 12);
        // The radius leaves 10 pixels for the stroke, whose outer half takes 6, so the ring isn't
        // cut off at the picture's edge.
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 10, ring);
    }

    private static void Spark(SKCanvas c, int w, int h)
    {
        using var star = Draw.Poly((w / 2f, 2), (w / 2f + 6, h / 2f - 6), (w - 2, h / 2f), (w / 2f + 6, h / 2f + 6),
            (w / 2f, h - 2), (w / 2f - 6, h / 2f + 6), (2, h / 2f), (w / 2f - 6, h / 2f - 6));
        Draw.Shape(c, star, Draw.Hex("FFF6B0"), Draw.Hex("FFC23C"), 2, Draw.Hex("E08A1E"));
    }
}
