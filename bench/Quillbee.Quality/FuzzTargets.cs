using System.Reflection;
using System.Text;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;
using Quillbee.Engine.Tests.Settings;

namespace Quillbee.Quality;

/// <summary>
/// One kind of input the game reads: the files it starts from (taken from the content) and the check of one
/// input, which passes when the input is loaded or refused with the reader's own error, and fails (returning
/// what happened) on any other exception.
/// </summary>
internal sealed class FuzzKind
{
    public required string Name { get; init; }
    public required IReadOnlyList<byte[]> Seeds { get; init; }
    public required Func<byte[], string?> Check { get; init; }
    public bool IsPng { get; init; }

    /// <summary>What the file is called when it is put into a copy of the content for the command-line run; null: not through validate.</summary>
    public string? ContentPath { get; init; }

    /// <summary>
    /// For the data folder's files: where the file lies in the data folder, and the check of a data folder that
    /// holds it (or holds something odd in its place: a pipe, a link to an endless device, a folder).
    /// </summary>
    public string? DataFile { get; init; }

    public Func<string, string?>? CheckFolder { get; init; }
}

internal static class FuzzTargets
{
    /// <summary>What a check returns for an input refused with the reader's own error; null means it loaded.</summary>
    public const string REFUSED = "";

    public static readonly string[] NAMES = ["scene", "template", "clip", "sidecar", "saves", "script", "png", "wav", "catalogue", "font", "lock", "analytics", "catalogue-copy", "icon"];

    public static List<FuzzKind> All(string content) => [.. NAMES.Select(n => Of(n, content))];

    public static FuzzKind Of(string name, string content) => name switch
    {
        "scene" => new FuzzKind
        {
            Name = name,
            Seeds = Files(content, "scenes", "*.json"),
            Check = bytes => Scenes(content).Check(bytes, SceneFileKind.Scene),
            ContentPath = "scenes/Fuzzed.json",
        },
        "template" => new FuzzKind
        {
            Name = name,
            Seeds = Files(content, "templates", "*.json"),
            Check = bytes => Scenes(content).Check(bytes, SceneFileKind.Template),
            ContentPath = "templates/Fuzzed.json",
        },
        "clip" => new FuzzKind
        {
            Name = name,
            Seeds = Files(content, "clips", "*.json"),
            Check = bytes => Refused<InvalidDataException>(() => VectorClipParser.Parse("fuzzed", bytes, atlas => Atlas(content, atlas))),
            ContentPath = "clips/enemy.json",
        },
        "sidecar" => new FuzzKind
        {
            Name = name,
            Seeds = Files(content, "sprites", "*.sprite.json"),
            Check = bytes => Refused<InvalidDataException>(() =>
                SpriteLoader.Make("fuzzed", SmallPicture(content), SpriteLoader.ReadSidecar("fuzzed.sprite.json", Encoding.UTF8.GetString(bytes)))),
            ContentPath = "sprites/bg_title.sprite.json",
        },
        "saves" => new FuzzKind { Name = name, Seeds = SavesSeeds(), Check = CheckSaves },
        "script" => new FuzzKind { Name = name, Seeds = Files(content, "levels", "*.json", recursive: true), Check = bytes => CheckScript(content, bytes) },
        "png" => new FuzzKind
        {
            Name = name,
            Seeds = Smallest(content, "sprites", "*.png", 6),
            Check = bytes => Refused<InvalidDataException>(() => PngCodec.Decode("fuzzed", bytes).PrepareHalfSize()),
            IsPng = true,
            ContentPath = "sprites/bg_title.png",
        },
        "wav" => new FuzzKind
        {
            Name = name,
            Seeds = Smallest(content, "sounds", "*.wav", 3),
            Check = bytes => Refused<InvalidDataException>(() => WavLoader.Decode("fuzzed", bytes)),
            ContentPath = "sounds/mouseDownSound.wav",
        },
        "catalogue" => new FuzzKind
        {
            Name = name,
            Seeds = CatalogueSeeds(),
            Check = bytes =>
            {
                try
                {
                    return Quillbee.Services.Promo.MoreGamesCatalog.Parse(bytes).Ok ? null : REFUSED;
                }
                catch (Exception e)
                {
                    return Describe(e);
                }
            },
        },
        "lock" => DataKind(name, FileSettingsStore.LOCK_NAME, [Encoding.ASCII.GetBytes($"{12345,-15}\n"), []], CheckLock),
        "analytics" => DataKind(name, Quillbee.Services.StandIns.FileAnalytics.FILE_NAME,
            ["{\"time\":\"2026-12-24T10:00:00.0000000Z\",\"event\":\"Quillbee_0\"}\n{\"time\":\"2026-12-24T10:01:00.0000000Z\",\"event\":\"Quillbee_1\"}\n"u8.ToArray()], CheckAnalytics),
        "catalogue-copy" => DataKind(name, "android.json", CatalogueSeeds(), CheckCatalogueCopy),
        "icon" => DataKind(name, Path.Combine(Quillbee.Services.Promo.MoreGamesSever.IMGS_FOLDER, "fox.png"), Smallest(content, "sprites", "*.png", 3), CheckIcon, png: true),
        "font" => new FuzzKind
        {
            Name = name,
            Seeds = [.. Desktop.Platform.FontLibrary.SHIPPED.Select(n => File.ReadAllBytes(Path.Combine(content, Desktop.Platform.FontLibrary.FOLDER, n)))],
            Check = CheckFont,
            ContentPath = $"{Desktop.Platform.FontLibrary.FOLDER}/{Desktop.Platform.FontLibrary.SHIPPED[0]}",
        },
        _ => throw new ArgumentException($"no input kind '{name}'; the kinds are {string.Join(", ", NAMES)}"),
    };

