/*
 * Tests the lift with its hold buttons and gears, and the door with the key that opens it, by
 * calling the button actions or OnTap directly and then running frames. Lift and Door build the
 * objects; a step must follow before the components are used, which Lift takes itself and Door
 * leaves to the caller. The key test follows the whole chain: the tap parts the grass, the key
 * flies and hangs, then the door's clip plays and swings the collider. Angles pass through Norm or
 * Signed, because the same rotation can be read as -81 or 279.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>The lift on its two hold buttons, and the door opened by the key hidden in the grass.</summary>
public sealed class LiftAndDoorTests
{
    /// <summary>
    /// Places the lift at x = 4 and the given height, between the limits -2 and 1. The step at the
    /// end comes before the tests use m_downAction and m_upAction, which they take to be set.
    /// </summary>
    private static (GameplayRig rig, LiftPlatform lift, SpriteButton down, SpriteButton up, Transform[] gears) Lift(float y)
    {
        var rig = new GameplayRig();
        // The returned button is what a test presses, while the hold component handed out is what
        // the lift is given to watch.
        SpriteButton Hold(string name, out DownUpButton hold)
        {
            var obj = rig.Object(name);
            var button = obj.AddComponent<SpriteButton>();
            hold = (DownUpButton)obj.AddComponent(new DownUpButton());
            return button;
        }
        var down = Hold("DownButton", out var downHold);
        var up = Hold("UpButton", out var upHold);
        var gears = new[] { rig.Object("Gear0").Transform, rig.Object("Gear1").Transform, rig.Object("Gear2").Transform };
        var lift = (LiftPlatform)rig.Object("Lift", new Vector3(4, y, 0)).AddComponent(new LiftPlatform
        {
            m_chiLuns = gears, m_downButton = downHold, m_upButton = upHold, m_minY = -2f, m_maxY = 1f,
        });
        rig.Host.Step();
        return (rig, lift, down, up, gears);
    }

    /// <summary>
    /// Travel is cut at the limits and the gear angle follows the distance really covered: from
    /// -1.8 downwards 0.2 units remain, giving 20 degrees, not the 50 of a free half second.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float> Holds => new()
    {
        // down held, up held, start y, y after 0.5 s, first gear's angle
        { false, false, 0f, 0f, 0f },
        { true, false, 0f, -0.5f, 50f },
        { false, true, 0f, 0.5f, -50f },
        { true, true, 0f, 0f, 0f }, // both held: it stays put
        { true, true, -1.7f, -1.7f, 0f },
        { true, false, -1.8f, -2f, 20f }, // stops at the lower limit
        { false, true, 0.9f, 1f, -10f },
        { true, false, -2f, -2f, 0f }, // at the limit in the held direction nothing turns
        { false, true, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void The_lift_moves_a_unit_per_second_while_exactly_one_button_is_held(bool holdDown, bool holdUp, float y, float after, float gear)
    {
        var (rig, lift, down, up, gears) = Lift(y);
        if (holdDown) down.m_downAction!(down.SceneObject);
        if (holdUp) up.m_downAction!(up.SceneObject);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(after, lift.Transform.Position.Y, 4);
        Assert.Equal(4f, lift.Transform.Position.X);
        // 100 degrees per second of travel (the step that meets a limit turns a whole frame's worth).
        Assert.Equal(gear, Signed(gears[0].LocalEulerAngles.Z), 2.01f);
        Assert.Equal(-gear, Signed(gears[1].LocalEulerAngles.Z), 2.01f); // the others turn the other way
        Assert.Equal(gears[1].LocalEulerAngles, gears[2].LocalEulerAngles);

        // Letting go stops it where it is.
        if (holdDown) down.m_upAction!(down.SceneObject);
        if (holdUp) up.m_upAction!(up.SceneObject);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(after, lift.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, so 360 is added before the second remainder:
    /// -81 stays -81, becomes 279 and stays 279.
    /// </summary>
    private static float Norm(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// Gives the angle as a turn either side of zero: 310 becomes 490, which Norm brings to 130,
    /// and taking off 180 leaves -50.
    /// </summary>
    private static float Signed(float degrees) => Norm(degrees + 180f) - 180f;

    [Fact]
    public void The_lift_traces_its_moves_and_the_height_it_stops_at()
    {
        var (rig, _, _, up, _) = Lift(0f);
        up.m_downAction!(up.SceneObject);
        // The upper limit of 1 is reached after one second, so the button stays held for another
        // second at the limit. The exact list shows that this adds no further entries.
        rig.Host.RunSeconds(2f);
        up.m_upAction!(up.SceneObject);
        rig.Host.Step();
        Assert.Equal(["Lift lift up", "Lift lift stop", "Lift height 1.00"], rig.Events.Of("Lift"));
    }

    /// <summary>
    /// The clip does not play on start, so the door rests until a test or the key plays "open",
    /// whose frames run from 0 to 23.
    /// </summary>
    private static UpDownDoor Door(GameplayRig rig, out Transform collider)
    {
        var obj = rig.Object("Door", new Vector3(-3, 0, 0));
        obj.AddComponent(new VectorClip { m_clip = GameplayRig.ClipData(("rest", false, 2), ("open", false, 24)), m_defaultSequence = "rest", m_playOnStart = false });
        collider = rig.Object("DoorCollider", new Vector3(-3, 1, 0), obj).Transform;
        return (UpDownDoor)obj.AddComponent(new UpDownDoor { m_collider = collider });
    }

    /// <summary>
    /// From frame 14 on, the collider turns by -9 degrees a frame: frame 19 is five frames later
    /// and gives -45, frame 23 gives -81.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(13, 0f)]
    [InlineData(14, 0f)]
    [InlineData(19, -45f)]
    [InlineData(23, -81f)]
    public void The_door_collider_swings_from_frame_14_of_its_opening(int frame, float angle)
    {
        var rig = new GameplayRig();
        var door = Door(rig, out var collider);
        rig.Host.Step();
        var clip = door.GetComponent<VectorClip>()!;
        clip.Play("open");
        clip.GotoAndStop(frame);
        // The 7 degrees are a marker: an untouched collider can then be told from one that was set
        // to 0, as at frame 14.
        if (frame < 14) collider.LocalEulerAngles = new Vector3(0, 0, 7f); // earlier frames leave it alone
        rig.Host.Step();
        Assert.Equal(frame < 14 ? 7f : Norm(angle), Norm(collider.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void The_key_parts_the_grass_flies_up_hangs_and_opens_the_door_about_two_and_a_half_seconds_after_the_tap()
    {
        var rig = new GameplayRig();
        var door = Door(rig, out var collider);
        var left = rig.Object("GrassLeft", new Vector3(5, 0, 0)).Transform;
        var right = rig.Object("GrassRight", new Vector3(5, 0, 0)).Transform;
        var keyObj = rig.Object("Key", new Vector3(5, 0.2f, 0));
        keyObj.AddComponent<SpriteButton>();
        var key = (UpDownDoorKey)keyObj.AddComponent(new UpDownDoorKey { m_grasss = [left, right], m_door = door });
        rig.Host.Step();
        rig.Host.RunSeconds(1);
        Assert.Equal(5f, left.Position.X); // nothing before the tap

        key.OnTap(keyObj);
        var tapped = rig.Runtime.Time.FrameCount;
        // The button goes off within the tap itself, before another frame has run.
        Assert.False(keyObj.GetComponent<SpriteButton>()!.Enabled);
        Assert.Equal(1, rig.Playing(rig.Clips.mouseDownSound));
        Assert.True(rig.Host.RunUntil(() => keyObj.IsDestroyed, 300));
        var seconds = (rig.Runtime.Time.FrameCount - tapped) * GameplayRig.FRAME;
        // The time is made of half a second for the grass, one second of flight and one second of
        // hanging. Up to three frames are allowed for the changes between them.
        Assert.InRange(seconds, 2.5f, 2.5f + 3 * GameplayRig.FRAME);
        Assert.Equal("open", door.GetComponent<VectorClip>()!.SequenceName);
        Assert.Equal(1, rig.Playing(rig.Clips.openCageSound));

        // The grass halves parted by half a unit each (and one frame more), the key rose by two.
        Assert.InRange(left.Position.X, 5f - 0.5f - 2 * GameplayRig.FRAME, 5f - 0.5f + 1e-4f);
        Assert.InRange(right.Position.X, 5f + 0.5f - 1e-4f, 5f + 0.5f + 2 * GameplayRig.FRAME);
        Assert.Equal(0f, left.Position.Y);

        // The door's clip is still playing when the key is gone. Its 24 frames fit well within 60
        // steps, and the last one, frame 23, leaves the collider at -81.
        Assert.True(rig.Host.RunUntil(() => rig.Events.Count("Door opened") == 1, 60));
        Assert.Equal(Norm(-81f), Norm(collider.LocalEulerAngles.Z), 2);
        Assert.Equal(["Key free", "Key used"], rig.Events.Of("Key"));
    }

    [Fact]
    public void The_key_rises_two_units_in_its_second_of_flight()
    {
        var rig = new GameplayRig();
        var keyObj = rig.Object("Key", new Vector3(5, 0.2f, 0));
        keyObj.AddComponent<SpriteButton>();
        var key = (UpDownDoorKey)keyObj.AddComponent(new UpDownDoorKey());
        rig.Host.Step();
        key.OnTap(keyObj);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(0.2f, keyObj.Transform.Position.Y); // still parting the grass
        // This brings the total to 2.1 s, after the flight has ended at about 1.5 s and before the
        // key goes at about 2.5 s. The upper bound allows two frames at two units per second.
        rig.Host.RunSeconds(1.6f);
        Assert.InRange(keyObj.Transform.Position.Y, 2.2f - 0.001f, 2.2f + 2 * 2 * GameplayRig.FRAME);
        Assert.False(keyObj.IsDestroyed); // a key without a door still hangs its second, then goes
        Assert.True(rig.Host.RunUntil(() => keyObj.IsDestroyed, 60));
    }
}
