using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A new player's way through the game, kept in a real settings file: from a fresh save, each level is opened
/// from the title's level select and won by its solution; each win opens the next level's button, and at the
/// end the level select shows every level open. The game is started afresh for each level, as a player who
/// quits between levels would, so the progress can only pass through the file.
/// </summary>
public sealed class ChainedPlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private const string SELECT = "Canvas/LevelSelect/Frame/Level";

    /// <summary>The levels that have a solution, which must be levels 0, 1, 2... with no gap.</summary>
    private static List<int> Levels()
    {
        var levels = LevelPlayTests.Solutions().Cast<object[]>().Select(row => int.Parse(((string)row[0])["Level".Length..], System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
        Assert.Equal(Enumerable.Range(0, levels.Count), levels);
        return levels;
    }

    [Fact]
    public void From_a_fresh_save_every_solution_wins_in_turn_and_opens_the_next_level()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillbee-chain-" + Guid.NewGuid().ToString("N"));
        try
        {
            var levels = Levels();
            Assert.True(levels.Count >= 3, "fewer than three levels have a solution");
            foreach (var level in levels)
            {
                using (var store = new FileSettingsStore(folder))
                {
                    Assert.Equal(level, store.GetInt("unlockLevel"));
                    var runner = new LevelRunner(ThroughTitle(level, fresh: level == 0), Content, level, store: store, throughTitle: true);
                    Assert.Equal(LevelResult.Won, runner.Run());
                    Assert.Contains(runner.Trace.Lines, l => l.Contains($"\"event\":\"loaded\",\"value\":\"Level{level}\"", StringComparison.Ordinal));
                }
                using var reread = new FileSettingsStore(folder);
                Assert.Equal(level + 1, reread.GetInt("unlockLevel"));
            }

            using (var store = new FileSettingsStore(folder))
            {
                var select = new LevelRunner(LevelScript.Parse("""{ "level": 0, "seconds": 2, "actions": [ { "frame": 30, "tap": "Canvas/Title/Play" } ] }"""), Content, 0, store: store, throughTitle: true);
                select.Run();
                var captions = Enumerable.Range(0, 5).Select(i => select.Find(SELECT + i + "/Caption")!.GetComponent<TextLabel>()!.Text);
                var looks = Enumerable.Range(0, 5).Select(i => select.Find(SELECT + i)!.GetComponent<Image>()!.Sprite?.Name);
                Assert.Equal(levels.Count >= 5 ? "1 2 3 4 5" : string.Join(" ", Enumerable.Range(1, 5).Select(n => n <= levels.Count + 1 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?")), string.Join(" ", captions));
                Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= levels.Count ? "level_button" : "level_button_locked"), looks);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A locked level's button does nothing: the same taps on the next level's button, one level too early,
    /// never load it.
    /// </summary>
    [Fact]
    public void A_level_one_past_the_saved_progress_does_not_open_from_the_select()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillbee-chain-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new FileSettingsStore(folder);
            store.SetInt("unlockLevel", 1);
            store.SetInt(Quillbee.Services.StandIns.HouseConsent.KEY_ANSWER, 0);
            store.SetInt("alreadyTutorial", 1);
            var runner = new LevelRunner(ThroughTitle(2, fresh: false), Content, 2, store: store, throughTitle: true);
            runner.Run();
            Assert.Equal(LevelResult.Undecided, runner.Result);
            Assert.DoesNotContain(runner.Trace.Lines, l => l.Contains("\"subject\":\"level\",\"event\":\"loaded\"", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last level won for the first time, the win screen's Next button shows the ending, and the ending's Next
    /// starts the first level again: the last level's scene goes, level 0's comes, and the saved progress says every
    /// level is open.
    /// </summary>
    [Fact]
    public void Next_after_the_last_level_wraps_to_the_first()
    {
        const int LAST = Quillbee.Core.GameSettings.MAX_LEVEL - 1;
        var store = LevelStage.CreateStore(LAST);
        store.SetInt(Quillbee.UI.Screens.UILevelEnd.KEY_RATE, 2); // past the first win's review question, which would cover the screen
        var script = LevelScript.Parse($$"""{ "level": {{LAST}}, "seconds": 30, "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" } ] }""");
        var runner = new LevelRunner(script, Content, LAST, store: store);
        var lines = runner.Trace.Lines;
        while (!lines.Any(l => l.Contains("\"event\":\"play\"", StringComparison.Ordinal))) runner.Step();
        runner.Game.GameWin();
        Assert.True(StepUntil(runner, () => runner.Find("LevelShell/Canvas/LevelWinUI/Panel/Next") is { ActiveInHierarchy: true }, 600), "the win screen never came");
        runner.Host.Run(30); // its buttons come in

        var input = Quillbee.Engine.Input.InputState.Of(runner.Runtime);
        void Press(string path)
        {
            var at = runner.ScreenPointOf(path)!.Value;
            input.PressFinger(0, at);
            runner.Host.Step();
            input.ReleaseFinger(0, at);
            runner.Host.Step();
        }
        Press("LevelShell/Canvas/LevelWinUI/Panel/Next");
        Assert.True(StepUntil(runner, () => runner.Find("LevelShell/Canvas/Ending/Panel/Next") is { ActiveInHierarchy: true }, 60), "the ending never came");
        Assert.NotNull(runner.Runtime.Scenes.GetLoaded("Level" + LAST));
        Press("LevelShell/Canvas/Ending/Panel/Next");

        Assert.True(StepUntil(runner, () => runner.Runtime.Scenes.GetLoaded("Level0") != null, 600), "level 0 never loaded");
        Assert.Null(runner.Runtime.Scenes.GetLoaded("Level" + LAST));
        Assert.Equal(0, runner.Game.gameLevel);
        Assert.Equal(Quillbee.Core.GameSettings.MAX_LEVEL, store.GetInt("unlockLevel"));
    }

    private static bool StepUntil(LevelRunner runner, Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++) runner.Host.Step();
        return done();
    }

    /// <summary>The level's solution, after the taps a player makes on the title to open it (and, on a fresh save, on the consent question and the help pages).</summary>
    private static LevelScript ThroughTitle(int level, bool fresh)
    {
        var solution = LevelScript.Load(Path.Combine(Content, "levels", $"Level{level}", "solution.json"));
        var script = new LevelScript { Level = level, Seconds = solution.Seconds + 3 };
        if (fresh) script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Yes", Frame = 20 });
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/Title/Play", Frame = 40 });
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = SELECT + level, Frame = 60 });
        if (fresh) script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "LevelShell/Canvas/Tutorial/Frame/Close", At = 0.1 });
        script.Actions.AddRange(solution.Actions);
        return script;
    }
}
