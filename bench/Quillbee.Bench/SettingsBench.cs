using System.Diagnostics;
using Quillbee.Engine.Settings;

namespace Quillbee.Bench;

/// <summary>
/// The cost of one durable settings write (temporary file, flush to disk, rename, folder flush) in a store holding
/// the game's keys, against a plain overwrite of a file of the same size that is not flushed.
/// Options: <c>--writes N</c> (500), <c>--folder PATH</c> (a fresh folder under the temp folder).
/// </summary>
public sealed class SettingsBench : IBenchSuite
{
    private const double TARGET_MS = 3;

    private static readonly string[] KEYS =
    [
        "unlockLevel", "coin", "score", "removeAds", "alreadyTutorial", "AudioManager_musicMute",
        "AudioManager_EffectsMute", "rate", "updated",
    ];

    public string Name => "settings";
    public string Description => "one durable settings write, against an unflushed overwrite of the same size";

    public int Run(string[] args)
    {
        var writes = BenchMode.Count(500, 10);
        var i = Array.IndexOf(args, "--writes");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w > 0) writes = w;
        i = Array.IndexOf(args, "--folder");
        var ownFolder = i < 0 || i + 1 >= args.Length;
        var folder = !ownFolder
            ? args[i + 1]
            : Path.Combine(Path.GetTempPath(), "quillbee-bench-" + Guid.NewGuid().ToString("N"));

        try
        {
            var durable = new double[writes];
            var plain = new double[writes];
            using (var store = new FileSettingsStore(folder))
            {
                foreach (var key in KEYS) store.SetInt(key, 1);
                store.SetString("loadedJsonTime", DateTime.UtcNow.ToString("G", System.Globalization.CultureInfo.InvariantCulture));
                var size = new FileInfo(store.FilePath).Length;
                var bytes = new byte[size];
                var plainPath = Path.Combine(folder, "plain.json");
                var watch = new Stopwatch();
                for (var n = 0; n < writes; n++)
                {
                    watch.Restart();
                    store.SetInt("coin", n);
                    durable[n] = watch.Elapsed.TotalMilliseconds;

                    watch.Restart();
                    File.WriteAllBytes(plainPath, bytes);
                    plain[n] = watch.Elapsed.TotalMilliseconds;
                }
                Console.WriteLine($"settings: {writes} writes of a {size}-byte file in {folder}");
            }
            Array.Sort(durable);
            Array.Sort(plain);
            var median = durable[writes / 2];
            var p99 = durable[Math.Min(writes - 1, writes * 99 / 100)];
            Console.WriteLine($"  durable write   median {median,7:F3} ms   p99 {p99,7:F3} ms   max {durable[^1],7:F3} ms");
            Console.WriteLine($"  plain overwrite median {plain[writes / 2],7:F3} ms   p99 {plain[writes * 99 / 100],7:F3} ms");
            Console.WriteLine($"  durable / plain (median) {median / plain[writes / 2],6:F1} x");
            var ok = median <= TARGET_MS;
            Console.WriteLine(ok ? $"settings: median write within {TARGET_MS} ms" : $"settings: MEDIAN WRITE OVER {TARGET_MS} ms");
            // A quick run only shows the path still works; its figures are no measurement.
            return ok || BenchMode.Quick ? 0 : 1;
        }
        finally
        {
            if (ownFolder && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
