/*
 * Tests the cat's state machine: what entering a state does at once, what the following frames do,
 * and how taps, markers, deadly colliders, the cage and crocodiles change the state. Tests set the
 * state directly, tap the cat, let colliders overlap in the world, or call Meet to skip the
 * physics. Assigning state runs the entry within the assignment, while velocity and the strike
 * collider are updated by later steps, so it matters whether a check comes before or after a step.
 * Results are read from the clip, the body, the sounds and the event log.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class PlayerTests
{
    /// <summary>
    /// Takes the first step but sets no state; each test starts the walk itself, by assigning the
    /// state or by a tap.
    /// </summary>
    private static (GameplayRig rig, Player cat) Walking()
    {
        var rig = new GameplayRig();
        var cat = CatRig.Cat(rig);
        rig.Host.Step();
        return (rig, cat);
    }

    public static TheoryData<Player.States> AllStates => new() { Player.States.idle, Player.States.walk, Player.States.jump, Player.States.attack, Player.States.die };

    [Theory]
    [MemberData(nameof(AllStates))]
    public void Entering_a_state_plays_its_sequence_and_runs_its_entry(Player.States state)
    {
        var (rig, cat) = Walking();
        // Starting from the walk means its running sound and active collider are already on, so
        // the other states must be seen to end them. The walk case covers entering the same state
        // again.
        cat.state = Player.States.walk;
        rig.Host.Step();
        var body = cat.GetComponent<Body2D>()!;
        // A marker velocity: without it, the check that idle and attack stop the body could pass
        // on a body that never moved.
        body.Velocity = new Vector2(2, 2);
        var clip = cat.GetComponent<VectorClip>()!;

        // No step follows before the checks, so all of these effects belong to the assignment
        // itself.
        cat.state = state;

        Assert.Equal(state.ToString(), clip.SequenceName);
        Assert.Equal(0, clip.CurrentFrame);
        // The collider is off on entering the attack too; there it comes on later, at frame 17.
        Assert.Equal(state == Player.States.walk, cat.m_attackCollider!.ActiveSelf);
        Assert.Equal(state == Player.States.walk ? 1 : 0, rig.Playing(rig.Clips.playerRunSound));
        if (state is Player.States.idle or Player.States.attack) Assert.Equal(Vector2.Zero, body.Velocity);
        if (state == Player.States.jump) Assert.Equal(1, rig.Playing(rig.Clips.playerJumpSound));
        var dead = state == Player.States.die;
        Assert.Equal(dead, body.BodyType == BodyType2D.Static);
        Assert.Equal(!dead, cat.GetComponent<CapsuleCollider2D>()!.Enabled);
        Assert.Equal(dead ? 1 : 0, rig.Playing(rig.Clips.playerDieSound));
        if (dead) Assert.Equal(LoopMode.Once, clip.LoopMode);
        Assert.Equal("Cat0 state " + state, rig.Events.Of("Cat0").Last());
    }

    [Fact]
    public void Tapping_the_walking_cat_restarts_its_walk_with_one_running_sound()
    {
        var (rig, cat) = Walking();
        var tip = rig.Object("HandTip").AddComponent<HandTip>();
        tip.m_pos = [Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(3, 3)];
        cat.m_handTip = tip;
        rig.Host.Step();
        // The step is set after the tip has started. Two taps then leave it at 2, so the second
        // tap does not advance it again.
        tip.step = 1;

        cat.OnTouchClick(cat.SceneObject);
        // These frames move the walk clip off frame 0, so the check below can tell a restart from
        // a walk that simply goes on.
        rig.Host.Run(5);
        cat.OnTouchClick(cat.SceneObject);

        Assert.Equal(Player.States.walk, cat.state);
        Assert.Equal(0, cat.GetComponent<VectorClip>()!.CurrentFrame);
        Assert.Equal(1, rig.Playing(rig.Clips.playerRunSound));
        Assert.Equal(2, rig.Playing(rig.Clips.mouseDownSound));
        Assert.Equal(2, tip.step);
        rig.Host.Step();
        Assert.Equal(new Vector2(Player.SPEED, 0), cat.GetComponent<Body2D>()!.Velocity);
    }

    [Fact]
    public void A_tap_sets_the_cat_walking_again_from_any_state_but_a_dead_cat_takes_no_tap()
    {
        var rig = new GameplayRig();
        rig.MainCamera();
        var cat = CatRig.Cat(rig, new Vector3(1, 1, 0));
        rig.Host.Step();
        // The tap is made at a position and not by calling OnTouchClick, so the cat must also be
        // found there. The logged clicks show whether it was.
        rig.Tap(cat.Transform.Position);
        Assert.Equal(Player.States.walk, cat.state);
        cat.state = Player.States.idle;
        rig.Tap(cat.Transform.Position);
        Assert.Equal(Player.States.walk, cat.state);
        Assert.Equal(2, rig.Events.Count("Cat0 click"));

        cat.state = Player.States.die;
        rig.Host.Step();
        rig.Tap(cat.Transform.Position);
        Assert.Equal(Player.States.die, cat.state);
        Assert.Equal(2, rig.Events.Count("Cat0 click"));
    }

    [Fact]
    public void A_cat_facing_left_walks_left()
    {
        var (rig, cat) = Walking();
        // The sign of the x scale is the direction the cat faces, and the walk follows it: one
        // second takes it to about x = -3.
        cat.Transform.LocalScale = new Vector3(-1, 1, 1);
        cat.OnTouchClick(cat.SceneObject);
        rig.Host.RunSeconds(1f);
        Assert.InRange(cat.Transform.Position.X, -3.1f, -2.9f);
    }

    [Fact]
    public void The_strike_comes_out_at_frame_17_and_goes_four_frames_before_the_attack_ends()
    {
        var (rig, cat) = Walking();
        cat.state = Player.States.attack;
        var clip = cat.GetComponent<VectorClip>()!;
        var strike = cat.m_attackCollider!;
        var seen = new List<(int Frame, bool Active, float X)>();
        // The loop ends when the cat leaves the attack by itself; the limit of 100 entries turns
        // an endless attack into a failure.
        while (cat.state == Player.States.attack)
        {
            // The cat reads the frame in its physics step, before the clip moves on in the same frame.
            var frameRead = clip.CurrentFrame;
            rig.Host.Step();
            seen.Add((frameRead, strike.ActiveSelf, strike.Transform.LocalPosition.X));
            Assert.True(seen.Count < 100);
        }
        var n = CatRig.ATTACK_FRAMES;
        // The last entry is left out because its step has already changed the state to walk, which
        // turns the collider on again at the cat.
        foreach (var (frame, active, x) in seen.Take(seen.Count - 1))
        {
            // The first active frame is 17 and the last is n - 5. Within the window the strike is
            // also moved 0.6 ahead of the cat.
            var inWindow = frame >= 17 && frame < n - 4;
            Assert.Equal(inWindow, active);
            Assert.Equal(inWindow ? 0.6f : 0f, x);
        }
        // The attack ends in the step that reads the clip's last frame.
        Assert.Equal(n - 1, seen[^1].Frame);
        Assert.Equal(Player.States.walk, cat.state);
        Assert.True(strike.ActiveSelf); // walking again: the collider is back on, at the cat
        Assert.Equal(Vector3.Zero, strike.Transform.LocalPosition);
        Assert.Equal(1, rig.Events.Count("Cat0 state walk"));
        // The attack sound plays on an object of its own among the scene's roots. A single match
        // shows that it was started once over the whole attack.
        Assert.Single(rig.Runtime.Scenes.ActiveScene.Roots, r => r.Name == "Play effect (AudioManager)" && r.GetComponent<Quillbee.Engine.Audio.SoundSource>()!.Clip == rig.Clips.playerAttackSound);
    }

    /// <summary>
    /// The two parts act separately: an upward y makes the cat jump, a negative x turns it. A zero
    /// vector leaves both walk and facing as they were.
    /// </summary>
    public static TheoryData<float, float, Player.States, float, float> Pushes => new()
    {
        // vector x, y → state, facing, vertical velocity (mass 1)
        { 1, 10, Player.States.jump, 1, 10 },
        { -1, 0, Player.States.walk, -1, 0 },
        { 0, 0, Player.States.walk, 1, 0 },
        { -1, 4, Player.States.jump, -1, 4 },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_marker_makes_the_walking_cat_jump_and_or_turn(float x, float y, Player.States expected, float facing, float vy)
    {
        var (rig, cat) = Walking();
        cat.OnTouchClick(cat.SceneObject);
        rig.Host.Step();
        var marker = rig.Trigger("VecCollider (1)", new Vector3(0.5f, 0, 0), new Vector2(0.2f, 2f));
        marker.AddComponent<VecCollider>().m_vec = new Vector2(x, y);

        rig.Host.Run(3); // the marker enters the world and overlaps the cat

        Assert.Equal(expected, cat.state);
        Assert.Equal(facing, cat.Transform.LocalScale.X);
        Assert.Equal(vy, cat.GetComponent<Body2D>()!.Velocity.Y, 3);
    }

    [Fact]
    public void Landing_on_the_map_ends_a_jump()
    {
        var rig = new GameplayRig();
        var cat = CatRig.Cat(rig, new Vector3(0, 1, 0));
        cat.GetComponent<Body2D>()!.GravityScale = 1f;
        var ground = rig.Object("MapCollider", new Vector3(0, -0.5f, 0));
        // The ground is one unit high around y = -0.5, so its top lies at 0 and the cat must come
        // to rest just above that.
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
        rig.Host.Step();
        // The tap starts the walk before the push, so the cat has a walk to return to when it
        // lands.
        cat.OnTouchClick(cat.SceneObject);
        cat.Push(new Vector2(1, 3));
        Assert.Equal(Player.States.jump, cat.state);
        Assert.True(rig.Host.RunUntil(() => cat.state == Player.States.walk, 200));
        Assert.InRange(cat.Transform.Position.Y, 0, 0.6f);
    }

    public static TheoryData<Player.States> DeadlyInEveryState => new() { Player.States.idle, Player.States.walk, Player.States.jump, Player.States.attack };

    [Theory]
    [MemberData(nameof(DeadlyInEveryState))]
    public void A_deadly_collider_kills_the_cat_in_every_state_and_the_level_fails_once_the_death_has_played(Player.States state)
    {
        var (rig, cat) = Walking();
        cat.state = state;
        // The trigger lies over the cat, so the single step that follows must both bring it into
        // the world and report the contact.
        rig.Trigger("PitDieCollider", Vector3.Zero, new Vector2(2, 2));
        rig.Host.Step();
        Assert.Equal(Player.States.die, cat.state);
        Assert.Equal(1, rig.Events.Count("Cat0 state die"));

        // Two steps short of the death clip's length the level still runs; three more take it one
        // past the end, and by then it must have failed.
        rig.Host.Run(CatRig.DIE_FRAMES - 2);
        Assert.False(rig.Game.isLeveEnd);
        rig.Host.Run(3);
        Assert.True(rig.Game.isLeveEnd);
        Assert.Equal(1, rig.Events.Count("Cat0 result failed"));
        cat.Meet(rig.Object("DieCollider"));
        Assert.Equal(1, rig.Events.Count("Cat0 state die")); // already dead: not again
    }

    [Fact]
    public void The_cat_opens_the_cage_and_stops_there()
    {
        var (rig, cat) = Walking();
        // The cage stands away from the cat, so the direct call to Meet is what brings them
        // together.
        var cage = rig.Object("Cage", new Vector3(5, 0, 0));
        GameplayRig.AddClip(cage, GameplayRig.ClipData(("closed", false, 1), ("open", false, 5)));
        cage.AddComponent<Cage>();
        rig.Host.Step();
        cat.state = Player.States.walk;
        cat.Meet(cage);
        Assert.Equal(Player.States.idle, cat.state);
        Assert.Equal("open", cage.GetComponent<VectorClip>()!.SequenceName);
        Assert.Contains("Cage open", rig.Events.Of("Cage"));
    }

    /// <summary>
    /// Each row gives the crocodile's state before, then the cat's and the crocodile's after. An
    /// idle crocodile attacks and kills; one already attacking or dead changes nothing.
    /// </summary>
    public static TheoryData<Crocodile.States, Player.States, Crocodile.States> CrocodileMeetings => new()
    {
        { Crocodile.States.idle, Player.States.die, Crocodile.States.attack },
        { Crocodile.States.attack, Player.States.walk, Crocodile.States.attack },
        { Crocodile.States.die, Player.States.walk, Crocodile.States.die },
    };

    [Theory]
    [MemberData(nameof(CrocodileMeetings))]
    public void Only_an_idle_crocodile_harms_the_cat(Crocodile.States crocodileState, Player.States catAfter, Crocodile.States crocodileAfter)
    {
        var (rig, cat) = Walking();
        var croc = DeviceRig.Crocodile(rig, Vector3.One * 10);
        rig.Host.Step();
        croc.state = crocodileState;
        cat.state = Player.States.walk;
        cat.Meet(croc.SceneObject);
        Assert.Equal(catAfter, cat.state);
        Assert.Equal(crocodileAfter, croc.state);
    }

    [Fact]
    public void Rules_for_the_walk_do_not_apply_in_other_states()
    {
        var (rig, cat) = Walking();
        var marker = rig.Object("VecCollider");
        marker.AddComponent<VecCollider>();
        var croc = DeviceRig.Crocodile(rig, Vector3.One * 10);
        rig.Host.Step();
        // The crocodile is idle, the state in which it would kill a walking cat, so it is the
        // cat's own state that prevents the harm here. The same goes for the push marker.
        foreach (var state in new[] { Player.States.idle, Player.States.jump })
        {
            cat.state = state;
            cat.Meet(marker);
            cat.Meet(croc.SceneObject);
            Assert.Equal(state, cat.state);
            Assert.Equal(Crocodile.States.idle, croc.state);
        }
    }
}
