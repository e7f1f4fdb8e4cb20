using Quillbee.Engine.Assets;
using System.Diagnostics;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;

namespace Quillbee.Bench;

/// <summary>
/// Level 0 played headless from its solution script, frame by frame as the runner plays it: frames per second
/// from the level's load to the settled result (the start overlay, the stone's fall, the patrol, the strike and
/// the cage), against an empty runtime's frame on the same host; and the bytes each of those frames allocates,
/// apart for frames in which something was traced (a touch, a state change, a shot) and frames in which nothing
/// was, beside two floors measured in the same run: an empty runtime with input, and the game's title screen
/// with nothing of a level loaded. The game's start-up and the level's load are timed on their own.
/// Options: <c>--plays N</c> (30), <c>--level N</c> (0), <c>--script FILE</c> (the level's solution).
/// </summary>
public sealed class LevelBench : IBenchSuite
{
    private const double TARGET_FPS = 10_000;

    public string Name => "level";
    public string Description => "headless frames per second of a level's solution play, and bytes allocated per frame";

    public int Run(string[] args)
    {
        var plays = Option(args, "--plays", BenchMode.Count(30, 1));
        var level = Option(args, "--level", 0);
        var content = ContentFolder.Find() ?? throw new DirectoryNotFoundException("no content folder");
        var scriptPath = OptionText(args, "--script") ?? Path.Combine(content, "levels", $"Level{level}", "solution.json");
        var script = LevelScript.Load(scriptPath);

        // Warm up: the JIT's tiers settle over a few whole plays before anything is measured.
        for (var i = 0; i < BenchMode.Count(3, 0); i++) Play(script, content, level, null);

        var quiet = new Tally();
        var busy = new Tally();
        var fps = new List<double>();
        var frames = 0;
        var results = new Dictionary<LevelResult, int>();
        var gen0 = GC.CollectionCount(0);
        for (var i = 0; i < plays; i++)
        {
            var (result, count, seconds) = Play(script, content, level, (quiet, busy));
            results[result] = results.GetValueOrDefault(result) + 1;
            frames += count;
            fps.Add(count / seconds);
        }
        gen0 = GC.CollectionCount(0) - gen0;
        fps.Sort();
        var median = fps[fps.Count / 2];

        var empty = EmptyFrames(frames / plays);
        var inputFloor = QuietBytes(new HeadlessHost(), h => Quillbee.Engine.Input.InputState.Of(h.Runtime));
        var titleFloor = QuietBytes(new HeadlessHost(), h =>
        {
            h.Runtime.Services.Add<Quillbee.Engine.Settings.ISettingsStore>(LevelStage.CreateStore(0));
            Quillbee.Core.GameBoot.Start(h.Runtime, content);
        });

        Console.WriteLine($"suite level: {Path.GetFileName(scriptPath)} of level {level}, {plays} plays of {frames / plays} frames at 1/60 s");
        Console.WriteLine($"  results: {string.Join(", ", results.Select(r => $"{r.Key} {r.Value}"))}");
        Console.WriteLine($"  level play   {median,10:N0} frames/s (median of {plays} plays; slowest {fps[0]:N0}, fastest {fps[^1]:N0})   {1e6 / median:F2} us/frame");
        Console.WriteLine($"  empty frame  {empty,10:N0} frames/s (baseline, same host)   {1e6 / empty:F2} us/frame   ratio {empty / median:F1}");
        Console.WriteLine($"  target >= {TARGET_FPS:N0} frames/s: {(median >= TARGET_FPS ? "met" : "missed")}");
        Console.WriteLine($"  start-up and level load: {_loadSeconds / plays * 1000:F1} ms per play (not in the figures above)");
        Console.WriteLine($"  allocated, frames with no event: {quiet.Frames} frames, {quiet.Bytes / (double)Math.Max(1, quiet.Frames):F2} B/frame on average, {quiet.NonZero} frames above 0 B (largest {quiet.Max} B)");
        Console.WriteLine($"    floors in the same run: empty runtime with input {inputFloor:F2} B/frame, the title screen alone {titleFloor:F2} B/frame");
        var atFloor = quiet.Sizes.Where(kv => kv.Key <= titleFloor).Sum(kv => kv.Value);
        Console.WriteLine($"    {atFloor} of them ({100.0 * atFloor / Math.Max(1, quiet.Frames):F1} %) at or under the title screen's floor; the most common sizes: " +
            string.Join(", ", quiet.Sizes.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} B x {kv.Value}")));
        Console.WriteLine($"  allocated, frames with an event: {busy.Frames} frames, {busy.Bytes / (double)Math.Max(1, busy.Frames):F0} B/frame on average (largest {busy.Max} B)");
        Console.WriteLine($"  gen-0 collections during the measured plays: {gen0}");
        return 0;
    }

    private static double _loadSeconds;

    private static (LevelResult Result, int Frames, double Seconds) Play(LevelScript script, string content, int level, (Tally Quiet, Tally Busy)? tallies)
    {
        var load = Stopwatch.StartNew();
        var runner = new LevelRunner(script, content, level);
        var lines = runner.Trace.Lines;
        // Up to the level's load the frames build scenes: the title's, then the level's.
        while (!runner.IsOver && !lines.Any(l => l.Contains("\"event\":\"loaded\"", StringComparison.Ordinal))) runner.Step();
        if (tallies != null) _loadSeconds += load.Elapsed.TotalSeconds;
        var sw = new Stopwatch();
        var count = 0;
        while (!runner.IsOver)
        {
            var traced = lines.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            runner.Step();
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            count++;
            if (tallies is not { } t) continue;
            (lines.Count == traced ? t.Quiet : t.Busy).Add(bytes);
        }
        return (runner.Result, count, sw.Elapsed.TotalSeconds);
    }

    /// <summary>A runtime with nothing in it, on the same host: the cost of a frame that does no work.</summary>
    private static double EmptyFrames(int frames)
    {
        var host = new HeadlessHost();
        host.Run(BenchMode.Count(2000, 10));
        var best = 0.0;
        for (var b = 0; b < BenchMode.Count(5, 1); b++)
        {
            var sw = Stopwatch.StartNew();
            host.Run(frames);
            best = Math.Max(best, frames / sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>Average bytes per frame of a host that has settled after <paramref name="setUp"/>.</summary>
    private static double QuietBytes(HeadlessHost host, Action<HeadlessHost> setUp)
    {
        setUp(host);
        host.Run(BenchMode.Count(600, 10));
        var frames = BenchMode.Count(3000, 10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private sealed class Tally
    {
        public int Frames;
        public long Bytes;
        public int NonZero;
        public long Max;

        public readonly Dictionary<long, int> Sizes = new();

        public void Add(long bytes)
        {
            Sizes[bytes] = Sizes.GetValueOrDefault(bytes) + 1;
            Frames++;
            Bytes += bytes;
            if (bytes > 0) NonZero++;
            Max = Math.Max(Max, bytes);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
