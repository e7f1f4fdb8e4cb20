/*
 * Measures the game's processor use, memory and start time against simpler MonoGame programs and
 * prints a table of ratios. Run is the parent: it prepares a data folder, then starts child
 * processes one after another and reads each one's figures by name from its result line. The game
 * child must come first, because it saves the draw calls of one title frame and one level 0 frame
 * that the two replay children load. Game, Replay and Window are the bodies of those children,
 * each driven by a callback after a presented frame. In the game child, Probe is a state machine
 * moved on by such callbacks, and the keys it adds must match the ones that Run looks up.
 */
using System.Diagnostics;
using System.Globalization;
using Quillbee.Core;
using Quillbee.Desktop;
using Quillbee.Desktop.Platform;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Input;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Scenes;
using Quillbee.Services;
using Quillbee.Services.StandIns;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// What the game costs a player's machine, beside a hand-written MonoGame program (<see cref="ReplayGame"/>) that
/// draws the same pictures at the same rate, each in a process of its own: processor time at the title and in
/// level 0 over a stretch of seconds (the whole process and the game thread alone), resident memory at the title and
/// in each level, process start to the title's first frame, and memory after many level loads against after one.
/// The game runs as a player starts it (paced, not <c>--uncapped</c>), on a prepared data folder (ads question
/// answered, every level open). Usage: Quillbee.Bench.Desktop footprint [--seconds S] [--loads N].
/// </summary>
internal static class FootprintBench
{
    /// <summary>
    /// Passed as the first argument of a child process, to tell it which of the measured runs it
    /// is.
    /// </summary>
    public const string CHILD_GAME = "child-footprint-game", CHILD_REPLAY = "child-footprint-replay", CHILD_WINDOW = "child-footprint-window";

    /// <summary>The window size a grown window is taken to, and the longest it may take to show every picture sharp.</summary>
    public const int GROWN_WIDTH = 2560, GROWN_HEIGHT = 1440;
    private const double SHARP_WITHIN_SECONDS = 1;
    /// <summary>
    /// The game, the replays and the bare window all wait this long before measuring, so their
    /// figures are taken at like moments.
    /// </summary>
    private const double SETTLE_SECONDS = 3;

