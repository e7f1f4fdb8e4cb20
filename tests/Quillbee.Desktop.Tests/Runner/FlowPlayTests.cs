using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Plays that go on past a level's result, as a player's do: a failure and Replay, a win and Next, the HUD's
/// restart in the middle of a play, Home and another level from the select, every button of both end screens.
/// Each level play is built from the level's own solution or failure script, so the flows follow the levels.
/// </summary>
[Collection("Level plays")]
public sealed class FlowPlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private const string FAILED_UI = "LevelShell/Canvas/LevelFailedUI";
    private const string WIN_UI = "LevelShell/Canvas/LevelWinUI";

    /// <summary>The steps of a level's script, made to belong to the given play.</summary>
    private static IEnumerable<ScriptAction> Steps(int level, string script, int play) =>
        LevelScript.Load(Path.Combine(Content, "levels", $"Level{level}", script + ".json")).Actions.Select(a => InPlay(a, play));

    private static ScriptAction InPlay(ScriptAction a, int play) => new()
    {
        Verb = a.Verb, Target = a.Target, Point = a.Point, Frame = a.Frame, At = a.At, When = a.When, Occurrence = a.Occurrence,
        After = a.After, HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key, Play = play,
    };

    /// <summary>A tap on an end screen's button once that play's result has been on screen a while.</summary>
    private static ScriptAction AfterResult(string result, int play, string target, double after = 3.5) =>
        new() { Verb = TouchVerb.Tap, When = "level result " + result, Play = play, After = after, Target = target };

    private static LevelScript Script(int level, double seconds, IEnumerable<ScriptAction> actions, int unlockLevel = 0)
    {
        var script = new LevelScript { Level = level, Seconds = seconds, UnlockLevel = unlockLevel };
        script.Actions.AddRange(actions);
        return script;
    }

    /// <summary>A play watched frame by frame: how often each end screen came up.</summary>
    private sealed class Watched
    {
        public required LevelRunner Runner { get; init; }
        public int FailureScreens;
        public int WinScreens;

        public List<string> Lines(string subject, string kind) =>
            Runner.Trace.Lines.Where(l => l.Contains($"\"subject\":\"{subject}\",\"event\":\"{kind}\"", StringComparison.Ordinal)).ToList();

        public int Coins => Runner.Runtime.Services.Get<Engine.Settings.ISettingsStore>().GetInt("coin");

        public int Unlocked => Runner.Runtime.Services.Get<Engine.Settings.ISettingsStore>().GetInt("unlockLevel");
    }

    private static Watched Run(LevelScript script, Action<Engine.Settings.MemorySettingsStore>? saved = null)
    {
        var store = LevelStage.CreateStore(script.UnlockLevel);
        // Past the first win's review question, which would cover the win screen.
        store.SetInt(UILevelEnd.KEY_RATE, 2);
        saved?.Invoke(store);
        var watched = new Watched { Runner = new LevelRunner(script, Content, store: store) };
        var r = watched.Runner;
        bool failShown = false, winShown = false;
        // The runner stops a second after the last result; the end screen comes two seconds after it.
        var extra = (int)Math.Ceiling((Core.Level.END_DELAY + 0.5) / r.Host.FrameTime);
        for (var left = extra; left > 0; left -= r.IsOver ? 1 : 0)
        {
            r.Step();
            var f = r.Find(FAILED_UI) is { ActiveInHierarchy: true };
            var w = r.Find(WIN_UI) is { ActiveInHierarchy: true };
            if (f && !failShown) watched.FailureScreens++;
            if (w && !winShown) watched.WinScreens++;
            (failShown, winShown) = (f, w);
        }
        Assert.Null(r.Player.Refusal);
        return watched;
    }

    [Fact]
    public void Fail_then_Replay_then_fail_again_shows_the_failure_screen_both_times()
    {
        var play = Run(Script(0, 30, Steps(0, "fail-pit", 1)
            .Append(AfterResult("failed", 1, FAILED_UI + "/Panel/Replay"))
            .Concat(Steps(0, "fail-pit", 2))));
        Assert.Equal(2, play.Runner.Player.LevelsPlayed);
        Assert.Equal(2, play.Lines("level", "result").Count(l => l.Contains("failed", StringComparison.Ordinal)));
        Assert.Equal(2, play.Lines("Cat0", "result").Count);
        Assert.Equal(2, play.FailureScreens);
        Assert.Equal(LevelResult.Failed, play.Runner.Result);
        Assert.Equal(0, play.Unlocked);
    }

    [Fact]
    public void Fail_then_Replay_then_win_opens_the_next_level_and_pays_the_win_once()
    {
        var play = Run(Script(0, 40, Steps(0, "fail-pit", 1)
            .Append(AfterResult("failed", 1, FAILED_UI + "/Panel/Replay"))
            .Concat(Steps(0, "solution", 2))
            .Append(AfterResult("won", 2, WIN_UI + "/Panel/Next"))));
        Assert.Equal(["failed", "won"], play.Lines("level", "result").Select(l => l.Contains("won", StringComparison.Ordinal) ? "won" : "failed"));
        Assert.Equal((1, 1), (play.FailureScreens, play.WinScreens));
        Assert.Equal(1, play.Unlocked);
        Assert.Equal(UILevelEnd.LevelCoin(0), play.Coins);
        // Next went on to level 1, which is now being played: the exit code is that play's.
        Assert.Equal(3, play.Runner.Player.LevelsPlayed);
        Assert.Equal(1, play.Runner.Game.gameLevel);
        Assert.Equal(LevelResult.Undecided, play.Runner.Result);
    }

    [Fact]
    public void Win_then_Next_then_win_opens_both_levels_after_them()
    {
        var play = Run(Script(0, 60, Steps(0, "solution", 1)
            .Append(AfterResult("won", 1, WIN_UI + "/Panel/Next"))
            .Concat(Steps(1, "solution", 2))));
        Assert.Equal(2, play.Lines("level", "result").Count(l => l.Contains("won", StringComparison.Ordinal)));
        Assert.Equal(2, play.WinScreens);
        Assert.Equal(2, play.Unlocked);
        Assert.Equal(UILevelEnd.LevelCoin(0), play.Coins); // the second win screen is still up: its coins come as it is left
        Assert.Equal(LevelResult.Won, play.Runner.Result);
    }

    /// <summary>
    /// The HUD's restart in the middle of a play: while the cat falls into the pit, and once it lies dead with the
    /// failure screen still to come. The level left shows no failure screen, the new play wins.
    /// </summary>
    [Theory]
    [InlineData("Cat0 state die", 0.3, 0)]
    [InlineData("Cat0 result failed", 0.5, 1)]
    public void The_HUD_restart_in_the_middle_of_a_play_starts_a_play_of_its_own(string when, double after, int resultsBefore)
    {
        var restart = new ScriptAction { Verb = TouchVerb.Tap, When = when, After = after, Target = "LevelShell/Canvas/HUD/Replay" };
        var play = Run(Script(0, 40, Steps(0, "fail-pit", 1).Append(restart).Concat(Steps(0, "solution", 2))));
        Assert.Equal(2, play.Runner.Player.LevelsPlayed);
        Assert.Equal(resultsBefore + 1, play.Lines("level", "result").Count);
        Assert.Equal((0, 1), (play.FailureScreens, play.WinScreens));
        Assert.Equal(LevelResult.Won, play.Runner.Result);
        Assert.Equal(1, play.Unlocked);
    }

    [Fact]
    public void Home_then_the_select_then_another_level_plays_that_level()
    {
        var home = new ScriptAction { Verb = TouchVerb.Tap, When = "Cat0 state walk", After = 0.5, Target = "LevelShell/Canvas/HUD/Home" };
        var title = new ScriptAction { Verb = TouchVerb.Tap, When = "title loaded", Occurrence = 2, After = 0.5, Target = "Canvas/Title/Play" };
        var select = new ScriptAction { Verb = TouchVerb.Tap, When = "title loaded", Occurrence = 2, After = 1.2, Target = "Canvas/LevelSelect/Frame/Level1" };
        var play = Run(Script(0, 40, Steps(0, "fail-pit", 1).Append(home).Append(title).Append(select).Concat(Steps(1, "solution", 2)), unlockLevel: 1));
        Assert.Equal(["Level0", "Level1"], play.Lines("level", "loaded").Select(l => l.Contains("Level1", StringComparison.Ordinal) ? "Level1" : "Level0"));
        Assert.Single(play.Lines("level", "result"));
        Assert.Equal(0, play.FailureScreens);
        Assert.Equal(1, play.Runner.Game.gameLevel);
        Assert.Equal(LevelResult.Won, play.Runner.Result);
        Assert.Equal(2, play.Unlocked);
    }

    public static TheoryData<string, string> EndScreenButtons() => new()
    {
        { "won", "Home" }, { "won", "Replay" }, { "won", "Next" }, { "won", "Settings" }, { "won", "Help" },
        { "failed", "Home" }, { "failed", "Replay" }, { "failed", "Settings" }, { "failed", "Help" },
    };

    /// <summary>Each button of both end screens does its one thing, and a level left pays what it owes once.</summary>
    [Theory]
    [MemberData(nameof(EndScreenButtons))]
    public void Every_end_screen_button_does_its_one_thing_after_a_win_and_after_a_failure(string result, string button)
    {
        var screen = result == "won" ? WIN_UI : FAILED_UI;
        var play = Run(Script(0, 40, Steps(0, result == "won" ? "solution" : "fail-pit", 1).Append(AfterResult(result, 1, screen + "/Panel/" + button))));
        var r = play.Runner;
        var paid = result == "won" && button is "Home" or "Replay" or "Next" ? UILevelEnd.LevelCoin(0) : 0;
        Assert.Equal(paid, play.Coins);
        Assert.Equal(result == "won" ? 1 : 0, play.Unlocked);
        switch (button)
        {
            case "Home":
                Assert.Equal(2, play.Lines("title", "loaded").Count);
                Assert.Null(r.Runtime.Scenes.GetLoaded("Level0"));
                // Left for the title, the last level played keeps its result.
                Assert.Equal(result == "won" ? LevelResult.Won : LevelResult.Failed, r.Result);
                break;
            case "Replay":
            case "Next":
                var next = button == "Next" ? "Level1" : "Level0";
                Assert.Equal(2, r.Player.LevelsPlayed);
                Assert.Contains(play.Lines("level", "loaded"), l => l.Contains(next, StringComparison.Ordinal));
                Assert.NotNull(r.Runtime.Scenes.GetLoaded(next));
                Assert.Equal(LevelResult.Undecided, r.Result); // the new play has no result yet
                break;
            default:
                var panel = button == "Settings" ? "LevelShell/Canvas/Settings" : "LevelShell/Canvas/Tutorial";
                Assert.True(r.Find(panel) is { ActiveInHierarchy: true }, $"{button} did not open its panel");
                Assert.True(r.Find(screen) is { ActiveInHierarchy: true }, "the end screen went away under the panel");
                Assert.Equal(1, r.Player.LevelsPlayed);
                break;
        }
        Assert.Equal(1, result == "won" ? play.WinScreens : play.FailureScreens);
    }
}
