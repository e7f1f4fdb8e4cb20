/*
 * Checks the visual effects: sprites that break into fragments, fades, timed callbacks, particle
 * bursts, falling chips, depth ordering and explosions. The crash tests share the Crasher helper
 * and take the path in pieces: RandomSplits picks the cuts, GetFragments cuts and places the
 * pieces, Ejection pushes one, and Crash runs the whole. Where a piece is tested without Crash,
 * the test first sets the sprite's width and height itself. The other tests attach one effect to
 * an object and step the rig until it has changed or gone.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class EffectTests
{
    /// <summary>
    /// The renderer and the crasher get sprites of the same texture, so the rectangles of the
    /// fragments can be compared with the full picture. Nothing is cut until the caller runs Crash
    /// or one of its parts.
    /// </summary>
    private static Crasher Crasher(GameplayRig rig, int size = 70, int splitPoint = 3, Vector3 at = default)
    {
        var texture = new Texture("plank", size, size);
        var obj = rig.Object("Support", at);
        obj.AddComponent(new SpriteRenderer { Sprite = Sprite.FromTexture(texture), SortingLayer = "Foreground" });
        var crasher = new Crasher { sprite = Sprite.FromTexture(texture), splitPoint = splitPoint };
        obj.AddComponent(crasher);
        return crasher;
    }

    [Fact]
    public void The_cuts_of_a_70_pixel_sprite_fall_in_their_bands()
    {
        var rig = new GameplayRig();
        var crasher = Crasher(rig);
        crasher.spriteWidth = 70;
        crasher.spriteHeight = 70;
        for (var round = 0; round < 200; round++)
        {
            rig.Host.Clock.Advance(0.0137 * round);
            var splits = crasher.RandomSplits();
            Assert.Equal(3, splits.Length);
            for (var i = 0; i < 3; i++)
            {
                // With 70 pixels and three cuts the bands are 20 to 30, 40 to 50 and 60 to 70. The
                // upper end is left out because a cut at 70 would leave no pixels for the last
                // column or row.
                Assert.InRange(splits[i].X, 20 * i + 20, 20 * i + 30 - 1e-4f);
                Assert.InRange(splits[i].Y, 20 * i + 20, 20 * i + 30 - 1e-4f);
            }
        }
        // 200 rounds of three cuts with two coordinates each make 1200 draws.
        Assert.Equal(1200, crasher.seed); // one generator per draw
    }

    [Fact]
    public void A_crash_makes_sixteen_fragments_that_tile_the_texture_in_mirrored_rows_and_fade_over_five_seconds()
    {
        var rig = new GameplayRig();
        var parent = rig.Object("Level");
        var crasher = Crasher(rig, at: new Vector3(1, 2, 0));
        crasher.SceneObject.SetParent(parent);
        rig.Host.Step();
        crasher.Crash();

        // Three cuts each way give four columns and four rows.
        Assert.Equal(16, crasher.fragments.Count);
        var rects = crasher.fragments.Select(f => f.GetComponent<SpriteRenderer>()!.Sprite!.Rect).ToList();
        // The pieces must add up to the texture's 4900 pixels, which catches strips lost or
        // counted twice at the cuts.
        Assert.Equal(70 * 70, rects.Sum(r => r.Width * r.Height));
        // Columns first: the first four fragments are column 0, bottom row first. Rows are cut from the top,
        // so the bottom row (the last rectangle in texture rows, which count from the top) is at most 10 high.
        var column0 = rects.Take(4).ToList();
        Assert.All(column0, r => Assert.Equal(0, r.X));
        Assert.InRange(column0[0].Width, 20, 30);
        Assert.InRange(column0[0].Height, 1, 10);
        Assert.Equal(70, column0[0].Y + column0[0].Height);
        Assert.InRange(column0[3].Height, 20, 30);
        Assert.Equal(0, column0[3].Y);
        Assert.InRange(rects[12].Width, 1, 10); // last column
        foreach (var f in crasher.fragments)
        {
            Assert.Equal("Fragment", f.Name);
            Assert.Same(parent, f.Parent);
            Assert.Equal(GameLayers.FRAGMENT, f.Layer);
            var r = f.GetComponent<SpriteRenderer>()!;
            Assert.Equal("Foreground", r.SortingLayer);
            Assert.Equal(100, r.SortingOrder);
            // A zero pivot makes a fragment's position its bottom-left corner, which the placement
            // tests rely on.
            Assert.Equal(Vector2.Zero, r.Sprite!.Pivot);
            Assert.Equal(BodyType2D.Dynamic, f.GetComponent<Body2D>()!.BodyType);
            Assert.Equal(r.Sprite.Size, f.GetComponent<BoxCollider2D>()!.Size);
            Assert.Equal(5f, f.GetComponent<FadeOut>()!.delaySecond);
        }
        // The crasher is gone after this step, but its fragment list can still be read and is used
        // below to follow the pieces.
        rig.Host.Step();
        Assert.False(crasher.Exists());
        Assert.Contains("Support crash", rig.Events.Of("Support"));
        // The pieces must last through 4.9 s and be gone 0.2 s later, which brackets the fade of
        // five seconds.
        rig.Host.RunSeconds(4.9f);
        Assert.Contains(crasher.fragments, f => f.Exists());
        rig.Host.RunSeconds(0.2f);
        Assert.DoesNotContain(crasher.fragments, f => f.Exists());
    }

    [Fact]
    public void No_cuts_give_one_fragment_of_the_whole_texture_and_it_sits_on_the_crasher_without_a_push()
    {
        var rig = new GameplayRig();
        var crasher = Crasher(rig, size: 40, splitPoint: 0, at: new Vector3(0.5f, 0.5f, 0));
        rig.Host.Step();
        crasher.Crash();
        var fragment = Assert.Single(crasher.fragments);
        Assert.Equal(new RectInt(0, 0, 40, 40), fragment.GetComponent<SpriteRenderer>()!.Sprite!.Rect);
        // The 40-pixel picture was centred on the crasher: its bottom-left corner is 0.2 down and to the left, and
        // the fragment's middle is exactly the crasher's position.
        AssertNear(new Vector3(0.3f, 0.3f, 0), fragment.Transform.Position);
        // With gravity off, a velocity other than zero could come just from the push, and that is
        // nil for a piece whose middle lies on the crasher.
        fragment.GetComponent<Body2D>()!.GravityScale = 0;
        rig.Host.Run(5);
        Assert.Equal(Vector2.Zero, fragment.GetComponent<Body2D>()!.Velocity);
    }

    /// <summary>
    /// Compares to four decimals, since positions worked out from pixels and scale carry rounding
    /// errors that an exact vector comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>
    /// The level-1 support: a 56 x 136 picture, centred, at (6.45, -2.32). Cut at x 25 and 50 and (from the top) at
    /// 60 and 110, every piece's bottom-left corner lies where that pixel of the whole picture was drawn (pieces go
    /// column by column, three rows each, bottom row first).
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 6.17f, -3.00f, 0, 0)]
    [InlineData(1f, 4, 6.42f, -2.74f, 25, 26)]
    [InlineData(1f, 5, 6.42f, -2.24f, 25, 76)]
    [InlineData(1f, 6, 6.67f, -3.00f, 50, 0)]
    [InlineData(1f, 7, 6.67f, -2.74f, 50, 26)]
    [InlineData(2f, 0, 5.89f, -3.00f, 0, 0)]
    [InlineData(2f, 5, 6.39f, -2.24f, 25, 76)]
    public void Each_fragment_lies_where_its_part_of_the_picture_was(float scaleX, int index, float x, float y, int pixelX, int pixelUp)
    {
        var rig = new GameplayRig();
        var texture = new Texture("log_support", 56, 136);
        var obj = rig.Object("Support", new Vector3(6.45f, -2.32f, 0));
        obj.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var crasher = new Crasher { sprite = Sprite.FromTexture(texture), splitPoint = 2 };
        obj.AddComponent(crasher);
        rig.Host.Step();
        crasher.spriteWidth = 56;
        crasher.spriteHeight = 136;
        // Fixed cuts replace the random ones. Index 5 is column 1, top row: the picture's corner
        // is 6.45 - 0.28 = 6.17 and -2.32 - 0.68 = -3.00, and adding 25 and 76 pixels gives 6.42
        // and -2.24. At x scale 2 the horizontal distances double: 5.89 + 0.5 = 6.39.
        crasher.GetFragments(texture, [new Vector2(25, 60), new Vector2(50, 110)]);
        Assert.Equal(9, crasher.fragments.Count);
        var fragment = crasher.fragments[index];
        AssertNear(new Vector3(x, y, 0), fragment.Transform.Position);
        Assert.Equal(new Vector3(scaleX, 1, 1), fragment.Transform.LocalScale);
        var rect = fragment.GetComponent<SpriteRenderer>()!.Sprite!.Rect;
        // Rectangles count rows from the top, so the height above the bottom edge has to be
        // derived: for index 5 it is 136 - 0 - 60 = 76.
        Assert.Equal((pixelX, pixelUp), (rect.X, 136 - rect.Y - rect.Height));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.2f, 0.4f)]
    public void A_fragment_is_pushed_towards_the_crasher_harder_the_farther_out(float x, float y)
    {
        var rig = new GameplayRig();
        var crasher = Crasher(rig, at: new Vector3(1, 1, 0));
        var fragment = rig.Object("Fragment", new Vector3(1 + x, 1 + y, 0));
        GameplayRig.AddBody(fragment).Mass = 2f;
        rig.Host.Step();
        crasher.Ejection(fragment);
        // No step runs after the push, so it must change the velocity at once. An offset of 0.3 to
        // the right gives -25 * 0.3 = -7.5, back towards the crasher, and no offset gives no push.
        var v = fragment.GetComponent<Body2D>()!.Velocity;
        Assert.Equal(-25f * x, v.X, 4);
        Assert.Equal(-25f * y, v.Y, 4);
    }

    [Fact]
    public void A_negative_split_count_leaves_the_sprite_whole_with_a_log_line()
    {
        ErrorLog.Current?.Expect("is negative; the sprite is left whole");
        var rig = new GameplayRig();
        var crasher = Crasher(rig, splitPoint: -1);
        rig.Host.Step();
        // Capture starts after the setup step, so the single line counted below comes from the
        // crash attempt and the step after it.
        using var log = Log.Capture();
        crasher.Crash();
        rig.Host.Step();
        Assert.True(crasher.Exists());
        Assert.Empty(crasher.fragments);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_fade_keeps_the_tint_while_alpha_falls_to_nothing_then_removes_its_object()
    {
        var rig = new GameplayRig();
        var obj = rig.Object("Dust");
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Color = new Color(1, 0.5f, 0.2f, 1);
        obj.AddComponent(new FadeOut { delaySecond = 1f });
        rig.Host.Step();
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(1f - 26 * 0.02f, renderer.Color.A, 3); // 26 physics steps, the first frame's included
        Assert.Equal((1f, 0.5f, 0.2f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));
        // Together with the first half second this passes the full 1 s delay, after which the
        // object itself must be gone and not merely invisible.
        rig.Host.RunSeconds(0.52f);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void Both_waits_of_a_twice_initialised_time_call_call_the_second_callback()
    {
        var rig = new GameplayRig();
        var call = rig.Object("Timer").AddComponent<EffectTimeCall>();
        var calls = new List<string>();
        call.Init(0.5f, () => calls.Add("first"));
        // The second Init replaces the callback but does not cancel the first wait. The wait of
        // 0.5 s therefore calls "second" before 0.6 s, and the wait of 1 s calls it again before
        // 1.1 s.
        call.Init(1f, () => calls.Add("second"));
        rig.Host.RunSeconds(0.6f);
        Assert.Equal(["second"], calls);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(["second", "second"], calls);
    }

    [Fact]
    public void A_time_call_ends_with_its_object()
    {
        var rig = new GameplayRig();
        var call = rig.Object("Timer").AddComponent<EffectTimeCall>();
        var called = false;
        call.Init(0.2f, () => called = true);
        // The object is switched off and not destroyed, and that alone must stop the pending wait.
        call.SceneObject.SetActive(false);
        rig.Host.RunSeconds(0.5f);
        Assert.False(called);
    }

    [Fact]
    public void A_particle_effect_removes_itself_when_its_system_stops()
    {
        var rig = new GameplayRig();
        var obj = rig.Object("Burst");
        // One burst with no steady rate: emission lasts 0.1 s but the particles live 0.2 s, so the
        // object must stay until about 0.2 s, the lower bound checked below.
        obj.AddComponent(new ParticleSystem { m_duration = 0.1f, m_rate = 0, m_burst = 5, m_lifetime = 0.2f });
        obj.AddComponent<ParticleEffect>();
        rig.Host.Step();
        Assert.True(obj.Exists());
        Assert.True(rig.Host.RunUntil(() => !obj.Exists(), 100));
        Assert.InRange(rig.Runtime.Time.TimeSinceStart, 0.19, 0.4);
    }

    [Fact]
    public void An_effect_fragment_lies_at_a_random_angle_shows_one_frame_and_goes_at_the_ground()
    {
        var rig = new GameplayRig();
        var obj = rig.Object("Chip", new Vector3(0, 0.5f, -20)); // behind where a camera would be: no matter
        var clip = GameplayRig.AddClip(obj, GameplayRig.ClipData(("pieces", true, 6)));
        var fragment = obj.AddComponent(new EffectFragment { m_swfController = clip, m_frameCount = 6 }) as EffectFragment;
        // Gravity carries the chip down from 0.5 to the ground, where it removes itself.
        GameplayRig.AddBody(obj, gravityScale: 1f);
        rig.Host.Step();
        Assert.InRange(obj.Transform.LocalEulerAngles.Z, 0f, 360f);
        fragment!.GotoAndStop(4);
        // The clip was built to loop, so three more steps would move it on if it were not stopped
        // at frame 4.
        rig.Host.Run(3);
        Assert.Equal(4, clip.CurrentFrame);
        Assert.False(clip.IsPlaying);
        Assert.Equal(6, fragment.frameCount);
        Assert.True(rig.Host.RunUntil(() => !obj.Exists(), 100));
    }

    [Fact]
    public void Game_sprites_order_by_depth_and_set_the_order_on_the_sprite_or_else_the_clip()
    {
        var rig = new GameplayRig();
        var near = rig.Object("Near", new Vector3(0, 0, -1));
        var nearRenderer = near.AddComponent<SpriteRenderer>();
        var a = near.AddComponent<GameSprite>();
        var far = rig.Object("Far", new Vector3(0, 0, 3));
        var clip = GameplayRig.AddClip(far, GameplayRig.ClipData(("idle", true, 1)));
        var b = far.AddComponent<GameSprite>();
        // This one has neither a sprite renderer nor a clip, so setting its order below must pass
        // without an exception.
        var bare = rig.Object("Bare").AddComponent<GameSprite>();

        // The smaller depth sorts first: -1 comes before 3.
        Assert.True(a.CompareTo(b) < 0);
        Assert.True(b.CompareTo(a) > 0);
        Assert.Equal(0, a.CompareTo(a));
        Assert.Throws<InvalidCastException>(() => a.CompareTo("Far"));
        a.SetOrderLayer(7);
        b.SetOrderLayer(9);
        bare.SetOrderLayer(3);
        Assert.Equal(7, nearRenderer.SortingOrder);
        Assert.Equal(9, clip.SortingOrder);
    }

    [Fact]
    public void An_explosion_goes_with_the_level()
    {
        var rig = new GameplayRig();
        var boom = rig.Object("Boom").AddComponent<BoomEffect>();
        // The effect gets a step to start before the message is sent, and it must be gone by the
        // end of the next one.
        rig.Host.Step();
        rig.Game.msgManager.Send(new Quillbee.Core.GameMsg(Quillbee.Core.GameMsg.DESTROY));
        rig.Host.Step();
        Assert.False(boom.Exists());
    }
}
