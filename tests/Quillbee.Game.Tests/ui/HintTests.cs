using System.Numerics;
using Quillbee.Engine;
using Quillbee.Gameplay;
using Quillbee.Levels;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Game.Tests.UI;

/// <summary>The HUD's hint: the next step of the level's own solution once it is due, "not yet" before, and counted only when it says something.</summary>
public sealed class HintTests
{
    private const string HINT = $"{ScreenRig.SHELL}/HUD/Hint";

    /// <summary>
    /// The tutorial is saved as seen, so its pages do not open over the start button that is tapped
    /// here.
    /// </summary>
    private static ScreenRig PlayingLevel(int level)
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 4), ("alreadyTutorial", 1)));
        rig.StartLevel(level);
        rig.Tap($"{ScreenRig.SHELL}/Start/Play");
        return rig;
    }

    private static SceneObject? Shown(ScreenRig rig, string name) => rig.Content!.Roots.FirstOrDefault(r => r.Name == name && r.ActiveSelf);

    private static void Touch(ScreenRig rig, string name)
    {
        var button = rig.Content!.Roots.Select(r => r.FindInDescendants(name)).First(o => o != null)!.GetComponent<SpriteButton>()!;
        ((Engine.UI.IFocusTarget)button).FocusPress();
        ((Engine.UI.IFocusTarget)button).FocusRelease();
        rig.Host.Run(2);
    }

    /// <summary>The first step is due once its time has come; the next waits for its moment (an enemy's turn, a chop's end), and says so.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_hand_points_at_a_step_that_is_due_and_the_sign_stands_over_one_that_is_not(int level)
    {
        // The level's own solution names the steps: its first two taps on the level's objects.
        var steps = LevelSolution.Load(ScreenRig.ContentRoot, level)!.Steps.Where(s => s.Target is { } t && !t.StartsWith("LevelShell/", StringComparison.Ordinal)).ToList();
        var (first, second) = (steps[0].Target!, steps[1].Target!);
        Assert.Null(steps[0].When);
        Assert.NotNull(steps[1].When);
        var rig = PlayingLevel(level);
        rig.Host.RunSeconds(1.5f); // past the first step's time
        rig.Tap(HINT);
        var hint = rig.Get<UIHint>(HINT);
        Assert.Equal((HintKinds.tap, first), (hint.shows, hint.target?.Name));
        var hand = Shown(rig, UIHint.HAND_NAME);
        Assert.NotNull(hand);
        var target = hint.target!;
        Assert.True(Vector2.Distance(new Vector2(hand!.Transform.Position.X, hand.Transform.Position.Y), new Vector2(target.Transform.Position.X, target.Transform.Position.Y)) < 1.5f);

        // Touching the pointed object takes the hand away; the next hint says the following step is not due yet.
        Touch(rig, first);
        Assert.Null(Shown(rig, UIHint.HAND_NAME));
        rig.Tap(HINT);
        Assert.Equal((HintKinds.wait, second), (hint.shows, hint.target?.Name));
        Assert.NotNull(Shown(rig, UIHint.WAIT_NAME));
        Assert.Null(Shown(rig, UIHint.HAND_NAME));
        Assert.Equal(2, rig.Store.GetInt(UIHint.KEY_HINTS));
    }

    [Fact]
    public void The_hand_goes_after_a_few_seconds_and_a_press_with_nothing_to_say_is_not_counted()
    {
        var rig = PlayingLevel(0);
        rig.Store.SetInt(UIHint.KEY_HINTS, 5);
        rig.Host.RunSeconds(1.5f); // past the first step's time
        rig.Tap(HINT);
        Assert.NotNull(Shown(rig, UIHint.HAND_NAME));
        rig.Host.RunSeconds(UIHint.SHOW_SECONDS + 0.1f);
        Assert.Null(Shown(rig, UIHint.HAND_NAME));
        Assert.Equal(6, rig.Store.GetInt(UIHint.KEY_HINTS));

        // Stone and cat both sent: every step is taken, the hint has nothing to show and counts nothing.
        Touch(rig, "DropStone");
        Touch(rig, "Cat0");
        rig.Tap(HINT);
        Assert.Equal(HintKinds.nothing, rig.Get<UIHint>(HINT).shows);
        Assert.Null(Shown(rig, UIHint.HAND_NAME));
        Assert.Null(Shown(rig, UIHint.WAIT_NAME));
        Assert.Equal(6, rig.Store.GetInt(UIHint.KEY_HINTS));
    }

    [Fact]
    public void A_solution_is_read_as_a_play_script_with_its_waits()
    {
        var json = """{ "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" }, { "at": 1, "tap": [3, 4] }, { "frame": 9, "press": "UpButton" }, { "when": "Enemy turn left", "occurrence": 2, "after": 1.5, "release": "UpButton" }, { "when": "A b", "tap": "Cat0" } ] }""";
        var steps = LevelSolution.Parse(System.Text.Encoding.UTF8.GetBytes(json)).Steps;
        Assert.Equal(
            new (TouchVerb, string?)[] { (TouchVerb.Tap, "LevelShell/Canvas/Start"), (TouchVerb.Tap, null), (TouchVerb.Press, "UpButton"), (TouchVerb.Release, "UpButton"), (TouchVerb.Tap, "Cat0") },
            steps.Select(s => (s.Verb, s.Target)));
        Assert.Equal(("Enemy turn left", 2, 1.5), (steps[3].When, steps[3].Occurrence, steps[3].After));
        Assert.Equal(9, steps[2].Frame);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "actions": 3 }""")]
    [InlineData("""{ "actions": [ """)]
    [InlineData("""{ "actions": [ { "tap": "Cat0" } ] }""")]
    public void A_broken_solution_gives_no_hint_and_no_crash(string json)
    {
        var dir = Directory.CreateTempSubdirectory("quillbee-hint-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, LevelSolution.FOLDER, "Level0"));
            File.WriteAllText(Path.Combine(dir, LevelSolution.FOLDER, "Level0", LevelSolution.FILE), json);
            Assert.Null(LevelSolution.Load(dir, 0));
            // No folder was made for level 3, so a missing solution gives null too.
            Assert.Null(LevelSolution.Load(dir, 3));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
