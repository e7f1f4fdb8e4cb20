using System.Diagnostics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform.Web;
using Quillbee.Engine.Settings;
using Quillbee.Services;
using Quillbee.Services.Promo;

namespace Quillbee.Game.Tests.Services;

/// <summary>
/// The catalogue service against a loopback server, with a settings store and a data folder that outlive each
/// start, so that a test can start the game again on the same day or the next. Counts the service's events.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public static readonly DateTime DAY_ONE = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    public readonly string Root = Directory.CreateTempSubdirectory("quillbee-promo-").FullName;
    public readonly MemorySettingsStore Store = new();
    public readonly LoopbackServer Server = new();
    public HeadlessHost Host = null!;
    public MoreGamesSever Sever = null!;
    public int CatalogueEvents;
    public readonly List<(string Path, string Id)> Videos = new();

    public string Data => Path.Combine(Root, "data");
    public string Icons => Path.Combine(Data, MoreGamesSever.IMGS_FOLDER);
    public string VideoFolder => Path.Combine(Data, MoreGamesSever.VIDEOS_FOLDER);

    public static byte[] Png(byte r = 200, int size = 4)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, 90, 40, 255);
        return PngCodec.Encode(size, size, rgba);
    }

    /// <summary>Three games: the fox with a video, the owl without, and this game's own entry (its video is never chosen).</summary>
    public static string Catalogue(int updated = 7) =>
        "{ \"updated\": " + updated + ", \"moreGamesList\": [\n" +
        "  { \"id\": \"com.quillbee.fox\", \"imgURL\": \"imgs/fox.png\", \"videoURL\": \"videos/fox.mp4\" },\n" +
        "  { \"id\": \"com.quillbee.owl\", \"imgURL\": \"imgs/owl.png?v=2\" },\n" +
        "  { \"id\": \"com.quillbee.game\", \"imgURL\": \"imgs/game.png\", \"videoURL\": \"videos/game.mp4\" } ] }";

    public static readonly byte[] VIDEO = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    /// <summary>The server of the three-game catalogue, every file in place.</summary>
    public PromoRig ServeAll(int updated = 7)
    {
        Server.Serve("jsons/android.json", Catalogue(updated))
            .Serve("imgs/fox.png", Png(10)).Serve("imgs/owl.png", Png(20)).Serve("imgs/game.png", Png(30))
            .Serve("videos/fox.mp4", VIDEO).Serve("videos/game.mp4", VIDEO);
        return this;
    }

    /// <summary>A fresh start of the game on <paramref name="utc"/> (a new runtime, the same saves and caches).</summary>
    public PromoRig Start(DateTime? utc = null, Func<PromoConfig, PromoConfig>? config = null, WebLimits? limits = null)
    {
        Host = new HeadlessHost(startUtc: utc ?? DAY_ONE);
        var rt = Host.Runtime;
        rt.Services.Add<ISettingsStore>(Store);
        var web = new HttpWebRequests(limits ?? new WebLimits { ConnectSeconds = 5, RequestSeconds = 10, DownloadSeconds = 10 });
        _webs.Add(web);
        rt.Services.Add<IWebRequests>(web);
        var c = new PromoConfig { ServerUrl = Server.BaseUrl, DataFolder = Data };
        rt.Services.Add(config?.Invoke(c) ?? c);
        CatalogueEvents = 0;
        Videos.Clear();
        var obj = rt.CreateObject("MoreGamesSever", scene: rt.Scenes.Persistent);
        Sever = obj.AddComponent<MoreGamesSever>();
        Sever.loadAllImgsCompletedEvent += () => CatalogueEvents++;
        Sever.loadVideoCompletedEvent += (path, id) => Videos.Add((path, id));
        return this;
    }

    private readonly List<HttpWebRequests> _webs = new();

    /// <summary>Steps frames until <paramref name="done"/> holds; the requests run in real time, so the limit is real time too.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    /// <summary>Every file under the test's root, relative and with '/' separators, sorted.</summary>
    public string[] Files() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        Server.Dispose();
        foreach (var w in _webs) w.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