    /// <summary>
    /// Returns 1 as soon as a child gives no figures, and 0 once the table is printed; a row marked
    /// OVER does not change the exit code.
    /// </summary>
    public static int Run(double seconds, int loads)
    {
        var temp = Directory.CreateTempSubdirectory("quillbee-footprint").FullName;
        try
        {
            // The block closes these services before the child process starts its own on the same
            // folder.
            using (var platform = PlatformServices.Start(new PlatformOptions { DataDir = Path.Combine(temp, "data"), Seed = 1 }))
            {
                // These answers stand in for a player's first visit: both mutes are off, so sound
                // is part of the cost, and level 4 is the last one the probe walks to.
                platform.Settings.SetInt(HouseConsent.KEY_ANSWER, 0);
                platform.Settings.SetInt(AudioManager.KEY_MUSIC_MUTE, 0);
                platform.Settings.SetInt(AudioManager.KEY_EFFECTS_MUTE, 0);
                platform.Settings.SetInt("unlockLevel", 4);
            }
            var s = seconds.ToString(CultureInfo.InvariantCulture);
            // ChildProcess.Run blocks until the child ends, so no two measured runs compete for
            // the processor. This one also leaves title.draws and level0.draws in the temporary
            // folder.
            var game = ChildProcess.Parse(ChildProcess.Run("game", CHILD_GAME, temp, s, loads.ToString(CultureInfo.InvariantCulture)));
            if (game == null) return 1;
            var title = ChildProcess.Parse(ChildProcess.Run("replay of the title", CHILD_REPLAY, Path.Combine(temp, "title.draws"), s));
            var level = ChildProcess.Parse(ChildProcess.Run("replay of level 0", CHILD_REPLAY, Path.Combine(temp, "level0.draws"), s));
            if (title == null || level == null) return 1;
            var window = ChildProcess.Parse(ChildProcess.Run("bare window", CHILD_WINDOW, s));
            if (window == null) return 1;

            const double MB = 1024 * 1024;
            // The first field of loadavg is the one-minute load average, printed so that a reader
            // can tell whether other work disturbed the run.
            var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
            Console.WriteLine(FormattableString.Invariant($"footprint: {s} s measured at each screen after {SETTLE_SECONDS} s to settle; the game paced as a player runs it; {Environment.ProcessorCount} cores, load {load}"));
            Console.WriteLine(FormattableString.Invariant($"{"",-34}{"game",12}{"bare",12}{"ratio",8}{"target",9}"));
            // Takes both figures raw and scales them only for display, so the ratio does not
            // depend on the unit. When the bare figure is 0 the ratio is NaN, which fails the
            // comparison and is marked OVER if there is a goal. With a goal of 1.5, 0.30 against
            // 0.25 cores gives 1.20x and "<= 1.5".
            void Row(string name, double g, double b, string unit, double scale, double? goal)
            {
                var ratio = b > 0 ? g / b : double.NaN;
                var mark = goal is { } limit ? (ratio <= limit ? $"<= {limit}" : $"OVER {limit}") : "";
                Console.WriteLine(FormattableString.Invariant($"{name,-34}{g * scale,9:F2} {unit,-2}{b * scale,9:F2} {unit,-2}{ratio,7:F2}x {mark}"));
            }
            Row("processor at the title", game["titleCores"], title["cores"], "c", 1, 1.5);
            Row("processor in level 0", game["levelCores"], level["cores"], "c", 1, 1.5);
            // Where the machine cannot keep up with 60 frames a second the two may draw at different rates: per frame too.
            Row("  per frame drawn, at the title", game["titleCores"] / game["titleFps"], title["cores"] / title["fps"], "ms", 1000, 1.5);
            // Cores divided by frames a second are processor seconds per frame, and the scale of
            // 1000 shows them as milliseconds: 0.3 cores at 60 frames a second is 0.005 s, or 5
            // ms.
            Row("  per frame drawn, in level 0", game["levelCores"] / game["levelFps"], level["cores"] / level["fps"], "ms", 1000, 1.5);
            // No goal here, so no mark. Without /proc both thread figures are 0 and the ratio
            // shows as NaN.
            Row("  game thread at the title", game["titleMain"], title["main"], "c", 1, null);
            Row("  game thread in level 0", game["levelMain"], level["main"], "c", 1, null);
            Row("resident memory at the title", game["titleRss"], title["rss"], "MB", 1 / MB, 1.5);
            for (var k = 0; k < 5; k++)
                Row($"resident memory in level {k}", game["levelRss" + k], level["rss"], "MB", 1 / MB, 1.5);
            // The game's figure runs to the first frame presented once the title scene is loaded,
            // the replay's to its first presented frame; both count from the start of their own
            // process.
            Row("start to the title's first frame", game["titleSince"], title["firstSince"], "s", 1, 1.3);
            Console.WriteLine(FormattableString.Invariant($"  frames drawn a second: game {game["titleFps"]:F1} at the title, {game["levelFps"]:F1} in level 0; bare {title["fps"]:F1}, {level["fps"]:F1}"));
            Console.WriteLine(FormattableString.Invariant(
                $"after {loads} level loads against after 1: resident {game["rssLoads"] / MB:F1} MB against {game["rssLoad1"] / MB:F1} MB ({game["rssLoads"] / game["rssLoad1"]:F2}x), managed heap {game["heapLoads"] / MB:F1} MB against {game["heapLoad1"] / MB:F1} MB ({game["heapLoads"] / game["heapLoad1"]:F2}x)"));
            Console.WriteLine(FormattableString.Invariant(
                $"glyph pages: {game["titleGlyphPages"]} at the title ({game["titleGlyphBytes"] / MB:F1} MB on the GPU), {game["levelGlyphPages"]} in level 0 ({game["levelGlyphBytes"] / MB:F1} MB); sound samples in memory {game["levelSoundBytes"] / MB:F1} MB"));
            Console.WriteLine(FormattableString.Invariant($"resident memory beside a bare MonoGame window (1280x720, cleared at 60 Hz): {window["rss"] / MB:F1} MB, its peak {window["peak"] / MB:F1} MB"));
            Console.WriteLine(FormattableString.Invariant($"{"",-34}{"game",12}{"window",12}{"ratio",8}{"target",9}"));
            Row("  at the title", game["titleRss"], window["rss"], "MB", 1 / MB, 1.8);
            for (var k = 0; k < 5; k++)
                Row($"  in level {k}", game["levelRss" + k], window["rss"], "MB", 1 / MB, 1.8);
            // The highest settled figure among the title and the five levels, so the last peak row
            // shows only what was held for a while and then given back.
            var steady = Enumerable.Range(0, 5).Select(k => game["levelRss" + k]).Append(game["titleRss"]).Max();
            Console.WriteLine(FormattableString.Invariant($"{"",-34}{"peak",12}{"steady",12}{"ratio",8}{"target",9}"));
            Row("  peak up to the title", game["titlePeak"], game["titleRss"], "MB", 1 / MB, 1.1);
            Row("  peak up to the last level", game["levelsPeak"], steady, "MB", 1 / MB, 1.1);
            // The key is missing when the peak did not rise between two readings, hence the lookup
            // that may fail. A riseLevel of -1 stands for the title.
            if (game.TryGetValue("riseBytes", out var rise))
                Console.WriteLine(FormattableString.Invariant(
                    $"  the peak's largest rise in one frame: {rise / MB:F1} MB, {(game["riseLevel"] < 0 ? "at the title" : $"in level {game["riseLevel"]}")}, frame {game["riseFrame"]} ({game["riseSeconds"]:F2} s), {game["riseGpu"] / MB:F1} MB of pictures on the GPU then"));
            var sharp = game["sharpSeconds"];
            Console.WriteLine(FormattableString.Invariant(
                $"grown to {GROWN_WIDTH}x{GROWN_HEIGHT} in level {game["grownLevel"]}: every picture drawn at the size it needs {sharp:F2} s later (target {SHARP_WITHIN_SECONDS} s: {(sharp <= SHARP_WITHIN_SECONDS ? "met" : "OVER")}); resident then {game["grownRss"] / MB:F1} MB"));
            Console.WriteLine(FormattableString.Invariant($"where the resident memory goes (MB, from smaps){"",-5}{"title",9}{"level 0",9}{"window",9}{"title-window",14}"));
            // The same key is read three ways: with the prefix "title" or "level" from the game's
            // figures, and bare from the window's. These are the prefixes that Parts is called
            // with in the children.
            void Part(string name, string key)
            {
                double t = game["title" + key], l = game["level" + key], w = window[key];
                Console.WriteLine(FormattableString.Invariant($"  {name,-44}{t / MB,9:F1}{l / MB,9:F1}{w / MB,9:F1}{(t - w) / MB,+14:F1}"));
            }
            // Breakdown starts each part at zero, so these keys exist even where there is no smaps
            // to read.
            foreach (var part in Footprint.PARTS) Part(Footprint.PartName(part), "Part_" + part);
            Part("of the anonymous: the collector's committed memory", "GcCommitted");
            Part("  its live heap after a young collection", "GcHeap");
            Part("  pictures on the GPU (their pixel bytes)", "TextureBytes");
            Part("  pictures decoded in memory (their pixel bytes)", "DecodedBytes");
            Console.WriteLine("(bare: the same frame's draws replayed by a plain MonoGame program from the content's picture files; levels 1-4 are set beside level 0's replay)");
            return 0;
        }
        finally
        {
            // Runs on the early returns too. The children have ended by then, since each call
            // waited for its own.
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// The body of a replay child: repeats one saved frame's draws, settles, measures for the given
    /// seconds and reports. The callback runs after a presented frame and holds its state in the
    /// captured locals.
    /// </summary>
    public static int Replay(string drawFile, double seconds)
    {
        var content = ContentFolder.Find() ?? throw new DirectoryNotFoundException("no content folder");
        var calls = DrawList.Load(drawFile);
        var frames = 0;
        double firstSince = 0;
        Stopwatch? settle = null;
        Footprint.Span? span = null;
        var measuredFrames = 0;
        var result = new List<(string, double)>();
        using (var game = new ReplayGame(calls, content, g =>
        {
            if (++frames == 1)
            {
                // StartTime is local time, so it is subtracted from DateTime.Now and not from UTC.
                // The figure includes the runtime's own start.
                using var self = Process.GetCurrentProcess();
                firstSince = (DateTime.Now - self.StartTime).TotalSeconds;
                settle = Stopwatch.StartNew();
            }
            // Settling is counted from the first frame, so loading before it does not shorten the
            // wait. The span is made once and then kept until the end.
            if (span == null && settle!.Elapsed.TotalSeconds >= SETTLE_SECONDS) span = new Footprint.Span();
            if (span == null) return;
            measuredFrames++;
            if (span.Seconds < seconds) return;
            // Processor figures are read before memory, and all of them while the window is still
            // open and its pictures are loaded.
            result.AddRange([("cores", span.Cores), ("main", span.MainThreadCores), ("rss", Footprint.ResidentBytes()),
                ("firstSince", firstSince), ("fps", measuredFrames / span.Seconds)]);
            g.Exit();
        }))
        {
            game.Run();
        }
        ChildProcess.Report(result);
        return 0;
    }

    /// <summary>The bare window: settles, then reports its resident memory after the span, and its peak.</summary>
    public static int Window(double seconds)
    {
        // Unset until the first presented frame, so window creation is not counted in the wait.
        Stopwatch? watch = null;
        var result = new List<(string, double)>();
        using (var game = new BareWindow(g =>
        {
            watch ??= Stopwatch.StartNew();
            if (watch.Elapsed.TotalSeconds < SETTLE_SECONDS + seconds) return;
            // Both memory figures are taken before Parts, which reads smaps and runs a collection
            // and so would change them.
            result.AddRange([("rss", Footprint.ResidentBytes()), ("peak", Footprint.PeakResidentBytes())]);
            result.AddRange(Parts("", 0));
            g.Exit();
        }))
        {
            game.Run();
        }
        ChildProcess.Report(result);
        return 0;
    }

    /// <summary>Where resident memory goes now (<see cref="Footprint.Breakdown"/>), the collector's own figures, and the GPU's pictures.</summary>
    private static IEnumerable<(string, double)> Parts(string prefix, long textureBytes, AssetStore? assets = null)
    {
        // An iterator: nothing is read until the caller enumerates it, which AddRange does at
        // once. The prefix keeps the title's and the level's keys apart in one result list.
        foreach (var (part, bytes) in Footprint.Breakdown()) yield return (prefix + "Part_" + part, bytes);
        // The collector's figures are those of its last collection: one now, after the pages were counted.
        GC.Collect(0);
        var info = GC.GetGCMemoryInfo();
        yield return (prefix + "GcHeap", info.HeapSizeBytes);
        yield return (prefix + "GcCommitted", info.TotalCommittedBytes);
        yield return (prefix + "TextureBytes", textureBytes);
        yield return (prefix + "DecodedBytes", assets == null ? 0 : DecodedBytes(assets));
    }

    /// <summary>The decoded pixels that the content's pictures hold in memory now (their half-size copies too).</summary>
    private static long DecodedBytes(AssetStore assets)
    {
        // Several sprites may share one texture, so textures are gathered in a set first and each
        // is counted once.
        var pictures = new HashSet<Quillbee.Engine.Drawing.Texture>();
        foreach (var asset in assets.LoadedOf(typeof(object)))
        {
            var t = asset switch
            {
                Quillbee.Engine.Drawing.Texture texture => texture,
                Quillbee.Engine.Drawing.Sprite sprite => sprite.Texture,
                Quillbee.Engine.Clips.VectorClipData clip => clip.Atlas,
                _ => null,
            };
            if (t != null) pictures.Add(t);
        }
        long bytes = 0;
        foreach (var t in pictures)
        {
            // Four bytes a pixel, and the cast comes first so that the product is computed in 64
            // bits. A 256×256 picture counts 262,144 bytes, and its half-size copy of 128×128 adds
            // 65,536. Pictures whose pixels are not in memory add nothing.
            if (t.HasPixels) bytes += (long)t.Width * t.Height * 4;
            if (t.HalfSize is { HasPixels: true } half) bytes += (long)half.Width * half.Height * 4;
        }
        return bytes;
    }

    /// <summary>
    /// The body of the game child. It returns 1 without a result line when the probe failed or the
    /// window was closed early, which the parent then sees as a failed run.
    /// </summary>
    public static int Game(string temp, double seconds, int loads)
    {
        // The same data folder that Run prepared, and the same window size as the bare window's,
        // so the memory figures can be set side by side.
        var options = CommandLine.ReadOptions(CommandLine.Build().Parse(["--data-dir", Path.Combine(temp, "data"), "--window", "1280x720"]));
        Quillbee.Desktop.WarmUp.StartupWarmUp.BeforeWindow(options);
        // The services start on another thread while the game is being built; the game gets the
        // task and not its result.
        var starting = Task.Run(() => PlatformServices.Start(new PlatformOptions { DataDir = Path.Combine(temp, "data") }));
        Probe probe;
        using (var game = new QuillbeeGame(options, starting))
        {
            // The probe must subscribe before the game runs, or it would miss the first frames and
            // scene loads. Its clock starts here as well.
            probe = new Probe(game, temp, seconds, loads);
            game.Run();
        }
        // Outside the using block, so the services are closed only after the game that uses them
        // has been disposed.
        starting.Result.Dispose();
        if (probe.Failure != null || !probe.Done)
        {
            Console.Error.WriteLine($"footprint: {probe.Failure ?? "the window closed before the end"}");
            return 1;
        }
        ChildProcess.Report(probe.Results);
        return 0;
    }

    /// <summary>Walks the game through the title, each level and the many loads, measuring as it goes.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Counted from the making of the probe, and it must exceed the whole walk. With 10 s spans
        /// and 50 loads the waits alone are 2 × 13 s for the title and level 0, 4 × 3 s for levels
        /// 1 to 4 and 50 × 0.1 s, about 43 s, with loading time on top.
        /// </summary>
        private const double GIVE_UP_SECONDS = 600;
        private readonly QuillbeeGame _game;
        private readonly string _temp;
        private readonly double _seconds;
        private readonly int _loads;
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly List<MonoGameDrawSink.DrawCall> _recorded = new();
        private int _frames;
        private bool _titleLoaded;
        /// <summary>
        /// When the current screen was first seen ready, on the probe's clock; -1 until then.
        /// </summary>
        private double _phaseAt = -1;
        private Footprint.Span? _span;
        private int _spanFrames;
        private int _level = -1; // the level loaded last; -1 on the title
        /// <summary>
        /// 0 during the first walk through the title and levels 0 to 4, then the number of the
        /// current load, from 1 up to _loads.
        /// </summary>
        private int _loadsDone;
        /// <summary>
        /// A level asked for in a presented-frame callback and not yet created; BeforeStep takes it
        /// when the next input frame begins.
        /// </summary>
        private int? _request;
        /// <summary>
        /// True once the scene of the requested level has loaded; until then frames are not
        /// measured.
        /// </summary>
        private bool _active;
        /// <summary>
        /// Where to save the frame being recorded; null when none is.
        /// </summary>
        private string? _recordTo;

        public Probe(QuillbeeGame game, string temp, double seconds, int loads)
        {
            _game = game;
            _temp = temp;
            _seconds = seconds;
            _loads = loads;
            InputState.Of(game.Runtime).FrameBegan += BeforeStep;
            game.Runtime.Scenes.SceneLoaded += OnSceneLoaded;
            game.FramePresented += OnPresented;
        }

        /// <summary>
        /// Each key may be added only once, because the parent turns the result line into a
        /// dictionary and a duplicate would throw. A key must not hold a space or an equals sign,
        /// which separate the figures.
        /// </summary>
        public List<(string Key, double Value)> Results { get; } = new();
        public bool Done { get; private set; }
        public string? Failure { get; private set; }

        private double Now => _watch.Elapsed.TotalSeconds;

        /// <summary>
        /// The request is cleared before the level is created, so it is carried out once. Creating
        /// the level here keeps the load out of the presented-frame callback that asked for it.
        /// </summary>
        private void BeforeStep(InputState input)
        {
            if (!_titleLoaded && _game.Runtime.Scenes.GetLoaded(GameBoot.TITLE_SCENE) is { IsLoaded: true }) _titleLoaded = true;
            if (_request is not { } level) return;
            _request = null;
            _active = false;
            var game = App.instance.game;
            game.gameLevel = level;
            game.CreateLevel();
        }

        private void OnSceneLoaded(Scene scene, LoadMode mode)
        {
            // The scene's name must be that of the level asked for last; other scenes, the title
            // among them, do not start a measurement.
            if (_level >= 0 && scene.Name == GameBoot.LEVEL_SCENE_PREFIX + _level.ToString(CultureInfo.InvariantCulture)) _active = true;
        }

        /// <summary>
        /// Only notes the request and resets the phase. _level changes at once, so a rise in peak
        /// memory while a level loads is put down to that level.
        /// </summary>
        private void Load(int level)
        {
            _level = level;
            _request = level;
            _active = false;
            _phaseAt = -1;
        }

        /// <summary>The peak so far, and the largest rise of it from one frame to the next, up to the last level's figure.</summary>
        private long _hwm;
        private double _largestRise;

        private void WatchPeak(QuillbeeGame game)
        {
            // Not inside a measured span: reading the figure costs the game processor time that the replay does not pay.
            if (_span != null || _loadsDone > 0 || _grownAt >= 0) return;
            // The first reading after a span is compared with the last one before it, so growth
            // during the span shows up as one rise on that frame.
            var hwm = Footprint.PeakResidentBytes();
            // The first reading only sets the base; otherwise all the memory the process began
            // with would count as a rise.
            if (_hwm > 0 && hwm - _hwm > _largestRise)
            {
                _largestRise = hwm - _hwm;
                // The earlier rise is dropped first, so that the keys stay unique and only the
                // largest one is reported.
                Results.RemoveAll(r => r.Key.StartsWith("rise", StringComparison.Ordinal));
                Results.AddRange([("riseBytes", _largestRise), ("riseLevel", _level), ("riseFrame", _frames), ("riseSeconds", Now), ("riseGpu", game.GpuTextureBytes)]);
            }
            // Where there is no /proc the reading is current memory, which can fall; the maximum
            // keeps this a peak.
            _hwm = Math.Max(_hwm, hwm);
        }

        /// <summary>
        /// Picks the step from the state: first the title, then a window already growing, then
        /// waiting for a level, level 0's full measurement, the settled memory of levels 1 to 4,
        /// and last the many loads. The order matters, since each test relies on the ones above
        /// having returned.
        /// </summary>
        private void OnPresented(QuillbeeGame game)
        {
            _frames++;
            WatchPeak(game);
            if (_recordTo != null)
            {
                // The draws of one whole frame, then the recorder goes.
                game.DrawRecorder = null;
                DrawList.Save(_recordTo, _recorded);
                _recordTo = null;
            }
            if (Now > GIVE_UP_SECONDS)
            {
                Failure = "gave up";
                game.Exit();
                return;
            }
            if (_level < 0)
            {
                if (!_titleLoaded) return;
                if (_phaseAt < 0)
                {
                    using var self = Process.GetCurrentProcess();
                    Results.Add(("titleSince", (DateTime.Now - self.StartTime).TotalSeconds));
                    _phaseAt = Now;
                }
                if (Measure("title")) Load(0);
                return;
            }
            if (_grownAt >= 0)
            {
                Grow(game);
                return;
            }
            if (!_active) return;
            if (_phaseAt < 0) _phaseAt = Now;
            if (_level == 0 && _loadsDone == 0)
            {
                if (Measure("level")) Next();
                return;
            }
            if (_loadsDone == 0)
            {
                if (Now - _phaseAt < SETTLE_SECONDS) return;
                Results.Add(("levelRss" + _level.ToString(CultureInfo.InvariantCulture), Footprint.ResidentBytes()));
                // Read at level 4, before the many loads and the larger window can raise the peak
                // further.
                if (_level == 4) Results.Add(("levelsPeak", Footprint.PeakResidentBytes()));
                Next();
                return;
            }
            // The many loads: a few frames of each level, then the next.
            if (Now - _phaseAt < 0.1) return;
            // Load 1 follows the first walk, so its figure already holds what the levels left
            // behind when each was first loaded. The full collection comes before resident memory
            // is read, so garbage is not taken for growth.
            if (_loadsDone == 1 || _loadsDone == _loads)
            {
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                var suffix = _loadsDone == 1 ? "Load1" : "Loads";
                Results.Add(("rss" + suffix, Footprint.ResidentBytes()));
                Results.Add(("heap" + suffix, heap));
            }
            if (_loadsDone == _loads)
            {
                Grow(game);
                return;
            }
            _loadsDone++;
            // Load n shows level n % 5: load 2 is level 2, load 5 level 0, load 6 level 1. A count
            // that is a multiple of 5 ends on level 0, the same level as load 1, so the two
            // figures compare like with like.
            Load(_loadsDone % 5);
        }

        private double _grownAt = -1;

        /// <summary>
        /// Last, the window grows to <see cref="GROWN_WIDTH"/> × <see cref="GROWN_HEIGHT"/> as a player would drag it, and
        /// the time until a frame draws every picture at the size it needs (none from a smaller copy) is measured.
        /// </summary>
        private void Grow(QuillbeeGame game)
        {
            // The first call only asks for the new size and starts the clock; with _grownAt set,
            // the following frames come straight back here.
            if (_grownAt < 0)
            {
                game.ResizeWindow(GROWN_WIDTH, GROWN_HEIGHT);
                _grownAt = Now;
                return;
            }
            var pp = game.GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth != GROWN_WIDTH || pp.BackBufferHeight != GROWN_HEIGHT)
            {
                // The back buffer may take some frames to follow the window; after 5 s without it
                // the run fails rather than measure at another size.
                if (Now - _grownAt > 5)
                {
                    Failure = $"the window did not grow to {GROWN_WIDTH}x{GROWN_HEIGHT} (it is {pp.BackBufferWidth}x{pp.BackBufferHeight})";
                    game.Exit();
                }
                return;
            }
            // The first frame at the new size asks for the full pictures; count from the first that drew them all.
            if (game.PicturesDrawnSmall > 0 || Now - _grownAt < 0.05) return;
            Results.Add(("sharpSeconds", Now - _grownAt));
            Results.Add(("grownLevel", _level));
            Results.Add(("grownRss", Footprint.ResidentBytes()));
            Done = true;
            game.Exit();
        }

        /// <summary>The sample memory of the sounds the store has decoded so far (asking decodes none).</summary>
        private long SoundBytes()
        {
            if (_game.Runtime.Services.TryGet<AssetStore>() is not { } assets) return 0;
            long bytes = 0;
            // Counts two bytes a sample, in 64 bits: 44,100 samples are 88,200 bytes. Clips
            // without samples in memory are passed over.
            foreach (var clip in assets.LoadedOf(typeof(Quillbee.Engine.Audio.SoundClip)).Cast<Quillbee.Engine.Audio.SoundClip>()) if (clip.HasSamples) bytes += clip.SampleCount * 2L;
            return bytes;
        }

        /// <summary>
        /// Steps through levels 1 to 4; after the last, setting _loadsDone to 1 moves the probe
        /// into the many loads, which start again at level 0.
        /// </summary>
        private void Next()
        {
            if (_level < 4)
            {
                Load(_level + 1);
                return;
            }
            _loadsDone = 1;
            Load(0);
        }

        /// <summary>Settles, records one frame's draws, then measures for the span; true when done.</summary>
        private bool Measure(string name)
        {
            if (_span == null)
            {
                if (Now - _phaseAt < SETTLE_SECONDS) return false;
                _span = new Footprint.Span();
                // This frame is ending, so counting starts with the next: 600 frames over a 10 s
                // span give 60 a second.
                _spanFrames = 0;
                // Emptied first, or level 0's file would begin with the title's draws.
                _recorded.Clear();
                _recordTo = Path.Combine(_temp, (name == "title" ? "title" : "level0") + ".draws");
                _game.DrawRecorder = _recorded.Add;
                return false;
            }
            _spanFrames++;
            if (_span.Seconds < _seconds) return false;
            // The span's figures first, then memory, before what follows allocates and collects.
            double cores = _span.Cores, main = _span.MainThreadCores, fps = _spanFrames / _span.Seconds;
            if (name == "title")
            {
                Results.Add(("titleRss", Footprint.ResidentBytes()));
                Results.Add(("titlePeak", Footprint.PeakResidentBytes()));
            }
            else Results.Add(("levelRss0", Footprint.ResidentBytes()));
            Results.AddRange(Parts(name, _game.GpuTextureBytes, _game.Runtime.Services.TryGet<AssetStore>()));
            Results.Add((name + "Cores", cores));
            Results.Add((name + "Main", main));
            Results.Add((name + "Fps", fps));
            var (pages, glyphBytes) = _game.Fonts.GlyphPages();
            Results.Add((name + "GlyphPages", pages));
            Results.Add((name + "GlyphBytes", glyphBytes));
            Results.Add((name + "SoundBytes", SoundBytes()));
            // Clearing the span lets WatchPeak read again and lets the next screen open a span of
            // its own.
            _span = null;
            return true;
        }
    }
}
