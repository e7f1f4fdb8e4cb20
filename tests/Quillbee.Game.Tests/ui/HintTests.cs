using System.Numerics;
using Quillbee.Engine;
using Quillbee.Gameplay;
using Quillbee.Levels;
using Quillbee.UI;

namespace Quillbee.Game.Tests.UI;

/// <summary>The HUD's hint: the next untaken step of the level's own solution, shown by the hand, and counted.</summary>
public sealed class HintTests
{
    private static ScreenRig PlayingLevel(int level)
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 4), ("alreadyTutorial", 1)));
        rig.StartLevel(level);
        rig.Tap($"{ScreenRig.SHELL}/Start/Play");
        return rig;
    }

    private static SceneObject? Hand(ScreenRig rig) => rig.Content!.Roots.FirstOrDefault(r => r.Name == "HintHand" && r.ActiveSelf);

    [Theory]
    [InlineData(0, "DropStone", "Cat0")]
    [InlineData(1, "Axe", "Cat0")]
    public void The_hand_points_at_the_first_step_not_taken_whatever_was_touched_before(int level, string first, string second)
    {
        var rig = PlayingLevel(level);
        rig.Tap($"{ScreenRig.SHELL}/HUD/Hint");
        var hand = Hand(rig);
        Assert.NotNull(hand);
        var target = rig.Content!.Roots.Select(r => r.FindInDescendants(first)).First(o => o != null)!;
        Assert.True(Vector2.Distance(new Vector2(hand!.Transform.Position.X, hand.Transform.Position.Y), new Vector2(target.Transform.Position.X, target.Transform.Position.Y)) < 1.5f);

        // Touching the pointed object takes the hand away; the next hint goes on to the following step.
        var button = target.GetComponent<SpriteButton>()!;
        ((Engine.UI.IFocusTarget)button).FocusPress();
        ((Engine.UI.IFocusTarget)button).FocusRelease();
        rig.Host.Run(2);
        Assert.Null(Hand(rig));
        rig.Tap($"{ScreenRig.SHELL}/HUD/Hint");
        Assert.Equal(second, rig.Get<UIHint>($"{ScreenRig.SHELL}/HUD/Hint").NextStep()?.SceneObject.Name);
        Assert.NotNull(Hand(rig));
        Assert.Equal(2, rig.Store.GetInt(UIHint.KEY_HINTS));
    }

    [Fact]
    public void The_hand_goes_after_a_few_seconds_and_uses_add_up_across_levels()
    {
        var rig = PlayingLevel(0);
        rig.Store.SetInt(UIHint.KEY_HINTS, 5);
        rig.Tap($"{ScreenRig.SHELL}/HUD/Hint");
        Assert.NotNull(Hand(rig));
        rig.Host.RunSeconds(UIHint.SHOW_SECONDS + 0.1f);
        Assert.Null(Hand(rig));
        Assert.Equal(6, rig.Store.GetInt(UIHint.KEY_HINTS));
    }

    [Theory]
    [InlineData("""{ "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" }, { "at": 1, "tap": [3, 4] }, { "frame": 9, "press": "UpButton" }, { "frame": 20, "release": "UpButton" }, { "when": "A b", "tap": "Cat0" } ] }""",
        new[] { "LevelShell/Canvas/Start", "UpButton", "Cat0" })]
    [InlineData("// a comment\n{ \"actions\": [ ], }", new string[0])]
    public void A_solution_gives_its_named_taps_and_presses_in_order(string json, string[] expected) =>
        Assert.Equal(expected, LevelSolution.Parse(System.Text.Encoding.UTF8.GetBytes(json)).Targets);

    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "actions": 3 }""")]
    [InlineData("""{ "actions": [ """)]
    public void A_broken_solution_gives_no_hint_and_no_crash(string json)
    {
        var dir = Directory.CreateTempSubdirectory("quillbee-hint-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, LevelSolution.FOLDER, "Level0"));
            File.WriteAllText(Path.Combine(dir, LevelSolution.FOLDER, "Level0", LevelSolution.FILE), json);
            Assert.Null(LevelSolution.Load(dir, 0));
            Assert.Null(LevelSolution.Load(dir, 3));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
