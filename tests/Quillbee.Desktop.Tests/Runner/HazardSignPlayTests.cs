/*
 * Plays recorded level scripts frame by frame and looks at the warning objects between steps.
 * Start builds a runner with hazard shapes switched on, RunUntil steps it to a condition, and
 * SignOf looks the sign up again at each check. Progress is read from the runner's trace, searched
 * as JSON text from its first line, so an event once seen stays seen. A wait also ends when the
 * play is over, so a test asserts the state it waited for wherever it depends on it.
 */
using Quillbee.Core;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Levels;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The danger signs and the tutorial's warning follow the state of what they warn of, over whole plays: a sign goes
/// when its hazard is filled, dead or swung away, and stands upright whatever its hazard does.
/// </summary>
[Collection("Level plays")]
public class HazardSignPlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>
    /// The unlock level goes into both the script and the store, so the two agree, and the hazard
    /// shapes option is set before the runner is built on that store.
    /// </summary>
    private static LevelRunner Start(string level, string script, int unlock = 0)
    {
        var parsed = LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json"));
        parsed.UnlockLevel = unlock;
        var store = LevelStage.CreateStore(unlock);
        store.SetInt(PlayerOptions.KEY_HAZARD_SHAPES, 1);
        return new LevelRunner(parsed, Content, store: store);
    }

    /// <summary>
    /// Null when the hazard or its sign is not found. Callers match on ActiveSelf being true, which
    /// a missing sign fails just as a hidden one does.
    /// </summary>
    private static SceneObject? SignOf(LevelRunner runner, string hazard) => runner.Find(hazard)?.Find(HazardSigns.SIGN_NAME);

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame, and a
    /// condition with side effects works as a per-frame check.
    /// </summary>
    private static void RunUntil(LevelRunner runner, Func<bool> done)
    {
        while (!runner.IsOver && !done()) runner.Step();
    }

    /// <summary>The hazard, the event after which it is harmless, and then a second and a half of play.</summary>
    [Theory]
    [InlineData("Level0", "solution", "Level0Puzzle/Pit/PitDieCollider", "\"subject\":\"StoneDust\",\"event\":\"cue\"")]
    [InlineData("Level1", "solution", "Level1Puzzle/Crocodile", "\"subject\":\"Crocodile\",\"event\":\"state\",\"value\":\"die\"")]
    [InlineData("Level1", "solution", "Level1Puzzle/ChasmDieCollider", "\"subject\":\"Axe\",\"event\":\"release\"")]
    [InlineData("Level2", "solution", "Level2Puzzle/Gap/GapDieCollider", "\"subject\":\"Car\",\"event\":\"stop\"")]
    [InlineData("Level4", "solution", "Level4Puzzle/Door/DoorCollider/SpikesDieCollider", "\"subject\":\"Door\",\"event\":\"opened\"")]
    public void A_sign_goes_once_its_hazard_is_harmless(string level, string script, string hazard, string telling)
    {
        var runner = Start(level, script, unlock: 1);
        // The sign must first be seen standing; otherwise its absence at the end would prove
        // nothing.
        RunUntil(runner, () => SignOf(runner, hazard) is { ActiveSelf: true });
        Assert.True(SignOf(runner, hazard) is { ActiveSelf: true }, $"no sign over {hazard}");
        RunUntil(runner, () => runner.Trace.Lines.Any(l => l.Contains(telling, StringComparison.Ordinal)));
        var until = runner.Frame + 90;
        while (!runner.IsOver && runner.Frame < until)
        {
            runner.Step();
            // The sign may still stand during these frames. It is found under its hazard, so a
            // turning hazard could tilt it: its Z angle must stay 0 to two decimals.
            if (SignOf(runner, hazard) is { ActiveSelf: true } sign) Assert.Equal(0f, sign.Transform.EulerAngles.Z, 2);
        }
        Assert.False(SignOf(runner, hazard) is { ActiveSelf: true }, $"the sign over {hazard} stayed after {telling}");
    }

    /// <summary>A deadly collider riding on the van, under the road: the road over it is no cover, the van at rest is.</summary>
    [Fact]
    public void The_van_front_keeps_its_sign_while_the_van_drives_and_loses_it_once_parked()
    {
        const string FRONT = "Car/BumperDieCollider";
        var script = LevelScript.Load(Path.Combine(Content, "packs", "more-cats", "levels", "LiftOverTheVan", "solution.json"));
        script.UnlockLevel = 5;
        var store = LevelStage.CreateStore(5);
        store.SetInt(PlayerOptions.KEY_HAZARD_SHAPES, 1);
        // The runner takes a pack level by its position in the manifest's list, not by name.
        var index = Quillbee.Packs.PackLibrary.Load(Path.Combine(Content, "packs", "more-cats"), Content).Manifest!.Levels.ToList().IndexOf("LiftOverTheVan");
        var runner = new LevelRunner(script, Content, level: index, pack: "more-cats", store: store);
        bool Seen(string telling) => runner.Trace.Lines.Any(l => l.Contains(telling, StringComparison.Ordinal));
        var shown = 0;
        RunUntil(runner, () =>
        {
            // Before its first showing the sign may be missing. After that, with shown at 40 for
            // instance, one frame without it fails unless the car's stop is already traced.
            if (SignOf(runner, FRONT) is { ActiveSelf: true }) shown++;
            else Assert.True(shown == 0 || Seen("\"subject\":\"Car\",\"event\":\"stop\""), $"the sign over the van's front went at frame {runner.Frame}, before the van parked");
            return Seen("\"subject\":\"Car\",\"event\":\"stop\"");
        });
        // Rules out a sign that never showed or only flickered, which the check inside the wait
        // would let through.
        Assert.True(shown > 60, $"the sign over the van's front stood for {shown} frames");
        var until = runner.Frame + 45;
        RunUntil(runner, () => runner.Frame >= until);
        Assert.False(SignOf(runner, FRONT) is { ActiveSelf: true }, "the sign over the van's front stayed after it parked");
    }

    [Fact]
    public void The_tutorial_warning_goes_with_the_hand()
    {
        var runner = Start("Level0", "fail-bullet");
        RunUntil(runner, () => runner.Find("Warning") is { ActiveSelf: true });
        Assert.True(runner.Find("Warning") is { ActiveSelf: true }, "the warning never showed");
        RunUntil(runner, () => runner.Trace.Lines.Any(l => l.Contains("\"subject\":\"Cat0\",\"event\":\"click\"", StringComparison.Ordinal)));
        for (var i = 0; i < 240 && !runner.IsOver; i++)
        {
            runner.Step();
            // ActiveInHierarchy also accepts a warning hidden through its parent, and testing
            // after each step catches one that comes back.
            Assert.False(runner.Find("Warning") is { ActiveInHierarchy: true }, "the warning stayed after the cat was sent");
        }
    }
}