    // ---- the data folder's other files ----------------------------------------------------------

    /// <summary>A file of the data folder: each case is written there, in a fresh folder, and the game's reader of it runs on that folder.</summary>
    private static FuzzKind DataKind(string name, string file, List<byte[]> seeds, Func<string, string?> checkFolder, bool png = false) => new()
    {
        Name = name,
        Seeds = seeds,
        IsPng = png,
        DataFile = file,
        CheckFolder = checkFolder,
        Check = bytes => InDataFolder(folder =>
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return checkFolder(folder);
        }),
    };

    /// <summary>What the data folder may hold in place of one of its files, besides bytes.</summary>
    public static readonly string[] ODD_ENTRIES = ["a named pipe", "a link to an endless device", "a folder", "an empty file"];

    /// <summary>Runs <paramref name="kind"/>'s reader on a data folder with <paramref name="entry"/> in place of its file.</summary>
    public static string? CheckOddEntry(FuzzKind kind, string entry) => InDataFolder(folder =>
    {
        var path = Path.Combine(folder, kind.DataFile!);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (entry)
        {
            case "a named pipe":
                if (mkfifo(path, 0x1A4) != 0) return $"the pipe could not be made (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})";
                break;
            case "a link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllBytes(path, []); break;
        }
        return kind.CheckFolder!(folder);
    });

    private static string? InDataFolder(Func<string, string?> check)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillbee-fuzz-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return check(folder);
        }
        catch (Exception e)
        {
            return Describe(e);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind is not the game's fault.
            }
        }
    }

    /// <summary>The store opens whatever the lock file holds, owns the folder, and saves: what it wrote is read back.</summary>
    private static string? CheckLock(string folder)
    {
        var regular = new FileInfo(Path.Combine(folder, FileSettingsStore.LOCK_NAME)) is { Exists: true, LinkTarget: null } || !File.Exists(Path.Combine(folder, FileSettingsStore.LOCK_NAME));
        using (var store = new FileSettingsStore(folder, new ManualClock(DateTime.UnixEpoch)))
        {
            if (store.IsReadOnly && regular && Quillbee.Engine.Platform.RegularFile.IsRegular(Path.Combine(folder, FileSettingsStore.LOCK_NAME)))
                return "a lock file with these bytes made the store read-only";
            store.SetInt("fuzzProbe", 7);
            if (store.IsReadOnly) return REFUSED;
        }
        using var reopened = new FileSettingsStore(folder, new ManualClock(DateTime.UnixEpoch));
        return reopened.GetInt("fuzzProbe") == 7 ? null : "a value saved beside this lock file was not read back";
    }

    /// <summary>An event appended to whatever the file holds keeps those bytes and adds one line; anything odd in its place is refused.</summary>
    private static string? CheckAnalytics(string folder)
    {
        var path = Path.Combine(folder, Quillbee.Services.StandIns.FileAnalytics.FILE_NAME);
        var before = Quillbee.Engine.Platform.RegularFile.IsRegular(path) && new FileInfo(path) is { Exists: true, LinkTarget: null } ? File.ReadAllBytes(path) : null;
        var host = new HeadlessHost();
        host.Runtime.Services.Add(new Quillbee.Engine.Platform.SystemQueries(new Quillbee.Engine.Platform.PlatformOptions { DataDir = folder, Seed = 1 },
            Quillbee.Engine.Platform.PlatformEnvironment.Current()));
        new Quillbee.Services.StandIns.FileAnalytics(host.Runtime).LogEvent("Quillbee_0");
        if (before == null) return REFUSED;
        var after = File.ReadAllBytes(path);
        if (!after.AsSpan().StartsWith(before)) return "the events already in the file were changed";
        var added = Encoding.UTF8.GetString(after.AsSpan(before.Length));
        return added.EndsWith("\"event\":\"Quillbee_0\"}\n", StringComparison.Ordinal) && added.Count(c => c == '\n') == 1 ? null : $"the event was written as '{added}'";
    }

    /// <summary>The local copy of the catalogue is read as the same-day start reads it, then parsed.</summary>
    private static string? CheckCatalogueCopy(string folder)
    {
        string text;
        try
        {
            text = Quillbee.Services.Promo.MoreGamesSever.ReadCachedText(Path.Combine(folder, "android.json"), Quillbee.Services.Promo.MoreGamesCatalog.MAX_BYTES);
        }
        catch (IOException)
        {
            return REFUSED;
        }
        return Quillbee.Services.Promo.MoreGamesCatalog.Parse(text).Ok ? null : REFUSED;
    }

    /// <summary>A cached icon is read and decoded as the panels read it, within the caps the server's icons have.</summary>
    private static string? CheckIcon(string folder)
    {
        byte[] bytes;
        try
        {
            bytes = Quillbee.Engine.Platform.RegularFile.ReadAll(Path.Combine(folder, Quillbee.Services.Promo.MoreGamesSever.IMGS_FOLDER, "fox.png"), new Quillbee.Services.Promo.PromoConfig().IconMaxBytes, followLinks: false);
        }
        catch (IOException)
        {
            return REFUSED;
        }
        var picture = Quillbee.Engine.Platform.Web.HttpWebRequests.DecodePicture("fox", bytes, Quillbee.Engine.Platform.Web.WebLimits.Default.MaxPictureSide);
        picture.Value?.Release();
        return picture.Ok ? null : REFUSED;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>The game's texts' characters and a few beyond, for the glyphs a fuzzed font is made to draw.</summary>
    private const string FONT_TEXT = "Quillbee Level 3 ×1.5 ★ 你的隐私个性化广告星期一休息日？ ÀÉßœ€";

    /// <summary>
    /// A font is checked as the game checks it; one that passes is then looked up, measured, kerned and drawn, glyph
    /// by glyph, by the rasteriser itself: any failure there (or a crash of this process) is a font the check let by.
    /// </summary>
    private static string? CheckFont(byte[] bytes)
    {
        Desktop.Platform.FontCheck.Face face;
        try
        {
            face = Desktop.Platform.FontCheck.Check(bytes);
        }
        catch (InvalidDataException)
        {
            return REFUSED;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
        try
        {
            var loader = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
            using var source = loader.Load(face.Data);
            source.GetMetricsForSize(48, out _, out _, out _);
            var previous = -1;
            foreach (var rune in FONT_TEXT.EnumerateRunes())
            {
                if (source.GetGlyphId(rune.Value) is not { } glyph) continue;
                source.GetGlyphMetrics(glyph, 48, out _, out var x0, out var y0, out var x1, out var y1);
                if (previous >= 0) source.GetGlyphKernAdvance(previous, glyph, 48);
                previous = glyph;
                int w = x1 - x0, h = y1 - y0;
                if (w <= 0 || h <= 0) continue;
                if ((long)w * h > 4L << 20) return $"glyph {glyph} asks for a picture of {w}×{h} pixels at 48 px";
                source.RasterizeGlyphBitmap(glyph, 48, new byte[w * h], 0, w, h, w);
            }
            return null;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
    }

    /// <summary>Null when <paramref name="load"/> returned or threw <typeparamref name="T"/>; else what it threw.</summary>
    private static string? Refused<T>(Action load) where T : Exception
    {
        try
        {
            load();
            return null;
        }
        catch (T)
        {
            return REFUSED;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
    }

    public static string Describe(Exception e)
    {
        var frame = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Quillbee", StringComparison.Ordinal))?.Trim() ?? "";
        return $"{e.GetType().Name}: {e.Message} {frame}";
    }

    private static List<byte[]> Files(string content, string folder, string pattern, bool recursive = false) =>
        [.. Directory.EnumerateFiles(Path.Combine(content, folder), pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];

    private static List<byte[]> Smallest(string content, string folder, string pattern, int count) =>
        [.. Directory.EnumerateFiles(Path.Combine(content, folder), pattern).Select(f => new FileInfo(f))
            .OrderBy(f => f.Length).ThenBy(f => f.Name, StringComparer.Ordinal).Take(count).Select(f => File.ReadAllBytes(f.FullName))];

    private static Texture Atlas(string content, string atlas)
    {
        if (atlas.Length == 0 || atlas != Path.GetFileName(atlas) || atlas is "." or "..") throw new InvalidDataException($"'{atlas}' is not a plain file name");
        var path = Path.Combine(content, "clips", atlas);
        if (!File.Exists(path)) throw new InvalidDataException($"no atlas '{atlas}'");
        return ATLASES.GetOrAdd(path, PngCodec.Load);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Texture> ATLASES = new();
    private static Texture? _small;

    private static Texture SmallPicture(string content) =>
        _small ??= PngCodec.Load(Directory.EnumerateFiles(Path.Combine(content, "sprites"), "*.png").OrderBy(f => new FileInfo(f).Length).First());

    /// <summary>Catalogues as the promotion server sends them: a few entries, with and without a video.</summary>
    private static List<byte[]> CatalogueSeeds() =>
    [
        """
        { "updated": 20261224, "moreGamesList": [
          { "id": "com.example.cats", "imgURL": "https://cdn.example.com/icons/cats.png", "videoURL": "https://cdn.example.com/video/cats.mp4" },
          { "id": "com.example.dogs", "imgURL": "https://cdn.example.com/icons/dogs.png" },
          { "id": "com.example.birds", "imgURL": "https://cdn.example.com/icons/birds%20and%20more.png", "videoURL": "" } ] }
        """u8.ToArray(),
        """{"moreGamesList":[{"id":"猫","imgURL":"http://example.com/a.png"}]}"""u8.ToArray(),
    ];

    // ---- saves ----------------------------------------------------------------------------------

    private static List<byte[]> SavesSeeds()
    {
        var values = new Dictionary<string, SettingsValue>(StringComparer.Ordinal)
        {
            ["unlockLevel"] = SettingsValue.Of(3), ["coin"] = SettingsValue.Of(700), ["score"] = SettingsValue.Of(1250),
            ["AudioManager_musicMute"] = SettingsValue.Of(0), ["consentPersonalisedAds"] = SettingsValue.Of(1),
            ["loadedJsonTime"] = SettingsValue.Of("12/23/2026 05:44:26"), ["name"] = SettingsValue.Of("猫 \"Tom\""),
        };
        return [SettingsFile.Format(values), "\uFEFF{\n  // edited by hand\n  \"coin\": 900,\n  \"unlockLevel\": 2,\n}\n"u8.ToArray()];
    }

    /// <summary>
    /// The store opens any bytes without throwing, and what it then saves it reads back: the values it kept
    /// survive a save and a reopen unchanged.
    /// </summary>
    private static string? CheckSaves(byte[] bytes)
    {
        try
        {
            var disk = new PowerCutDisk();
            disk.Put("/data/settings.json", bytes);
            var capture = new List<string>();
            Dictionary<string, string> kept;
            using (var store = new FileSettingsStore("/data", new ManualClock(DateTime.UnixEpoch), disk))
            {
                kept = Snapshot(store, bytes);
                store.SetInt("fuzzProbe", 1);
                kept["fuzzProbe"] = "i:1";
            }
            using var reopened = new FileSettingsStore("/data", new ManualClock(DateTime.UnixEpoch), disk);
            foreach (var (key, value) in kept)
            {
                var now = reopened.HasKey(key) ? (reopened.GetString(key, "\0") is var t && t != "\0" ? "s:" + t : "i:" + reopened.GetInt(key)) : "<absent>";
                if (now != value) return $"'{key}' was {value} before a save and {now} after it";
            }
            return null;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
    }

    private static Dictionary<string, string> Snapshot(FileSettingsStore store, byte[] bytes)
    {
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!SettingsFile.TryParse(bytes, out var values, out _, out _)) return kept;
        foreach (var key in values.Keys)
            if (store.HasKey(key)) kept[key] = store.GetString(key, "\0") is var t && t != "\0" ? "s:" + t : "i:" + store.GetInt(key);
        return kept;
    }

    // ---- scripts --------------------------------------------------------------------------------

    private static int _scriptPlays;

    /// <summary>
    /// Reads the script, and the same bytes as a level's solution (which the hint reads); one in twenty scripts
    /// that read is also played for up to two seconds.
    /// </summary>
    private static string? CheckScript(string content, byte[] bytes)
    {
        try
        {
            Quillbee.Levels.LevelSolution.Parse(bytes);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
        }
        catch (Exception e)
        {
            return "as a solution: " + Describe(e);
        }
        LevelScript script;
        try
        {
            script = LevelScript.FromBytes(bytes, "fuzzed.json");
        }
        catch (FormatException)
        {
            return REFUSED;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
        if (Interlocked.Increment(ref _scriptPlays) % 20 != 0) return null;
        try
        {
            script.Seconds = Math.Min(script.Seconds, 2);
            new LevelRunner(script, content).Run();
            return null;
        }
        catch (Exception e)
        {
            return "while playing: " + Describe(e);
        }
    }

    // ---- scenes and templates -------------------------------------------------------------------

    private static SceneChecker? _scenes;

    private static SceneChecker Scenes(string content) => _scenes ??= new SceneChecker(content);

    /// <summary>Reads and builds a scene or template file as the validator does: faults come back as errors, never as exceptions.</summary>
    private sealed class SceneChecker
    {
        private readonly string _content;
        private readonly ComponentTypes _types = new();
        // Each case runs on a thread of its own (for the time cap), so the readers are lent out from a pool rather
        // than made per thread: making one registers every component type and loader.
        private readonly System.Collections.Concurrent.ConcurrentBag<(Runtime Runtime, AssetStore Assets, SceneFileReader Reader, SceneFileBuilder Builder)> _pool = new();

        public SceneChecker(string content)
        {
            _content = content;
            _types.Register(Assembly.Load(new AssemblyName("Quillbee.Game")));
        }

        private (Runtime Runtime, AssetStore Assets, SceneFileReader Reader, SceneFileBuilder Builder) Make()
        {
            var runtime = new HeadlessHost().Runtime;
            var validator = Desktop.ValidateCommand.CreateValidator(_content);
            var assets = new AssetStore(_content);
            foreach (var make in validator.Loaders) assets.AddLoader(make(runtime));
            assets.AddLoader(new TemplateLoader(runtime, _types));
            return (runtime, assets, new SceneFileReader(_types, assets), new SceneFileBuilder(runtime, assets));
        }

        /// <summary>Makes the readers of <paramref name="count"/> threads ahead, outside any case's time.</summary>
        public void Prepare(int count)
        {
            while (_pool.Count < count) _pool.Add(Make());
        }

        public string? Check(byte[] bytes, SceneFileKind kind)
        {
            if (!_pool.TryTake(out var lent)) lent = Make();
            try
            {
                var (_, _, reader, builder) = lent;
                var errors = new List<ContentError>();
                var data = reader.Read(bytes, kind == SceneFileKind.Scene ? "scenes/Fuzzed.json" : "templates/Fuzzed.json", kind, "Fuzzed");
                if (data.HasErrors) return REFUSED;
                if (kind == SceneFileKind.Scene) builder.BuildInto(data, new Scene("Fuzzed", 1, persistent: false), errors);
                else builder.BuildTemplate(data, errors);
                return errors.Count > 0 ? REFUSED : null;
            }
            catch (Exception e) when (e is SceneLoadException)
            {
                return REFUSED;
            }
            catch (Exception e)
            {
                return Describe(e);
            }
            finally
            {
                _pool.Add(lent);
            }
        }
    }

    /// <summary>Does a kind's one-off set-up (component types, loaders, the atlases) before any case is timed.</summary>
    public static void Prepare(FuzzKind kind, string content, int threads)
    {
        if (kind.Name is "scene" or "template") Scenes(content).Prepare(threads + 1);
        if (kind.Seeds.Count > 0) kind.Check(kind.Seeds[0]);
    }
}
