using System.Diagnostics;
using Quillbee.Desktop.Runner;
using Quillbee.Desktop.WarmUp;
using Quillbee.Engine;
using Quillbee.Engine.Assets;

namespace Quillbee.Bench;

/// <summary>
/// Every level (or one, with <c>--level N</c>), and every level of the packs that ship in the content's <c>packs/</c> that has a solution, played headless from its solution script, frame by frame as the
/// runner plays it: frames per second from the level loaded (and the content decoded, so that the figure is a
/// frame's cost, not a load's) to the settled result against an empty runtime's frame on the same host; the bytes each of those frames allocates, apart for frames in which something happened
/// (as <see cref="FrameWatch"/> tells: something traced, an object come or gone or begun, a contact begun or
/// ended, a service's answer) and frames in which nothing of the sort happened, beside two floors measured in the
/// same run (an empty runtime with input, and the game's title screen with nothing of a level loaded); and the
/// level's load from the title: from the level select's call to the level scene built and active.
/// Options: <c>--plays N</c> (30), <c>--level N</c> (every level with a solution), <c>--script FILE</c> (with
/// <c>--level</c>: that script instead of the level's solution).
/// </summary>
public sealed class LevelBench : IBenchSuite
{
    private const double TARGET_FPS = 100_000;
    private const double TARGET_LOAD_MS = 30;
    private const int WARM_AGREEING = 5;

    public string Name => "level";
    public string Description => "every level: headless frames per second of its solution, bytes per quiet frame, load from the title";

    public int Run(string[] args)
    {
        var plays = Option(args, "--plays", BenchMode.Count(30, 1));
        var one = Option(args, "--level", -1);
        var content = ContentFolder.Find() ?? throw new DirectoryNotFoundException("no content folder");
        var levels = new List<Place>();
        for (var level = 0; level < Quillbee.Core.GameSettings.MAX_LEVEL; level++)
        {
            if (one >= 0 && level != one) continue;
            var path = (one >= 0 ? OptionText(args, "--script") : null) ?? Path.Combine(content, "levels", $"Level{level}", "solution.json");
            if (File.Exists(path)) levels.Add(new Place(level, path, null, null));
        }
        // The levels of the packs that ship with the game, each with its own solution (packs/ID/levels/NAME/).
        if (one < 0)
        {
            var packs = new Quillbee.Packs.PackLibrary(content, dataFolder: null);
            foreach (var pack in packs.Packs)
            {
                if (!pack.IsPlayable || !pack.Shipped) continue;
                var names = pack.Manifest!.Levels;
                for (var i = 0; i < names.Count; i++)
                {
                    var path = Path.Combine(pack.Source, "levels", names[i], "solution.json");
                    if (File.Exists(path)) levels.Add(new Place(i, path, pack.Id, packs));
                }
            }
        }
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("level: no level has a solution script");
            return 1;
        }

        // A copy of this program plays one level (see OnItsOwn); its exit code says whether the level met its targets.
        var only = Option(args, ONLY, -1);
        if (only >= 0) return only < levels.Count && RunLevel(levels[only], LevelScript.Load(levels[only].Script), content, plays) ? 0 : MISSED;

