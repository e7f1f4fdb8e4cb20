using System.Collections;
using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Platform.Web;
using Quillbee.Engine.Settings;
using Quillbee.Core;

namespace Quillbee.Services.Promo;

/// <summary>
/// Keeps the device's copy of the cross-promotion catalogue: fetched from the server at most once per UTC day (and
/// on every start until a load completes), otherwise read from the local copy; its icons cached as PNG files, one
/// video at a time chosen at random. Everything from the server is untrusted: the catalogue goes through
/// <see cref="MoreGamesCatalog"/>, file names through <see cref="CacheFileName"/>, and every body has its cap.
/// Events are raised on the main thread, from this component's timed tasks. Disabling it stops every task and
/// abandons the downloads in flight.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1054", Justification = "the catalogue's locations and the server's base address are the catalogue's own texts (relative paths or addresses); each is checked as an address where a request is made")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1055", Justification = "the catalogue's locations and the server's base address are the catalogue's own texts (relative paths or addresses); each is checked as an address where a request is made")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1056", Justification = "the catalogue's locations and the server's base address are the catalogue's own texts (relative paths or addresses); each is checked as an address where a request is made")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the cancel source is disposed when the component is destroyed (OnDestroyed)")]
public sealed class MoreGamesSever : Component
{
    public enum Platforms
    {
        iOS = 0,
        googlePlay = 1,
        transsion = 2,
        amazon = 3,
        huawei = 4,
        onstore = 5,
    }

    /// <summary>One catalogue entry.</summary>
    public sealed class GameItem
    {
        public string id = "";
        public string imgURL = "";
        public string? videoURL;

        /// <summary>The icon's file name up to its first ".": the last part of the game's package id.</summary>
        public string name = "";
    }

    /// <summary>The whole catalogue.</summary>
    public sealed class MoreGamesData
    {
        public int updated;
        public List<GameItem> moreGamesList = new();
    }

    public delegate void LoadAllImgsCompletedEventDelegate();

    public delegate void LoadVideoCompletedEventDelegate(string path, string id);

    public const int IMG_WIDTH = 300;
    public const int IMG_HEIGHT = 300;
    public const string IMGS_FOLDER = "MoreGamesImgs";
    public const string VIDEOS_FOLDER = "MoreGamesVideos";
    public const string KEY_LOADED_TIME = SaveKeys.PROMO_LOADED_TIME;
    public const string KEY_UPDATED = SaveKeys.PROMO_UPDATED;

    public static readonly string[] JSON_URLS =
        ["jsons/ios.json", "jsons/android.json", "jsons/transsion.json", "jsons/amazon.json", "jsons/huawei.json", "jsons/onestore.json"];

    private static readonly RuntimeLocal<MoreGamesSever> _instance = new();

    /// <summary>The live service of the running game (<see cref="Runtime.Current"/>); set on creation.</summary>
    public static MoreGamesSever? instance => _instance.Value is { } server && server.Exists() ? server : null;

    [SceneField] public Platforms m_platform = Platforms.googlePlay;

    public string JSON_URL = "";
    public readonly List<GameItem> videoList = new();
    public bool isVideoLoading;
    public int videoNum;

    private PromoConfig _config = PromoConfig.Shipped;
    private IWebRequests? _web;
    private ISettingsStore _settings = null!;
    private string _packageName = "";
    private CancellationTokenSource _cancel = new();
    private readonly HashSet<string> _failedIcons = new(StringComparer.Ordinal);
    private string? _refusedReason;
    private RandomSource _random = null!;

    public Platforms platform => m_platform;

    /// <summary>The server's base address (configuration); empty when offline.</summary>
    public string SEVER_URL => _config.ServerUrl;

    public string savePath { get; private set; } = "";

    public MoreGamesData? data { get; private set; }

    public PromoConfig Config => _config;

    /// <summary>Why no catalogue was loaded in this run (logged once), or null.</summary>
    public string? RefusedReason => _refusedReason;

    public event LoadAllImgsCompletedEventDelegate? loadAllImgsCompletedEvent;

    public event LoadVideoCompletedEventDelegate? loadVideoCompletedEvent;

