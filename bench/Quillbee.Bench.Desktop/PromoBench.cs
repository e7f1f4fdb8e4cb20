/*
 * Looks for memory and textures that pile up when the title's promo panels are closed and
 * reopened. Run serves the sample site from this same process, prepares a data folder, and starts
 * the game with a Probe attached to its FramePresented event. The Probe is a small state machine
 * advanced once per frame: it waits for the baseline, then closes and reopens the panels, adding a
 * row at chosen openings, and finally exits the game. Run then prints those rows, or the Probe's
 * failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Quillbee.Desktop;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Services;
using Quillbee.Services.Promo;
using Quillbee.Services.StandIns;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// Opens the title's more-games row and video panel again and again in the window, against the sample catalogue
/// served on this machine, and reports the process's resident memory, the managed heap and the number of GPU
/// textures after the 1st, 10th, 25th, 50th, 75th and last opening, against the figures before the first
/// (the baseline of the same run). Usage: Quillbee.Bench.Desktop promo [--openings N].
/// </summary>
internal static class PromoBench
{
    /// <summary>
    /// Openings that get a row; the last opening gets one too. With 30 openings the rows are 0, 1,
    /// 10, 25 and 30.
    /// </summary>
    private static readonly int[] MARKS = [1, 10, 25, 50, 75, 100];

    /// <summary>
    /// With only set to "row" or "video" just that panel is closed and reopened; other text cycles
    /// both. The summary looks up the row of opening 1, so openings must be at least 1. Returns 1
    /// when the site is not found or the probe reports a failure.
    /// </summary>
    public static int Run(int openings, string only = "")
    {
        var site = SiteFolder();
        if (site == null)
        {
            Console.Error.WriteLine("promo: no tools/Quillbee.PromoServer/site above the program");
            return 1;
        }
        var temp = Directory.CreateTempSubdirectory("quillbee-promobench").FullName;
        using var server = new SiteServer(site);
        try
        {
            var folders = new PlatformOptions { DataDir = Path.Combine(temp, "data"), StateDir = Path.Combine(temp, "state"), Seed = 3 };
            // Answers the ads question in advance. This platform must be disposed before the next
            // start opens the same folders.
            using (var first = PlatformServices.Start(folders)) first.Settings.SetInt(HouseConsent.KEY_ANSWER, 0);
            var options = CommandLine.ReadOptions(CommandLine.Build().Parse(
                ["--data-dir", folders.DataDir!, "--window", "1280x720", "--uncapped", "--promo-server", server.BaseUrl]));
            // The platform starts on another thread while the game is being constructed. Run still
            // owns it, and disposes it after the game.
            var starting = Task.Run(() => PlatformServices.Start(folders));
            var probe = new Probe(openings, only);
            using (var game = new QuillbeeGame(options, starting))
            {
                game.FramePresented += probe.OnFrame;
                game.Run();
            }
            starting.Result.Dispose();
            if (probe.Failure != null)
            {
                Console.Error.WriteLine($"promo: {probe.Failure}");
                return 1;
            }
            Console.WriteLine($"more-games row ({probe.Icons} icons) and video panel opened {openings} times, figures after a full collection:");
            Console.WriteLine(FormattableString.Invariant($"{"opening",8}{"resident MB",13}{"managed MB",12}{"GPU textures",14}{"vs before",11}"));
            // Rows[0] is the baseline taken before the first reopening, so its own ratio prints as
            // 1.000x.
            foreach (var (n, rss, managed, gpu) in probe.Rows)
                Console.WriteLine(FormattableString.Invariant($"{n,8}{rss / 1048576.0,13:F1}{managed / 1048576.0,12:F2}{gpu,14}{rss / (double)probe.Rows[0].Rss,10:F3}x"));
            var last = probe.Rows[^1];
            var one = probe.Rows.First(r => r.Opening == 1);
            Console.WriteLine(FormattableString.Invariant(
                $"from opening 1 to {last.Opening}: resident {(last.Rss - one.Rss) / 1048576.0:+0.0;-0.0} MB ({last.Rss / (double)one.Rss:F3}x), managed {(last.Managed - one.Managed) / 1048576.0:+0.00;-0.00} MB, GPU textures {one.Gpu} -> {last.Gpu}"));
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Icons stays 0 until the baseline is taken and then holds the icon count that each later
    /// opening must reach. _opened counts reopenings, and _closed marks that the panels were
    /// switched off on the previous frame.
    /// </summary>
    private sealed class Probe(int openings, string only)
    {
        private int _opened;
        private int _frame;
        private bool _closed;
        private int _waitFrames;
        public readonly List<(int Opening, long Rss, long Managed, int Gpu)> Rows = new();
        public string? Failure;
        public int Icons;

        public void OnFrame(QuillbeeGame game)
        {
            _frame++;
            // The search includes inactive objects, so the panels are still found while closed and
            // can be switched on again.
            var row = Find<MoreGamesManager>(game.Runtime);
            var video = Find<MoreGamesVideo>(game.Runtime);
            // The limit of 3,600 frames covers the whole run and is not reset per opening; an
            // opening takes at least four frames. It is tested before the null check below, so a
            // run that never reaches the title also ends.
            if (_frame > 60 * 60)
            {
                Failure = $"stuck at opening {_opened} (row {row?.ranArr.Count}, video {video?.m_video?.IsPlaying})";
                game.Exit();
                return;
            }
            if (row == null || video == null) return;
            // False before the baseline, because a count above 0 cannot equal an Icons of 0.
            var full = row.ranArr.Count > 0 && row.ranArr.Count == Icons && video.m_video?.IsPlaying == true;
            if (_opened == 0 && Icons == 0)
            {
                // The first opening fetched the catalogue: wait for every icon and the video, then count it as the baseline.
                if (row.ranArr.Count < 6 || video.m_video?.IsPlaying != true) return;
                Icons = row.ranArr.Count;
                Rows.Add(Measure(0, game));
                return;
            }
            // Reopening waits for the frame after the closing, so one frame is presented in
            // between with the panels switched off.
            if (_closed)
            {
                if (only != "video") row.SceneObject.SetActive(true);
                if (only != "row") video.SceneObject.SetActive(true);
                _closed = false;
                _opened++;
                // Only full frames advance this count, and the third one lets the opening be
                // measured and closed.
                _waitFrames = 0;
                return;
            }
            // Each opening is drawn a few frames, so its textures reach the GPU, before it closes again.
            if (!full || ++_waitFrames < 3) return;
            // Measured while the panels are still open, so the figures include what they hold. One
            // condition covers both cases, so a last opening that is also a mark gives a single
            // row.
            if (MARKS.Contains(_opened) || _opened == openings) Rows.Add(Measure(_opened, game));
            if (_opened >= openings)
            {
                game.Exit();
                return;
            }
            if (only != "video") row.SceneObject.SetActive(false);
            if (only != "row") video.SceneObject.SetActive(false);
            _closed = true;
        }

        private static (int, long, long, int) Measure(int opening, QuillbeeGame game)
        {
            // A full, compacting collection (the large-object heap too), so that what remains is what is held.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            // Objects with finalizers survive the first collection; once those have run, this
            // second one can free them.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            using var self = Process.GetCurrentProcess();
            return (opening, self.WorkingSet64, GC.GetTotalMemory(true), game.GpuTextureCount);
        }
    }

    private static T? Find<T>(Runtime runtime) where T : class
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Climbs from the program's folder to the drive root and takes the first site folder that has
    /// an "app" folder inside. It returns the parent of "app", as BaseUrl already contains /app/.
    /// </summary>
    private static string? SiteFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var site = Path.Combine(dir.FullName, "tools", "Quillbee.PromoServer", "site");
            if (Directory.Exists(Path.Combine(site, "app"))) return site;
        }
        return null;
    }

    /// <summary>The sample site on a loopback port, for the benchmark's own use.</summary>
    private sealed class SiteServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly string _root;

        public SiteServer(string root)
        {
            // Made absolute so that Loop compares two full paths.
            _root = Path.GetFullPath(root);
            // Derives a port from 20000 to 39999 from the process id: 51234 gives 31234. Start
            // throws if the port is taken.
            var port = 20000 + Environment.ProcessId % 20000;
            BaseUrl = $"http://127.0.0.1:{port}/app/";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(Loop);
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Answers one request at a time, in the measured process itself.
        /// </summary>
        private async Task Loop()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending wait throw, which is the normal way
                    // for this loop to end.
                    return;
                }
                // The leading slash has to go, because Path.Combine drops _root when its second
                // part is rooted.
                var path = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(context.Request.Url!.AbsolutePath).TrimStart('/')));
                // The separator at the end of the prefix keeps a sibling folder such as "site2"
                // from matching "site".
                if (path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                {
                    // This buffer counts towards the managed heap until a collection, one reason
                    // Measure collects first.
                    var bytes = await File.ReadAllBytesAsync(path);
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes);
                }
                else context.Response.StatusCode = 404;
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