        var inputFloor = QuietBytes(new HeadlessHost(), h => Quillbee.Engine.Input.InputState.Of(h.Runtime));
        var titleFloor = QuietBytes(new HeadlessHost(), h =>
        {
            h.Runtime.Services.Add<Quillbee.Engine.Settings.ISettingsStore>(LevelStage.CreateStore(0));
            Quillbee.Core.GameBoot.Start(h.Runtime, content);
        });
        Console.WriteLine($"suite level: {levels.Count} levels, {plays} plays of each solution at 1/60 s");
        Console.WriteLine($"  floors in the same run: empty runtime with input {inputFloor:F2} B/frame, the title screen alone {titleFloor:F2} B/frame");
        var allMet = true;
        for (var k = 0; k < levels.Count; k++)
            allMet &= BenchMode.Quick ? RunLevel(levels[k], LevelScript.Load(levels[k].Script), content, plays) : OnItsOwn(args, k) == 0;
        Console.WriteLine($"  every level within its targets (>= {TARGET_FPS:N0} frames/s, load <= {TARGET_LOAD_MS} ms, 0 B on quiet frames): {(allMet ? "met" : "missed")}");
        return 0;
    }

    /// <summary>A level to play: one of the game's (<see cref="Pack"/> null) or the one at <see cref="Level"/> in a pack's order.</summary>
    private sealed record Place(int Level, string Script, string? Pack, Quillbee.Packs.PackLibrary? Packs)
    {
        public override string ToString() => Pack == null ? $"level {Level}" : $"pack {Pack} level {Level}";
    }

    private static bool RunLevel(Place place, LevelScript script, string content, int plays)
    {
        var level = place.Level;
        var scriptName = Path.GetFileName(place.Script);
        // Warm up: the JIT's tiers settle over whole plays before anything is measured (see OnItsOwn). A fixed
        // warm-up measured some levels half compiled: after two seconds, level 0's plays still ran at a quarter of
        // their later speed for a dozen plays more (9,000 frames/s, then 85,000 from the fifteenth play on), and the
        // median read one or the other from run to run. So the plays go on, for two seconds at least and twenty at
        // most, until the median of the last five is within 5 % of the five before (medians, so that a play the
        // machine's other work slowed does not hold the warm-up up).
        var warm = Stopwatch.StartNew();
        var recent = new List<double>();
        var settled = false;
        while (BenchMode.Count(1, 0) > 0)
        {
            recent.Add(Play(script, content, place, null) is var (_, n, t) ? n / t : 0);
            settled = recent.Count >= 2 * WARM_AGREEING && Agree(recent);
            if (warm.Elapsed.TotalSeconds >= 20 || (settled && warm.Elapsed.TotalSeconds >= 2)) break;
        }
        var warmPlays = recent.Count;

        var quiet = new Tally();
        var busy = new Tally();
        var fps = new List<double>();
        var loads = new List<double>();
        var frames = 0;
        var results = new Dictionary<LevelResult, int>();
        // The timed plays run their frames back to back, as a game does. The bytes each frame allocates, and whether
        // anything happened in it, are counted in plays of their own: the watch looks at every object between the
        // frames, and that work (and the caches it fills) is no part of a frame's cost. Those plays' own frames/s
        // are shown beside, for comparison.
        var gen0 = GC.CollectionCount(0);
        for (var i = 0; i < plays; i++)
        {
            var (result, count, seconds) = Play(script, content, place, null);
            results[result] = results.GetValueOrDefault(result) + 1;
            frames += count;
            fps.Add(count / seconds);
        }
        gen0 = GC.CollectionCount(0) - gen0;
        var watched = new List<double>();
        for (var i = 0; i < Math.Max(plays / 3, 1); i++)
        {
            var (_, count, seconds) = Play(script, content, place, (quiet, busy));
            watched.Add(count / seconds);
        }
        watched.Sort();
        var cold = new List<double>();
        // A pack's level is opened from the level select's pack page, not timed here: its load is the game level's
        // load with a pack's scene file.
        for (var i = 0; place.Pack == null && i < Math.Max(plays / 3, 1); i++)
        {
            loads.Add(LoadFromTitle(content, level, decodedAhead: true));
            cold.Add(LoadFromTitle(content, level, decodedAhead: false));
        }
        cold.Sort();
        fps.Sort();
        loads.Sort();
        var median = fps[fps.Count / 2];
        var load = loads.Count > 0 ? loads[loads.Count / 2] : 0;
        var empty = EmptyFrames(frames / plays);

        Console.WriteLine($"  {place} ({scriptName}, {frames / plays} frames): {string.Join(", ", results.Select(r => $"{r.Key} {r.Value}"))}");
        Console.WriteLine($"    play         {median,10:N0} frames/s (median of {plays}; slowest {fps[0]:N0}, fastest {fps[^1]:N0})   {1e6 / median:F2} us/frame");
        Console.WriteLine($"    watched      {watched[watched.Count / 2],10:N0} frames/s (median of {watched.Count} plays timed frame by frame between the allocation counts, for comparison)");
        Console.WriteLine($"    warm-up      {warmPlays} plays{(warmPlays == 0 ? "" : settled ? $", the median of the last {WARM_AGREEING} within 5 % of the {WARM_AGREEING} before" : $": the median of the last {WARM_AGREEING} still moved by more than 5 % after 20 s")}");
        Console.WriteLine($"    empty frame  {empty,10:N0} frames/s (baseline, same host)   ratio {empty / median:F1}");
        if (loads.Count > 0)
        {
            Console.WriteLine($"    load from the title: median {load:F1} ms of {loads.Count} (slowest {loads[^1]:F1} ms), the pictures decoded while the title shows, as a window does");
            Console.WriteLine($"    load from the title, pictures decoded in the load (a tap before the title's warm-up ends): median {cold[cold.Count / 2]:F1} ms");
        }
        Console.WriteLine($"    allocated, frames with no event: {quiet.Frames} frames, {quiet.Bytes / (double)Math.Max(1, quiet.Frames):F2} B/frame, {quiet.NonZero} frames above 0 B (largest {quiet.Max} B)" +
            (quiet.NonZero == 0 ? "" : "; most common sizes: " + string.Join(", ", quiet.Sizes.OrderByDescending(kv => kv.Value).Take(4).Select(kv => $"{kv.Key} B x {kv.Value}"))));
        Console.WriteLine($"    allocated, frames with an event: {busy.Frames} frames, {busy.Bytes / (double)Math.Max(1, busy.Frames):F0} B/frame on average (largest {busy.Max} B); gen-0 collections {gen0}");
        var met = median >= TARGET_FPS && load <= TARGET_LOAD_MS && quiet.NonZero == 0 && results.Keys.All(r => r == LevelResult.Won);
        Console.WriteLine($"    targets: {(met ? "met" : "missed")}");
        return met;
    }

    /// <summary>
    /// Plays level <paramref name="index"/> of the list in a copy of this program of its own, whose runtime moves hot
    /// code to its optimised tier as soon as it is hot (DOTNET_TC_CallCountingDelayMs=0), tiers and profile-guided
    /// code as usual otherwise. By default the runtime waits until no new code has been compiled for a tenth of a
    /// second, and every play's loads compile a little: on a busy machine level 0 then ran its first twenty plays at
    /// a seventh of its later speed (16,000 frames/s, then 135,000), long enough to pass for settled. A process for
    /// each level, because the optimised code is shaped by the plays that ran before it: level 1 played after level 0
    /// in one process read 93,000 frames/s, on its own 103,000-108,000, so a level's figure depended on the order.
    /// </summary>
    private static int OnItsOwn(string[] args, int index)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(LevelBench).Assembly.Location);
        start.ArgumentList.Add("level");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add(ONLY);
        start.ArgumentList.Add(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment[PROMPT_TIERS] = "0";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The option a copy of the program gets: the place in the list of the one level it plays.</summary>
    private const string ONLY = "--only";

    private const int MISSED = 3;

    private const string PROMPT_TIERS = "DOTNET_TC_CallCountingDelayMs";

    /// <summary>
    /// Milliseconds from the level select's call on a settled title to the level scene loaded and active. A window
    /// decodes every picture on a worker thread while the title waits for the player, and collects the start's
    /// garbage (<see cref="ContentWarmUp"/>); with <paramref name="decodedAhead"/> the same decodes and collection
    /// happen here before the clock starts, without it the level's pictures are decoded in the load.
    /// </summary>
    private static double LoadFromTitle(string content, int level, bool decodedAhead)
    {
        var idle = LevelScript.Parse($$"""{ "level": {{level}}, "seconds": 5, "actions": [] }""");
        var runner = new LevelRunner(idle, content, level, throughTitle: true);
        var lines = runner.Trace.Lines;
        for (var i = 0; i < 30; i++) runner.Step();
        if (decodedAhead && runner.Runtime.Services.TryGet<AssetStore>() is { } assets)
        {
            foreach (var (type, name) in ContentWarmUp.List(assets)) assets.Find(type, name);
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        }
        var sw = Stopwatch.StartNew();
        runner.Game.gameLevel = level;
        runner.Game.CreateLevel();
        var before = LevelLoads(lines);
        while (!runner.IsOver && LevelLoads(lines) == before) runner.Step();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (LevelResult Result, int Frames, double Seconds) Play(LevelScript script, string content, Place place, (Tally Quiet, Tally Busy)? tallies)
    {
        var runner = new LevelRunner(script, content, place.Level, pack: place.Pack, packs: place.Packs);
        var lines = runner.Trace.Lines;
        // Up to the level's load the frames build scenes: the title's, then the level's. The title's line comes first
        // and is not the level's: the clock starts once the level scene is built and active.
        while (!runner.IsOver && LevelLoads(lines) == 0) runner.Step();
        // A frame's cost, apart from loads: every picture, clip and sound is decoded before the clock starts, so that
        // the screens and effects of the play find theirs (a window has most of them by then). Loads are measured
        // apart (LoadFromTitle).
        if (runner.Runtime.Services.TryGet<AssetStore>() is { } assets) ContentWarmUp.DecodeEverything(assets);
        // The garbage of the loads (this play's, and the plays' before it) goes now, not in a collection inside the play.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var sw = new Stopwatch();
        var count = 0;
        if (tallies is null)
        {
            sw.Start();
            while (!runner.IsOver)
            {
                runner.Step();
                count++;
            }
            sw.Stop();
            return (runner.Result, count, sw.Elapsed.TotalSeconds);
        }
        var watch = new FrameWatch(runner);
        while (!runner.IsOver)
        {
            watch.Before();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            runner.Step();
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            count++;
            var quiet = watch.Quiet();
            (quiet ? tallies.Value.Quiet : tallies.Value.Busy).Add(bytes);
        }
        return (runner.Result, count, sw.Elapsed.TotalSeconds);
    }

    /// <summary>Whether the median frames/s of the last <see cref="WARM_AGREEING"/> plays is within 5 % of the median of the ones before them.</summary>
    private static bool Agree(List<double> rates)
    {
        static double Median(IEnumerable<double> xs)
        {
            var sorted = xs.Order().ToList();
            return sorted[sorted.Count / 2];
        }
        var last = Median(rates.TakeLast(WARM_AGREEING));
        var before = Median(rates.SkipLast(WARM_AGREEING).TakeLast(WARM_AGREEING));
        return Math.Abs(last - before) <= 0.05 * before;
    }

    /// <summary>How many level scenes the trace has seen built and active ("level loaded"; the title's "title loaded" is not one).</summary>
    private static int LevelLoads(IReadOnlyList<string> lines)
    {
        var n = 0;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Contains("\"subject\":\"level\",\"event\":\"loaded\"", StringComparison.Ordinal)) n++;
        return n;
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