    protected override void OnCreate()
    {
        // The panels find it through their own runtime (Of): a process may run several games (the tests do).
        _instance.Set(Runtime, this);
        _config = Runtime.Services.TryGet<PromoConfig>() ?? PromoConfig.From(Runtime.Services.TryGet<ISettingsStore>(), null);
        _settings = Runtime.Services.TryGet<ISettingsStore>() ?? new MemorySettingsStore();
        _web = Runtime.Services.TryGet<IWebRequests>();
        var packageId = Runtime.Services.TryGet<SystemQueries>()?.PackageId ?? PlatformOptions.DEFAULT_PACKAGE_ID;
        _packageName = LastPart(packageId);
        // Its own numbers, drawn from the run's seed: a catalogue arriving at some frame must not shift the level's.
        _random = new RandomSource(unchecked(Time.Random.Seed * 31 + 0x6d6f7265));
        // A Transsion build serves the Google Play catalogue and links on about half of its starts.
        if (m_platform == Platforms.transsion && _random.Value < 0.5f) m_platform = Platforms.googlePlay;
        if (m_platform == Platforms.iOS) m_platform = Platforms.googlePlay;
        if ((int)m_platform is < 0 or >= 6) m_platform = Platforms.googlePlay;
        JSON_URL = JSON_URLS[(int)m_platform];
    }

    protected override void OnEnabled()
    {
        if (_cancel.IsCancellationRequested) _cancel = new CancellationTokenSource();
        // Disabled during the start's first frames: the look at the catalogue still comes, once.
        if (_startWaiting) StartTask(AfterTheTitleIsShown());
    }

    /// <summary>
    /// Frames of a start before the catalogue is looked at: the title is on screen by then. Reading the local copy,
    /// or making the web client and its first request, is then no part of the time to the first title frame.
    /// </summary>
    public const int START_DELAY_FRAMES = 3;

    private bool _startWaiting;

    protected override void OnFirstFrame()
    {
        _startWaiting = true;
        StartTask(AfterTheTitleIsShown());
    }

    private IEnumerator AfterTheTitleIsShown()
    {
        for (var i = 0; i < START_DELAY_FRAMES; i++) yield return null;
        _startWaiting = false;
        CheckOnStart();
    }

    private void CheckOnStart()
    {
        if (!CreatePath()) return;
        if (_config.Offline)
        {
            Log.Info("promo: offline (no catalogue server set); no more-games catalogue");
            data = new MoreGamesData();
            return;
        }
        if (_web == null)
        {
            Log.Info("promo: this platform offers no web requests; no more-games catalogue");
            data = new MoreGamesData();
            return;
        }
        CheckLoadLocalOrNet();
    }

