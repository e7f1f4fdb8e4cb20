using System.Diagnostics;
using System.Globalization;
using Quillbee.Core;
using Quillbee.Desktop;
using Quillbee.Engine.Platform;
using Quillbee.Services;
using Quillbee.Services.StandIns;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// The game's own start: the real game (its command line, platform services, content and title scene) against
/// the bare MonoGame program, each run a fresh process, alternating. It quotes process start to the first
/// presented title frame as a ratio of the bare program's process start to its first presented frame, and the
/// time from the level request on the level select to the level being active (and first on screen): level 0 from
/// the cold start, then every other level and level 0 again, each from the title.
/// Every game run has a fresh data folder, prepared before its process starts as a player's first start leaves it:
/// the ads question answered, the sound switches written, every level open.
/// Usage: Quillbee.Bench.Desktop game [--runs N] [--lang auto|en|cn] (the game's own --lang).
/// </summary>
internal static class GameBench
{
    public const string CHILD_GAME = "child-game", CHILD_BARE = "child-bare-start";
    private const double START_TARGET = 1.3, LEVEL_TARGET_MS = 50;

    public static int Run(int runs, string language)
    {
        if (!PlatformOptions.TryParseLanguage(language, out _))
        {
            Console.Error.WriteLine($"--lang must be auto, en or cn, not '{language}'");
            return 2;
        }
        // With a display already there the children are spawned directly, so the parent's clock at the spawn is
        // the process start; otherwise each child needs its own server and the kernel's start time is used.
        var direct = ChildProcess.HasDisplay;
        Console.WriteLine($"start measured from {(direct ? "the spawn of each child (shared display)" : "each child's process start time (one display per child)")}");
        var game = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (var i = 0; i < runs; i++)
        foreach (var mode in i % 2 == 0 ? new[] { CHILD_BARE, CHILD_GAME } : [CHILD_GAME, CHILD_BARE])
        {
            var spawn = DateTime.UtcNow;
            var r = RunChild(mode, language);
            if (r == null) return 1;
            double Start(string utc, string since) => direct ? new TimeSpan((long)r[utc] - spawn.Ticks).TotalSeconds : r[since];
            if (mode == CHILD_BARE)
            {
                r["start"] = Start("firstUtc", "firstSince");
                bare.Add(r);
                Console.WriteLine(FormattableString.Invariant($"  run {i + 1} bare: first frame {r["start"]:F3} s"));
            }
            else
            {
                r["start"] = Start("titleUtc", "titleSince");
                r["first"] = Start("firstUtc", "firstSince");
                game.Add(r);
                Console.WriteLine(FormattableString.Invariant(
                    $"  run {i + 1} game: first frame {r["first"]:F3} s, title frame {r["start"]:F3} s (frame {r["titleFrames"]}), level active {r["activeMs"]:F1} ms ({r["steps"]} steps, {r["framesActive"]} frames later), on screen {r["shownMs"]:F1} ms ({r["framesShown"]} frames)"));
                Console.WriteLine("    then " + string.Join(", ", Enumerable.Range(1, TitleProbe.LEVELS.Length - 1).Select(k => FormattableString.Invariant(
                    $"level {TitleProbe.LEVELS[k]} active {r["activeMs" + k]:F1} ms, on screen {r["shownMs" + k]:F1} ms"))));
            }
        }
        static double MedianOf(IEnumerable<double> values)
        {
            var v = values.Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        static double Median(List<Dictionary<string, double>> runs, string key) => MedianOf(runs.Select(r => r[key]));
        static IEnumerable<double> Loads(List<Dictionary<string, double>> runs, string key) =>
            runs.SelectMany(r => Enumerable.Range(0, TitleProbe.LEVELS.Length).Select(k => r[k == 0 ? key : key + k]));
        var gameStart = Median(game, "start");
        var bareStart = Median(bare, "start");
        var ratio = gameStart / bareStart;
        var active = Median(game, "activeMs");
        var shown = Median(game, "shownMs");
        Console.WriteLine(FormattableString.Invariant($"medians of {runs} runs each:"));
        Console.WriteLine(FormattableString.Invariant(
            $"  start to first title frame {gameStart:F3} s, bare program to its first frame {bareStart:F3} s: {ratio:F2}x (target <= {START_TARGET})"));
        Console.WriteLine(FormattableString.Invariant(
            $"  level request to level 0 active {active:F1} ms, {Median(game, "steps")} steps (target <= {LEVEL_TARGET_MS} ms); to its first frame {shown:F1} ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"  every level load from the title (levels {string.Join(", ", TitleProbe.LEVELS)}): active median {MedianOf(Loads(game, "activeMs")):F1} ms, worst {Loads(game, "activeMs").Max():F1} ms; on screen median {MedianOf(Loads(game, "shownMs")):F1} ms, worst {Loads(game, "shownMs").Max():F1} ms"));
        // Each level's own median over the runs (a level loaded twice, as level 0 is, counts each of its loads).
        Console.WriteLine("  each level from the title, request to active (median of its loads): " + string.Join(", ",
            TitleProbe.LEVELS.Distinct().Select(level => FormattableString.Invariant(
                $"level {level} {MedianOf(game.SelectMany(r => Enumerable.Range(0, TitleProbe.LEVELS.Length).Where(k => TitleProbe.LEVELS[k] == level).Select(k => r[k == 0 ? "activeMs" : "activeMs" + k]))):F1} ms")))
            + FormattableString.Invariant($" (target <= {LEVEL_TARGET_MS} ms each)"));
        Console.WriteLine(FormattableString.Invariant($"  (game's first frame of all, before the title: {Median(game, "first"):F3} s)"));
        var ok = ratio <= START_TARGET && active <= LEVEL_TARGET_MS;
        Console.WriteLine(ok ? "all within target" : "some figure is over its target");
        return 0;
    }

    private static Dictionary<string, double>? RunChild(string mode, string language)
    {
        if (mode == CHILD_BARE) return ChildProcess.Parse(ChildProcess.Run(mode, mode));
        // The saves are written here, before the child starts: a player's start reads its saves, it does not
        // write them, so writing them is no part of the time measured.
        var temp = Directory.CreateTempSubdirectory("quillbee-gamebench").FullName;
        try
        {
            using (var platform = PlatformServices.Start(Folders(temp)))
            {
                // A player's second start: the first one answered the ads question, so no dialog covers the title,
                // wrote the two sound switches, as every start does, and has won every level before the last.
                platform.Settings.SetInt(HouseConsent.KEY_ANSWER, 0);
                platform.Settings.SetInt(AudioManager.KEY_MUSIC_MUTE, 0);
                platform.Settings.SetInt(AudioManager.KEY_EFFECTS_MUTE, 0);
                platform.Settings.SetInt("unlockLevel", TitleProbe.LEVELS.Max());
            }
            return ChildProcess.Parse(ChildProcess.Run(mode, mode, temp, language));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static PlatformOptions Folders(string temp, LanguageChoice language = LanguageChoice.Auto) => new()
    {
        Language = language,
        DataDir = Path.Combine(temp, "data"),
        StateDir = Path.Combine(temp, "state"),
    };

    public static int Child(string mode, string? temp, string lang)
    {
        if (mode == CHILD_BARE)
        {
            var clock = new FrameClock(1, 1);
            using (var bare = new BareGame(clock)) bare.Run();
            ChildProcess.Report(("firstUtc", clock.FirstFrameUtc.Ticks), ("firstSince", clock.StartSeconds));
            return 0;
        }
        if (temp == null || !Directory.Exists(temp))
        {
            Console.Error.WriteLine("game run: no prepared data folder");
            return 1;
        }
        // The same parsing and platform start-up as the game's own entry point, on the data folder prepared for it.
        var options = CommandLine.ReadOptions(CommandLine.Build().Parse(["--data-dir", Path.Combine(temp, "data"), "--window", "1280x720", "--uncapped", "--lang", lang]));
        Quillbee.Desktop.WarmUp.StartupWarmUp.BeforeWindow(options);
        _ = PlatformOptions.TryParseLanguage(options.Language ?? "auto", out var language);
        var starting = Task.Run(() => PlatformServices.Start(Folders(temp, language)));
        TitleProbe probe;
        using (var game = new QuillbeeGame(options, starting))
        {
            probe = new TitleProbe(game);
            game.Run();
        }
        starting.Result.Dispose();
        if (probe.Failure != null || !probe.Done)
        {
            Console.Error.WriteLine($"game run: {probe.Failure ?? "closed before the level was on screen"}");
            return 1;
        }
        var loads = Enumerable.Range(0, TitleProbe.LEVELS.Length).SelectMany(k => new[]
        {
            (k == 0 ? "activeMs" : "activeMs" + k, probe.RequestToActiveMs[k]), (k == 0 ? "shownMs" : "shownMs" + k, probe.RequestToShownMs[k]),
        });
        ChildProcess.Report([("firstUtc", probe.FirstFrameUtc.Ticks), ("firstSince", probe.FirstFrameSinceProcessStart),
            ("titleUtc", probe.TitleFrameUtc.Ticks), ("titleSince", probe.TitleFrameSinceProcessStart), ("titleFrames", probe.TitleFrames),
            ("steps", probe.StepsToActive), ("framesActive", probe.FramesToActive), ("framesShown", probe.FramesToShown), .. loads]);
        return 0;
    }
}
