/*
 * Picks a benchmark or a child role from the first argument, and with no match runs the host
 * comparison itself. In that comparison Main is the parent: RunChild starts the program again
 * through ChildProcess with "child", and Main in the new process hands over to Child. Child plays
 * one game until its FrameClock is complete and prints one line of figures, which RunChild parses
 * back into an array. The two sides agree only by the order of those figures: start seconds, frame
 * milliseconds, resident bytes, processor milliseconds.
 */
using System.Diagnostics;
using System.Globalization;
using Quillbee.Desktop;
using Quillbee.Engine.Platform;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// Runs the game host and a bare MonoGame program side by side, each in its own process (one window per
/// process), alternating, and quotes the host's figures as ratios of the bare program's: time from process start
/// to the first presented frame, mean frame time over the same 2,000 sprites and 200 labels, resident memory.
/// Usage: Quillbee.Bench.Desktop [--runs N] [--frames N]; "child engine|bare WARMUP FRAMES" is one measured run.
/// "game [--runs N] [--lang auto|en|cn]" times the real game's start to its title and its level loads instead;
/// "footprint [--seconds S] [--loads N]" measures processor time and memory against a plain program (<see cref="FootprintBench"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The "or" belongs to the pattern, so the length test guards both names and args[0] is not
        // read from an empty command line.
        if (args.Length >= 1 && args[0] is GameBench.CHILD_GAME or GameBench.CHILD_BARE)
            return GameBench.Child(args[0], args.Length >= 2 ? args[1] : null, args.Length >= 3 ? args[2] : "auto");
        if (args.Length >= 1 && args[0] == "promo") return PromoBench.Run(Arg(args, "--openings", 100), Text(args, "--only", ""));
        if (args.Length >= 4 && args[0] == FootprintBench.CHILD_GAME)
            return FootprintBench.Game(args[1], double.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length >= 3 && args[0] == FootprintBench.CHILD_REPLAY) return FootprintBench.Replay(args[1], double.Parse(args[2], CultureInfo.InvariantCulture));
        if (args.Length >= 2 && args[0] == FootprintBench.CHILD_WINDOW) return FootprintBench.Window(double.Parse(args[1], CultureInfo.InvariantCulture));
        if (args.Length >= 1 && args[0] == "footprint") return FootprintBench.Run(Arg(args, "--seconds", 10), Arg(args, "--loads", 200));
        if (args.Length >= 1 && args[0] == "game") return GameBench.Run(Arg(args, "--runs", 7), Text(args, "--lang", "auto"));
        if (args.Length >= 4 && args[0] == "child") return Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        var runs = Arg(args, "--runs", 5);
        var frames = Arg(args, "--frames", 600);
        var results = new Dictionary<string, List<double[]>> { ["engine"] = new(), ["bare"] = new() };
        // Even values of i start with the bare program and odd ones with the host, so neither
        // keeps the earlier place in the pair.
        for (var i = 0; i < runs; i++)
        foreach (var mode in i % 2 == 0 ? new[] { "bare", "engine" } : ["engine", "bare"])
        {
            var r = RunChild(mode, 120, frames);
            // One child without a result ends the whole comparison, and no medians are printed.
            if (r == null) return 1;
            results[mode].Add(r);
            Console.WriteLine(FormattableString.Invariant($"  run {i + 1} {mode,-6}: start {r[0]:F3} s, frame {r[1]:F3} ms (processor {r[3]:F3} ms), resident {r[2] / 1048576:F1} MB"));
        }
        // Sorts the runs' values of figure k and takes index Length / 2: the third of five, or the
        // upper of the middle two when the count is even (index 2 of 4). It needs at least one
        // run.
        double Median(string mode, int k)
        {
            var v = results[mode].Select(r => r[k]).Order().ToArray();
            return v[v.Length / 2];
        }
        // The lowest value is found for each mode separately, so the two sides of a best ratio can
        // come from different runs.
        double Best(string mode, int k) => results[mode].Min(r => r[k]);
        Console.WriteLine("medians of the runs (best-of ratio beside them: less sensitive to a busy machine)");
        Console.WriteLine(FormattableString.Invariant($"{"",-22}{"host",12}{"bare",12}{"ratio",8}{"best",7}{"target",8}"));
        var ok = true;
        // Here k is the index into the child's result array. The scale is for printing only;
        // ratios are taken on the raw values.
        foreach (var (name, k, unit, scale, target) in new[] { ("start to first frame", 0, "s", 1.0, 1.3), ("frame time", 1, "ms", 1.0, 1.2), ("resident memory", 2, "MB", 1 / 1048576.0, 1.3), ("processor per frame", 3, "ms", 1.0, 1.2) })
        {
            var e = Median("engine", k);
            var b = Median("bare", k);
            var ratio = e / b;
            // Only the median ratio decides the verdict: 0.60 s against 0.50 s gives 1.2 and
            // passes a target of 1.3, whatever the best ratio is. A miss changes the closing
            // message, not the exit code.
            ok &= ratio <= target;
            var best = Best("engine", k) / Best("bare", k);
            Console.WriteLine(FormattableString.Invariant($"{name,-22}{e * scale,9:F3} {unit,-2}{b * scale,9:F3} {unit,-2}{ratio,7:F2}x{best,6:F2}x{"<= " + target,8}"));
        }
        Console.WriteLine(ok ? "all within target" : "some figure is over its target");
        return 0;
    }

    /// <summary>
    /// Reads the integer after the first occurrence of name. A missing option, an option with
    /// nothing after it and a value that does not parse all give the fallback without a message, so
    /// "--runs 3 --frames x" means 3 runs of 600 frames.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string Text(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// A null from ChildProcess.Run passes through the whole chain, so the caller sees null rather
    /// than an exception.
    /// </summary>
    private static double[]? RunChild(string mode, int warmup, int frames) =>
        ChildProcess.Run(mode, "child", mode, warmup.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture))?
            .Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    private static int Child(string mode, int warmup, int frames)
    {
        // With 120 and 600 the clock starts at the end of frame 120 and stops at the end of frame
        // 720, which spans 600 frame intervals.
        var clock = new FrameClock(warmup, frames);
        if (mode == "bare")
        {
            using var game = new BareGame(clock);
            game.Run();
        }
        else
        {
            var temp = Directory.CreateTempSubdirectory("quillbee-bench").FullName;
            try
            {
                // Declared before the game, so it is disposed after it; both are gone before the
                // finally block deletes the folders they were given.
                using var platform = PlatformServices.Start(new PlatformOptions { DataDir = Path.Combine(temp, "data"), StateDir = Path.Combine(temp, "state"), Seed = 1 });
                var options = new GameOptions { Window = (BenchLayout.WIDTH, BenchLayout.HEIGHT), Uncapped = true };
                using var game = new QuillbeeGame(options, platform, EngineScene.Build);
                game.FramePresented += g =>
                {
                    if (clock.Presented()) g.Exit();
                };
                game.Run();
            }
            finally
            {
                Directory.Delete(temp, recursive: true);
            }
        }
        // In both modes the game has been disposed by this point, so the two resident figures are
        // read at the same stage.
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // The order here fixes the indexes 0 to 3 used in Main. Invariant formatting keeps the
        // decimal point that RunChild's parsing expects.
        Console.WriteLine(FormattableString.Invariant($"{ChildProcess.RESULT} {clock.StartSeconds} {clock.FrameMilliseconds} {self.WorkingSet64} {clock.CpuMilliseconds}"));
        return 0;
    }
}
