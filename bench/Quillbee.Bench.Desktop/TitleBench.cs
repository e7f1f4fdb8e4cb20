using System.Diagnostics;
using System.Globalization;
using Quillbee.Core;
using Quillbee.Desktop;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Scenes;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// The game's own start: process start to the first presented frame of the title, against the bare MonoGame
/// program's first frame, each in its own process and alternating; then, in the game's window, the time from a
/// level request on the title (after a moment's look at it, as a player would) to the level scene being active, with the scene file read off the main thread.
/// Usage: Quillbee.Bench.Desktop title [--runs N].
/// </summary>
internal static class TitleBench
{
    private const string RESULT = "RESULT";
    private const double START_TARGET = 1.3;
    private const double LOAD_TARGET_MS = 50;
    private const double THINK_SECONDS = 1.5;

    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--runs");
        var runs = i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : 5;
        var game = new List<double[]>();
        var bare = new List<double[]>();
        for (var r = 0; r < runs; r++)
        foreach (var mode in r % 2 == 0 ? new[] { "bare", "title" } : ["title", "bare"])
        {
            var result = Child(mode);
            if (result == null) return 1;
            (mode == "bare" ? bare : game).Add(result);
            Console.WriteLine(mode == "bare"
                ? FormattableString.Invariant($"  run {r + 1} bare : first frame {result[0]:F3} s")
                : FormattableString.Invariant($"  run {r + 1} game : title {result[0]:F3} s; level 0, level 1, level 0 again: drawn after {result[1]:F1} / {result[2]:F1} / {result[3]:F1} ms, scene active after {result[4]:F1} / {result[5]:F1} / {result[6]:F1} ms"));
        }
        static double Median(IEnumerable<double> v)
        {
            var a = v.Order().ToArray();
            return a[a.Length / 2];
        }
        var start = Median(game.Select(g => g[0]));
        var bareStart = Median(bare.Select(b => b[0]));
        var load = Median(game.SelectMany(g => g.Skip(1).Take(3)));
        var worst = game.SelectMany(g => g.Skip(1).Take(3)).Max();
        var active = Median(game.SelectMany(g => g.Skip(4)));
        var activeWorst = game.SelectMany(g => g.Skip(4)).Max();
        Console.WriteLine(FormattableString.Invariant($"start to first title frame {start:F3} s, bare first frame {bareStart:F3} s, ratio {start / bareStart:F2}x (target <= {START_TARGET})"));
        Console.WriteLine(FormattableString.Invariant($"title to level scene active: median {active:F1} ms, worst {activeWorst:F1} ms (target <= {LOAD_TARGET_MS} ms)"));
        Console.WriteLine(FormattableString.Invariant($"title to level's first drawn frame: median {load:F1} ms, worst {worst:F1} ms"));
        return 0;
    }

    /// <summary>One measured process; its figures come back on a RESULT line.</summary>
    private static double[]? Child(string mode)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Quillbee.Bench.Desktop.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] childArgs = mode == "bare" ? ["dotnet", self, "child", "bare", "1", "1"] : ["dotnet", self, "child-title"];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in (string[])["-a", "-s", "-screen 0 1600x900x24", .. childArgs]) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = childArgs[0];
            foreach (var a in childArgs[1..]) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith(RESULT, StringComparison.Ordinal));
        p.WaitForExit();
        if (line == null)
        {
            Console.Error.WriteLine($"{mode} run failed (exit {p.ExitCode}):\n{err.Result}");
            return null;
        }
        return line.Split(' ')[1..].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The game as a player starts it, with fresh saves; levels 0, 1 and 0 again are loaded from the title.</summary>
    public static int RunGame()
    {
        var temp = Directory.CreateTempSubdirectory("quillbee-bench").FullName;
        try
        {
            using var platform = PlatformServices.Start(new PlatformOptions { DataDir = Path.Combine(temp, "data"), StateDir = Path.Combine(temp, "state"), Seed = 1 });
            // The consent dialog of a first start would stand in front of the title; a returning player has answered it.
            platform.Settings.SetInt(Quillbee.Services.HouseConsent.KEY_ANSWER, 0);
            platform.Settings.SetInt("unlockLevel", 1);
            var options = new GameOptions { Window = (BenchLayout.WIDTH, BenchLayout.HEIGHT), Uncapped = true };
            using var game = new QuillbeeGame(options, platform);
            double title = 0;
            var loads = new List<double>();
            var watch = new Stopwatch();
            // Each level is asked for from the title, as a tap on its button would.
            string[] targets = ["UI", "Level0", "UI", "Level1", "UI", "Level0"];
            var next = 0;
            var onTitle = new Stopwatch();
            // When the level's scene has become active, and (below) when its first frame has been drawn.
            var activeAt = new List<double>();
            game.Runtime.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.Name != GameBoot.TITLE_SCENE && watch.IsRunning) activeAt.Add(watch.Elapsed.TotalMilliseconds);
            };
            game.FramePresented += g =>
            {
                if (next >= targets.Length) return;
                var active = g.Runtime.Scenes.LoadedScenes.FirstOrDefault(s => !s.IsPersistent && s.IsActivated && !s.IsUnloading)?.Name;
                if (active != targets[next] || g.Runtime.Scenes.PendingRequests > 0) return;
                if (next == 0 && title == 0) title = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                // A player looks at the title and the level select for a moment before tapping a level.
                if (targets[next] == GameBoot.TITLE_SCENE)
                {
                    if (!onTitle.IsRunning) onTitle.Restart();
                    if (onTitle.Elapsed.TotalSeconds < THINK_SECONDS) return;
                    onTitle.Reset();
                }
                else if (targets[next] != GameBoot.TITLE_SCENE) loads.Add(watch.Elapsed.TotalMilliseconds);
                next++;
                if (next == targets.Length)
                {
                    g.Exit();
                    return;
                }
                var controller = App.instance.game;
                if (targets[next] == GameBoot.TITLE_SCENE)
                {
                    controller.ToTitle();
                    return;
                }
                controller.gameLevel = targets[next][^1] - '0';
                watch.Restart();
                controller.CreateLevel();
            };
            game.Run();
            var figures = loads.Concat(activeAt).Select(l => l.ToString("F3", CultureInfo.InvariantCulture));
            Console.WriteLine(FormattableString.Invariant($"{RESULT} {title} {string.Join(' ', figures)}"));
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
