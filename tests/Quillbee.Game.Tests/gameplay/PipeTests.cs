/*
 * Plays the pipe puzzle headlessly, first with single pieces and then with a whole waterworks
 * built by Works. The tests call OnTap, OnSwitch and OnLever directly instead of sending touches,
 * step the host, and read rotations, heights, button states, sounds and logged events. Control
 * runs one way: five connected pieces let the switch open the main pipe, the pipe's animation
 * starts the drain, and the emptied basin frees the lever that moves the platform. A test that
 * needs a late stage therefore has to pass through the earlier ones first.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>The pipe pieces, the switch on the main pipe, the draining basin and the lever-driven platform.</summary>
public sealed class PipeTests
{
    /// <summary>
    /// Length of the "open" sequence. It has to reach past frame 24, where the drain starts, and
    /// frame 30, which one test waits for; a shorter clip would leave those waits unfulfilled.
    /// </summary>
    private const int OPEN_FRAMES = 36;

    /// <summary>
    /// Rotation and button are in place before the Level3Pipe is added, so the piece finds both
    /// whenever it first looks. Callers step the host once before they read its state.
    /// </summary>
    private static Level3Pipe Pipe(GameplayRig rig, float startAngle, params float[] endAngles)
    {
        var obj = rig.Object("Pipe");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, startAngle);
        obj.AddComponent<SpriteButton>();
        return (Level3Pipe)obj.AddComponent(new Level3Pipe { m_endAngles = endAngles });
    }

    /// <summary>
    /// The cycle is 270, 180, 90, 0 with indices 0 to 3, and a tap moves to the next index,
    /// wrapping after 3. From 90 (index 2), three taps go 3, 0, 1 and end at 180. The −90 row shows
    /// that angles are compared as written: taken for 270, it would end at 180.
    /// </summary>
    public static TheoryData<float, int, float, int> Turns => new()
    {
        // start rotation, taps, rotation after them, index after them
        { 270f, 1, 180f, 1 },
        { 180f, 1, 90f, 2 },
        { 90f, 1, 0f, 3 },
        { 0f, 1, 270f, 0 },
        { 270f, 4, 270f, 0 },
        { 90f, 3, 180f, 1 },
        // A rotation outside the cycle is not connected and comes to 270 on the first tap.
        { 45f, 0, 45f, -1 },
        { 45f, 1, 270f, 0 },
        { -90f, 1, 270f, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Each_tap_turns_a_piece_a_further_quarter_clockwise(float start, int taps, float angle, int index)
    {
        var rig = new GameplayRig();
        var pipe = Pipe(rig, start, 0f);
        rig.Host.Step();
        for (var i = 0; i < taps; i++) pipe.OnTap(pipe.SceneObject);
        Assert.Equal(angle, pipe.Transform.LocalEulerAngles.Z);
        Assert.Equal(index, pipe.index);
        // One sound per tap, and none in the row with zero taps, so starting a piece is silent.
        Assert.Equal(taps, rig.Playing(rig.Clips.mouseDownSound));
    }

    public static TheoryData<float, float[], bool> Connections => new()
    {
        { 90f, [90f, 270f], true },
        { 270f, [90f, 270f], true },
        { 180f, [90f, 270f], false },
        { 0f, [0f], true },
        { 0f, [], false },
        { 45f, [45f], false }, // not a rotation of the cycle
        { 90f, [90.001f], false }, // exact only
    };

    [Theory]
    [MemberData(nameof(Connections))]
    public void A_piece_is_connected_only_exactly_at_one_of_its_end_angles(float angle, float[] ends, bool connected)
    {
        var rig = new GameplayRig();
        var pipe = Pipe(rig, angle, ends);
        rig.Host.Step();
        // No tap is made here: the first step alone settles the connection from the start
        // rotation.
        Assert.Equal(connected, pipe.isFinished);
    }

    [Fact]
    public void A_straight_piece_connects_at_two_of_its_four_rotations()
    {
        var rig = new GameplayRig();
        // Starts at 0, the last place of the cycle, so the first tap wraps round to 270, one of
        // the two end angles.
        var pipe = Pipe(rig, 0f, 90f, 270f);
        rig.Host.Step();
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            pipe.OnTap(pipe.SceneObject);
            seen.Add(pipe.isFinished);
        }
        Assert.Equal([true, false, true, false], seen); // 270, 180, 90, 0
        // A tap logs its turn before the change of connection. The list opens with a turn, so the
        // unconnected start logged nothing.
        Assert.Equal(["Pipe turn 270", "Pipe connected", "Pipe turn 180", "Pipe disconnected", "Pipe turn 90", "Pipe connected", "Pipe turn 0", "Pipe disconnected"],
            rig.Events.Of("Pipe"));
    }

    /// <summary>
    /// With m_playOnStart off the clip stays on its resting sequence, so a later "open" can only
    /// come from the code under test.
    /// </summary>
    private static VectorClip Resting(SceneObject obj, VectorClipData data, string sequence) =>
        (VectorClip)obj.AddComponent(new VectorClip { m_clip = data, m_defaultSequence = sequence, m_playOnStart = false });

    /// <summary>The waterworks of the pipe level, with its world heights: water surface at −3.6, platform low.</summary>
    private sealed class Works
    {
        public readonly GameplayRig Rig = new();
        public readonly Level3PipeGame Game;
        public readonly List<Level3Pipe> Pipes = new();
        public readonly SpriteButton Switch;
        public readonly SpriteButton Lever;
        public readonly VectorClip LeverClip;
        public readonly VectorClip MainPipe;
        public readonly SceneObject Water;
        public readonly Transform Platform;
        public readonly Transform Die;

        /// <summary>
        /// Connected pieces stand at 90, their one end angle. The others stand at 180, a single tap
        /// short of it, which the hint test relies on.
        /// </summary>
        public Works(int pieces = 5, int connected = 5)
        {
            for (var i = 0; i < pieces; i++) Pipes.Add(Pipe(Rig, i < connected ? 90f : 180f, 90f));
            var sw = Rig.Object("PipeSwitch");
            Switch = sw.AddComponent<SpriteButton>();
            var lever = Rig.Object("Lever");
            Lever = lever.AddComponent<SpriteButton>();
            LeverClip = Resting(lever, GameplayRig.ClipData(("idle", false, 2)), "idle");
            var main = Rig.Object("MainPipe");
            MainPipe = Resting(main, GameplayRig.ClipData(("rest", false, 2), ("open", false, OPEN_FRAMES)), "rest");
            // The three heights come with different X values, so a test can see that a movement
            // changes Y and leaves X alone.
            Water = Rig.Object("Water", new Vector3(1, -3.6f, 0));
            Platform = Rig.Object("Platform", new Vector3(2, -7.58f, 0)).Transform;
            // Hangs 0.8 above the water surface (−2.8 against −3.6) and is expected to keep that
            // distance all the way down.
            Die = Rig.Object("WaterDieCollider", new Vector3(3, -2.8f, 0)).Transform;
            Game = (Level3PipeGame)Rig.Object("Pipes").AddComponent(new Level3PipeGame
            {
                m_pipes = Pipes.ToArray(), m_pipeSwitch = Switch, m_ganSwitch = Lever, m_mainPipe = MainPipe,
                m_water = Water.Transform, m_platform = Platform, m_dieCollider = Die,
            });
            // Lets the components start. The lever button is already disabled after this frame,
            // without any call from a test.
            Rig.Host.Step();
        }
    }

    /// <summary>
    /// One piece missing, one too many, and none at all. The 6 and 6 row fails although nothing is
    /// left unconnected, because the count has to be exactly five.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(6, 6)]
    [InlineData(5, 0)]
    public void The_switch_ignores_taps_unless_exactly_five_pieces_are_connected(int pieces, int connected)
    {
        var w = new Works(pieces, connected);
        Assert.False(w.Game.FinishedConnet());
        w.Game.OnSwitch(w.Switch.SceneObject);
        Assert.True(w.Switch.SceneObject.ActiveSelf);
        Assert.All(w.Pipes, p => Assert.True(p.GetComponent<SpriteButton>()!.Enabled));
        Assert.NotEqual("open", w.MainPipe.SequenceName);
        Assert.Equal(0, w.Rig.Playing(w.Rig.Clips.mouseDownSound));
        w.Rig.Host.RunSeconds(3);
        Assert.Equal(-3.6f, w.Water.Transform.Position.Y);
    }

    [Fact]
    public void Six_pieces_with_five_connected_take_the_switch()
    {
        // The sixth piece stays at 180 and does no harm: connected pieces are counted, not
        // required of the whole list.
        var w = new Works(6, 5);
        Assert.True(w.Game.FinishedConnet());
    }

    [Fact]
    public void The_opened_main_pipe_drains_the_basin_from_its_frame_24_and_only_then_frees_the_lever()
    {
        var w = new Works();
        Assert.False(w.Lever.Enabled);
        w.Game.OnSwitch(w.Switch.SceneObject);
        Assert.False(w.Switch.SceneObject.ActiveSelf);
        Assert.All(w.Pipes, p => Assert.False(p.GetComponent<SpriteButton>()!.Enabled));
        Assert.Equal("open", w.MainPipe.SequenceName);
        Assert.Equal(1, w.Rig.Playing(w.Rig.Clips.mouseDownSound));

        // Stops one frame short of the drain, so that the next step isolates the first movement of
        // the water.
        Assert.True(w.Rig.Host.RunUntil(() => w.MainPipe.CurrentFrame >= 23, 100));
        Assert.Equal(-3.6f, w.Water.Transform.Position.Y);
        Assert.Equal(0, w.Rig.Playing(w.Rig.Clips.dropWaterSound));
        w.Rig.Host.Step();
        Assert.Equal(24, w.MainPipe.CurrentFrame);
        // Reaching frame 24 and the first 1.8 per second step of the drain fall in the same frame;
        // water and die collider move by the same amount.
        Assert.Equal(-3.6f - 1.8f * GameplayRig.FRAME, w.Water.Transform.Position.Y, 5);
        Assert.Equal(-2.8f - 1.8f * GameplayRig.FRAME, w.Die.Position.Y, 5);
        Assert.Equal(3f, w.Die.Position.X);
        Assert.Equal(1, w.Rig.Playing(w.Rig.Clips.dropWaterSound));

        // 4.4 units at 1.8 per second: 2.44 s.
        w.Rig.Host.RunSeconds(2.3f);
        // 2.3 s at 1.8 per second is about 4.14 units, short of the 4.4 down to −8.0, so the water
        // must still exist and the lever must still be locked.
        Assert.False(w.Water.IsDestroyed);
        Assert.False(w.Lever.Enabled);
        Assert.True(w.Rig.Host.RunUntil(() => w.Water.IsDestroyed, 20));
        Assert.True(w.Game.noWater);
        Assert.True(w.Lever.Enabled);
        // The last step may carry the water past −8.0 by less than a frame's travel, and the
        // collider, 0.8 higher, shares that overshoot.
        Assert.InRange(w.Die.Position.Y, -8.0f + 0.8f - 1.8f * GameplayRig.FRAME, -8.0f + 0.8f);
        Assert.Equal(1, w.Rig.Events.Count("Pipes drain"));
        Assert.Equal(-7.58f, w.Platform.Position.Y); // no lever yet: the platform stays
    }

    [Fact]
    public void The_lever_drives_the_platform_up_to_minus_4_4_and_back_down_to_minus_7_58()
    {
        var w = new Works();
        w.Game.OnSwitch(w.Switch.SceneObject);
        // The lever is usable only after the drain, so the test waits for noWater before it calls
        // OnLever.
        Assert.True(w.Rig.Host.RunUntil(() => w.Game.noWater, 300));

        w.Game.OnLever(w.Lever.SceneObject);
        // The lever picture has two frames and shows the direction: frame 1 for up, frame 0 for
        // down, in step with pDirY.
        Assert.Equal(1, w.LeverClip.CurrentFrame);
        Assert.Equal(1, w.Game.pDirY);
        w.Rig.Host.Step();
        Assert.Equal(-7.58f + 1.8f * GameplayRig.FRAME, w.Platform.Position.Y, 5);
        // 3.18 units at 1.8 per second: 1.77 s; the last step may pass the limit a little.
        w.Rig.Host.RunSeconds(2.5f);
        // 2.5 s would carry the platform 4.5 units, well beyond the 3.18 it needs, so the limit
        // must have stopped it.
        Assert.InRange(w.Platform.Position.Y, -4.4f, -4.4f + 1.8f * GameplayRig.FRAME);
        Assert.Equal(2f, w.Platform.Position.X);

        w.Game.OnLever(w.Lever.SceneObject);
        Assert.Equal(0, w.LeverClip.CurrentFrame);
        Assert.Equal(-1, w.Game.pDirY);
        w.Rig.Host.RunSeconds(2.5f);
        Assert.InRange(w.Platform.Position.Y, -7.58f - 1.8f * GameplayRig.FRAME, -7.58f);
        // The first six events cover the drain and the ride up. The way down is checked separately
        // below, with a second stop for the lower limit.
        Assert.Equal(["Pipes switch open", "Pipes drain", "Pipes drained", "Pipes lever up", "Pipes platform rise", "Pipes platform stop"],
            w.Rig.Events.Of("Pipes").Take(6));
        Assert.Contains("Pipes lever down", w.Rig.Events.Of("Pipes"));
        Assert.Equal(2, w.Rig.Events.Count("Pipes platform stop"));
    }

    [Fact]
    public void A_piece_listed_to_turn_again_takes_taps_once_the_basin_is_empty_and_the_water_goes_on_draining_whatever_it_shows()
    {
        var w = new Works();
        var across = w.Pipes[4];
        // Set after the level has started but before the switch is thrown; the list is needed when
        // the basin runs empty.
        w.Game.m_turnAgain = [across];
        w.Game.OnSwitch(w.Switch.SceneObject);
        var button = across.GetComponent<SpriteButton>()!;
        Assert.False(button.Enabled);
        // While the water runs it stays fixed with the others.
        Assert.True(w.Rig.Host.RunUntil(() => w.MainPipe.CurrentFrame >= 30, 100));
        // By frame 30 the drain has been running since frame 24, so moving water alone does not
        // release the piece.
        Assert.False(button.Enabled);
        Assert.True(w.Rig.Host.RunUntil(() => w.Game.noWater, 300));
        Assert.True(button.Enabled);
        Assert.All(w.Pipes.Take(4), p => Assert.False(p.GetComponent<SpriteButton>()!.Enabled));
        across.OnTap(across.SceneObject);
        // The tap turns it from 90 to 0, which is no end angle, leaving four connected pieces.
        Assert.False(across.isFinished);
        Assert.False(w.Game.FinishedConnet());
        // The drained basin stays drained and the lever works as before.
        w.Game.OnLever(w.Lever.SceneObject);
        w.Rig.Host.RunSeconds(2.5f);
        Assert.True(w.Game.noWater);
        Assert.InRange(w.Platform.Position.Y, -4.4f, -4.4f + 1.8f * GameplayRig.FRAME);
    }

    [Fact]
    public void The_hint_asks_for_a_piece_to_be_turned_out_of_the_line_again_once_the_basin_is_empty()
    {
        var w = new Works(5, 4);
        var across = w.Pipes[4];
        // Works names its pieces alike, so this one gets a name of its own for the solution's
        // actions to find.
        across.SceneObject.Name = "Across";
        w.Game.m_turnAgain = [across];
        var solution = Quillbee.Levels.LevelSolution.Parse("""
            { "level": 0, "actions": [ { "at": 0, "tap": "Across" }, { "at": 0, "tap": "PipeSwitch" }, { "at": 0, "tap": "Across" } ] }
            """u8);
        var hint = new Quillbee.Levels.SolutionFollower([across.SceneObject, w.Switch.SceneObject, w.Lever.SceneObject, w.Game.SceneObject], solution, 0);
        (Quillbee.Levels.HintKinds, string?) Now()
        {
            // Updates the follower before reading it, so the answer reflects the level as it
            // stands at this call.
            hint.Update(1, levelEnded: false);
            return (hint.Kind, hint.Target?.Name);
        }

        Assert.Equal((Quillbee.Levels.HintKinds.tap, "Across"), Now());
        // From 180 to 90: the fifth piece joins the line, and the hint can move on to the switch.
        across.OnTap(across.SceneObject);
        Assert.Equal((Quillbee.Levels.HintKinds.tap, "PipeSwitch"), Now());
        w.Game.OnSwitch(w.Switch.SceneObject);
        // In the line and fixed there while the water runs: its second step waits.
        Assert.Equal((Quillbee.Levels.HintKinds.wait, "Across"), Now());
        Assert.True(w.Rig.Host.RunUntil(() => w.Game.noWater, 300));
        Assert.Equal((Quillbee.Levels.HintKinds.tap, "Across"), Now());
        across.OnTap(across.SceneObject);
        // Out of the line again, the piece is done with, and the step that put it in stays taken.
        Assert.Equal((Quillbee.Levels.HintKinds.nothing, (string?)null), Now());
    }
}