    protected override void OnDisabled()
    {
        // Downloads are abandoned: a part file is deleted by the request, a cached video keeps key 0.
        _cancel.Cancel();
        StopAllTasks();
        isVideoLoading = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Get(Runtime), this)) _instance.Clear(Runtime);
        _cancel.Dispose();
    }

    // ---- start --------------------------------------------------------------------------------

    private string IconFolder => Path.Combine(savePath, IMGS_FOLDER);
    private string VideoFolder => Path.Combine(savePath, VIDEOS_FOLDER);

    private bool CreatePath()
    {
        savePath = _config.DataFolder ?? Runtime.Services.TryGet<SystemQueries>()?.DataFolder ?? "";
        if (savePath.Length == 0)
        {
            Log.Info("promo: no data folder on this platform; no more-games catalogue");
            data = new MoreGamesData();
            return false;
        }
        try
        {
            Directory.CreateDirectory(IconFolder);
            Directory.CreateDirectory(VideoFolder);
            // A download cut off by the end of an earlier run leaves its part file; another copy of the game that
            // owns the saves may be downloading now, so a copy that only reads them leaves the parts alone.
            if (!ReadOnlySaves)
            {
                SweepParts(IconFolder);
                SweepParts(VideoFolder);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot make the cache folders in {savePath}: {e.Message}");
            savePath = "";
            data = new MoreGamesData();
            return false;
        }
    }

    /// <summary>This copy of the game only reads the saves (another copy owns the data folder).</summary>
    private bool ReadOnlySaves => _settings is FileSettingsStore { IsReadOnly: true };

    private static void SweepParts(string folder)
    {
        try
        {
            foreach (var part in Directory.GetFiles(folder, "*.part")) TryDelete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot look for unfinished downloads in {folder}: {e.Message}");
        }
    }

    private void CheckLoadLocalOrNet()
    {
        var stored = _settings.GetString(KEY_LOADED_TIME);
        if (string.IsNullOrEmpty(stored))
        {
            LoadMoreGamesInfoFromNet();
            return;
        }
        var when = ParseTime(stored) ?? Time.UtcNow.AddDays(-2);
        if (when.Date == Time.UtcNow.Date) LoadMoreGamesInfoFromLocal();
        else LoadMoreGamesInfoFromNet();
    }

    /// <summary>The stored time: the current culture's general form (as written), or the round-trip form.</summary>
    private static DateTime? ParseTime(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t)) return t;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t)) return t;
        return null;
    }

    private void WriteLoadedTime() =>
        _settings.SetString(KEY_LOADED_TIME, Time.UtcNow.ToString("G", CultureInfo.CurrentCulture));

    public void LoadMoreGamesInfoFromNet() => StartTask(LoadAndSaveJSONFromNet(SEVER_URL, JSON_URL));

    public void LoadMoreGamesInfoFromLocal()
    {
        var text = ReadJSONStr(JSON_URL);
        if (string.IsNullOrEmpty(text))
        {
            LoadMoreGamesInfoFromNet();
            return;
        }
        var read = MoreGamesCatalog.Parse(text, _config.MaxEntries);
        if (!read.Ok)
        {
            Log.Info($"promo: the local catalogue is unusable ({read.Error}); asking the server");
            LoadMoreGamesInfoFromNet();
            return;
        }
        LogSkipped(read);
        LoadJsonComplete(read.Data!);
    }

    /// <summary>
    /// The text of a file of the cache: a regular file (a pipe or a device in its place is refused, not waited on),
    /// read no further than <paramref name="maxBytes"/> whatever it claims, without a byte order mark.
    /// Throws <see cref="IOException"/>.
    /// </summary>
    internal static string ReadCachedText(string file, long maxBytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(RegularFile.ReadAll(file, maxBytes, followLinks: false));
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    /// <summary>The local copy of the catalogue named by <paramref name="path"/>'s last segment, or null.</summary>
    public string? ReadJSONStr(string path)
    {
        var file = CacheFileName.PathIn(savePath, TransURLName(path));
        try
        {
            if (file == null || !File.Exists(file)) return null;
            return ReadCachedText(file, _config.CatalogueMaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot read the local catalogue: {e.Message}");
            return null;
        }
    }

    public IEnumerator LoadAndSaveJSONFromNet(string baseUrl, string path)
    {
        var url = IsAddress(path) ? path : baseUrl + path;
        if (!WebAddress.TryParse(url, out var address, out var why))
        {
            Refuse($"the catalogue address {url} is refused: {why}");
            yield break;
        }
        var request = _web!.GetTextAsync(address, _config.CatalogueMaxBytes, _cancel.Token);
        yield return Wait.Until(() => request.IsCompleted);
        var result = Done(request);
        if (!result.Ok)
        {
            Refuse($"the catalogue could not be fetched from {url}: {result.Error}");
            yield break;
        }
        var read = MoreGamesCatalog.Parse(result.Value!, _config.MaxEntries);
        if (!read.Ok)
        {
            Refuse($"the catalogue from {url} is refused: {read.Error}");
            yield break;
        }
        var file = CacheFileName.PathIn(savePath, TransURLName(path));
        if (file != null) WriteAtomically(file, System.Text.Encoding.UTF8.GetBytes(result.Value!));
        LogSkipped(read);
        LoadJsonComplete(read.Data!);
    }

    /// <summary>Nothing is loaded in this run; the stored copy and keys stay as they were. Logged once.</summary>
    private void Refuse(string why)
    {
        _refusedReason = why;
        Log.Warning($"promo: {why}; no more games this run");
    }

    private static void LogSkipped(CatalogRead read)
    {
        foreach (var line in read.Skipped) Log.Warning($"promo: catalogue entry left out: {line}");
    }

    public void LoadJsonComplete(MoreGamesData loaded)
    {
        data = loaded;
        videoList.Clear();
        foreach (var item in loaded.moreGamesList)
            if (item.videoURL != null && item.name != _packageName) videoList.Add(item);
        if (_settings.GetInt(KEY_UPDATED, -1) == loaded.updated)
        {
            WriteLoadedTime();
            loadAllImgsCompletedEvent?.Invoke();
        }
        else
        {
            Log.Info($"promo: catalogue version {loaded.updated}, {loaded.moreGamesList.Count} games; fetching the icons again");
            ResetFolder(IconFolder);
            ResetFolder(VideoFolder);
            var locations = loaded.moreGamesList.Select(i => i.imgURL).ToList();
            if (locations.Count > 0) LoadAllMoreGamesImgsFromNet(locations, LoadAllImgsCompleteCallback);
        }
        LoadVideo(true);
    }

    private static void ResetFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot empty {folder}: {e.Message}");
        }
    }

    // ---- icons --------------------------------------------------------------------------------

    public void LoadAllMoreGamesImgsFromNet(List<string> locations, Action<Texture?, int> callback) =>
        StartTask(LoadAndSaveImgFromNet(locations, locations.Count, callback));

    /// <summary>
    /// Fetches the icons one after another, in list order; each result goes to <paramref name="callback"/> with its
    /// index: <paramref name="remaining"/> is the last part of a list of <paramref name="total"/>.
    /// </summary>
    public IEnumerator LoadAndSaveImgFromNet(List<string> remaining, int total, Action<Texture?, int> callback)
    {
        var first = total - remaining.Count;
        return FetchIcons(remaining.Select((location, i) => (location, first + i)).ToList(), callback);
    }

    /// <summary>A location is a full address when it starts with one; a path that merely contains "http" is the server's.</summary>
    public static bool IsAddress(string location) =>
        location.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("http://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fetches the given icons one after another; each result goes to <paramref name="callback"/> with the index it came with.</summary>
    private IEnumerator FetchIcons(List<(string Location, int Index)> icons, Action<Texture?, int> callback)
    {
        foreach (var (location, index) in icons)
        {
            var url = IsAddress(location) ? location : SEVER_URL + location;
            var file = CacheFileName.PathIn(IconFolder, TransURLName(location));
            Texture? result = null;
            if (file != null && !_failedIcons.Contains(url))
            {
                var request = WebAddress.TryParse(url, out var address, out var why)
                    ? _web!.GetPictureAsync(address, _config.IconMaxBytes, _cancel.Token)
                    : Task.FromResult(WebResults.Failure<Texture>(why));
                yield return Wait.Until(() => request.IsCompleted);
                var got = Done(request);
                if (got.Ok && got.Value!.Width >= 1)
                {
                    result = got.Value;
                    WriteAtomically(file, PngCodec.Encode(result));
                }
                else
                {
                    // Logged and not asked again in this run: a broken icon costs one request, not one per opening.
                    _failedIcons.Add(url);
                    Log.Warning($"promo: icon {LogText.Escape(url)} not fetched: {LogText.Escape(got.Error ?? "an empty picture")}");
                }
            }
            Deliver(callback, result, index);
        }
    }

    private static void Deliver(Action<Texture?, int> callback, Texture? texture, int index)
    {
        try
        {
            callback(texture, index);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"promo: an icon receiver failed: {e}");
        }
    }

    public void LoadAllImgsCompleteCallback(Texture? texture, int index)
    {
        // The service keeps no icon in memory.
        texture?.Release();
        if (data == null || index != data.moreGamesList.Count - 1) return;
        WriteLoadedTime();
        _settings.SetInt(KEY_UPDATED, data.updated);
        loadAllImgsCompletedEvent?.Invoke();
    }

    /// <summary>
    /// The icons of <paramref name="list"/>: those on disk at once, in one pass and in list order; from the first
    /// missing one on, through the download chain. Each texture goes to <paramref name="callback"/> with its index in
    /// <paramref name="list"/>, and belongs to the receiver from then on.
    /// </summary>
    public void LoadMoreGamesImgsFromLocal(List<GameItem> list, Action<Texture?, int> callback)
    {
        var locations = list.Select(i => i.imgURL).ToList();
        if (locations.Count == 0) return;
        LoadLocalTexture2D(locations, callback);
    }

    /// <summary>
    /// Every icon on disk is read in one pass and handed over at once; only the missing ones are then fetched, one
    /// after another, and arrive later with their own indices. (An icon cached after a missing one is shown at once
    /// too, and is not fetched again.)
    /// </summary>
    private void LoadLocalTexture2D(List<string> locations, Action<Texture?, int> callback)
    {
        var missing = new List<(string Location, int Index)>();
        for (var i = 0; i < locations.Count; i++)
        {
            var file = CacheFileName.PathIn(IconFolder, TransURLName(locations[i]));
            var texture = file != null ? ReadIcon(file) : null;
            if (texture == null) missing.Add((locations[i], i));
            else Deliver(callback, texture, i);
        }
        if (missing.Count == 0 || _web == null || _config.Offline) return;
        StartTask(FetchIcons(missing, callback));
    }

    /// <summary>A cached icon, or null when there is none or it is damaged (then it is deleted, to be fetched again).</summary>
    private Texture? ReadIcon(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = RegularFile.ReadAll(file, _config.IconMaxBytes, followLinks: false);
            var picture = HttpWebRequests.DecodePicture(Path.GetFileNameWithoutExtension(file), bytes, WebLimits.Default.MaxPictureSide);
            if (picture.Ok) return picture.Value;
            Log.Warning($"promo: cached icon {Path.GetFileName(file)} is damaged ({picture.Error}); fetching it again");
            File.Delete(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot read the cached icon {Path.GetFileName(file)}: {e.Message}");
            return null;
        }
    }

    // ---- video --------------------------------------------------------------------------------

    public void LoadVideo(bool isNew)
    {
        if (isVideoLoading || videoList.Count == 0 || _web == null || savePath.Length == 0) return;
        isVideoLoading = true;
        if (isNew || videoNum >= videoList.Count) videoNum = _random.Range(0, videoList.Count);
        var item = videoList[videoNum];
        StartTask(DownOrLoadVideo(item.videoURL!, item.id));
    }

    public IEnumerator DownOrLoadVideo(string videoURL, string id)
    {
        try
        {
            var name = TransURLName(videoURL);
            var path = CacheFileName.PathIn(VideoFolder, name);
            if (path == null) yield break;
            // Whether a video is whole is kept in the cache folder, not the saves: a download is written as a
            // ".part" file and renamed only once it is complete, so a file under its own name is a whole video.
            // (The saves once held a key per video name; the current catalogue's are removed as they are met.)
            // (None of the game's own keys has a file name's dot; the list is asked all the same.)
            if (_settings.HasKey(name) && !ReadOnlySaves && !Quillbee.Core.SaveKeys.All.Any(k => k.Name == name)) _settings.DeleteKey(name);
            if (File.Exists(path))
            {
                loadVideoCompletedEvent?.Invoke(path, id);
                yield break;
            }
            var url = SEVER_URL + videoURL;
            var request = WebAddress.TryParse(url, out var address, out var why)
                ? _web!.DownloadAsync(address, path, _config.VideoMaxBytes, _cancel.Token)
                : Task.FromResult(WebResults.Failure<long>(why));
            yield return Wait.Until(() => request.IsCompleted);
            var result = Done(request);
            if (!result.Ok)
            {
                Log.Warning($"promo: video {LogText.Escape(url)} not fetched: {LogText.Escape(result.Error)}");
                yield break;
            }
            loadVideoCompletedEvent?.Invoke(path, id);
        }
        finally
        {
            isVideoLoading = false;
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>What follows the last "/", cut before a "?" at position 1 or later.</summary>
    public static string TransURLName(string pathName)
    {
        var slash = pathName.LastIndexOf('/');
        var name = slash >= 0 ? pathName[(slash + 1)..] : pathName;
        var q = name.IndexOf('?', StringComparison.Ordinal);
        return q >= 1 ? name[..q] : name;
    }

    private static string LastPart(string packageId)
    {
        var dot = packageId.LastIndexOf('.');
        return dot >= 0 ? packageId[(dot + 1)..] : packageId;
    }

    /// <summary>This game's own name in the catalogue: the last part of its package id.</summary>
    public string OwnName => _packageName;

    /// <summary>The live service of <paramref name="runtime"/>, or null.</summary>
    public static MoreGamesSever? Of(Runtime runtime) =>
        _instance.Get(runtime) is { } s && s.Exists() ? s : null;

    /// <summary>The result of a request that has ended (waited for with <c>Wait.Until</c>, so this does not block).</summary>
    private static T Done<T>(Task<T> ended)
    {
        #pragma warning disable RS0030 // the task has completed: reading its result does not wait
        return ended.Result;
        #pragma warning restore RS0030
    }

    private static void WriteAtomically(string file, byte[] bytes)
    {
        var temp = file + ".part";
        try
        {
            // Whatever is left under the temporary name (a pipe would hold the write for ever) goes first.
            if (File.Exists(temp) || RegularFile.IsLink(temp)) File.Delete(temp);
            RegularFile.WriteAll(temp, bytes, followLinks: false);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot write {Path.GetFileName(file)}: {e.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promo: cannot delete {Path.GetFileName(file)}: {e.Message}");
        }
    }
}
