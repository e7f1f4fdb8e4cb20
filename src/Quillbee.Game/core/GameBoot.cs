using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;
using Quillbee.Services;

namespace Quillbee.Core;

/// <summary>
/// The game's start-up, shared by the window host, the headless runner and the tests: it makes the content
/// folder loadable (component types, assets, scene files), fills in the services the game needs that the host did
/// not offer, and builds the persistent scene. The game itself starts on the runtime's first frame, when the
/// game controller goes to the title.
/// </summary>
public sealed class GameBoot
{
    public const string PERSISTENT_SCENE = "Main";
    public const string TITLE_SCENE = "UI";
    public const string LEVEL_SCENE_PREFIX = "Level";

    private GameBoot(Runtime runtime, string contentRoot, ComponentTypes types, AssetStore assets)
    {
        Runtime = runtime;
        ContentRoot = contentRoot;
        Types = types;
        Assets = assets;
    }

    public Runtime Runtime { get; }
    public string ContentRoot { get; }
    public ComponentTypes Types { get; }
    public AssetStore Assets { get; }

    /// <summary>The root of the persistent scene; valid once <see cref="Start"/> has returned.</summary>
    public App App => App.instance;

    /// <summary>
    /// Boots the game into <paramref name="runtime"/> from the content folder at <paramref name="contentRoot"/>.
    /// Services the host registered before the call (settings store, system queries, screen, sound) are kept.
    /// </summary>
    public static GameBoot Start(Runtime runtime, string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"no content folder at {contentRoot}");
        // A host may have started the title's loads while its window opened: the whole prefetch, or only a store.
        var ahead = runtime.Services.TryGet<TitlePrefetch>() is { } p && p.ContentRoot == contentRoot ? p : null;
        var types = ahead?.Types ?? new ComponentTypes().Register(typeof(GameBoot).Assembly);
        var early = ahead?.Assets ?? (runtime.Services.TryGet<AssetStore>() is { } store && store.ContentRoot == contentRoot ? store : null);
        var assets = early != null ? early.AddLoader(new TemplateLoader(runtime, types)) : CreateAssets(runtime, contentRoot, types);
        var boot = new GameBoot(runtime, contentRoot, types, assets);
        RegisterServices(runtime, assets);
        UI.UIAdapter.ResetRun();
        var source = new SceneFileSource(runtime, contentRoot, types, assets);
        if (ahead != null)
            foreach (var (name, read) in ahead.Scenes) source.Offer(name, read);
        runtime.Scenes.Source = source;
        runtime.Scenes.LoadPersistentContent(PERSISTENT_SCENE);
        // The stand-ins' home lives in the persistent scene, after the scene's own objects.
        ServiceHost.Create(runtime);
        Log.Info($"boot: persistent scene {PERSISTENT_SCENE} built from {contentRoot}");
        return boot;
    }

    /// <summary>
    /// The game's half of the composition root, in order, on top of the engine's and the host's services: the
    /// settings store (kept in memory, and said so, when the host has none), the system language, the content's
    /// assets (tests that build their scenes in code have none), and the platform of the game's service classes (the desktop stand-ins unless the host chose one).
    /// <see cref="ServiceHost"/> follows once the persistent scene is built. Add a new game service here.
    /// </summary>
    public static void RegisterServices(Runtime runtime, AssetStore? assets)
    {
        var services = runtime.Services;
        if (services.TryGet<ISettingsStore>() == null)
        {
            // Without the host's store progress lasts only for this run; say so rather than pretend it is saved.
            Log.Warning("boot: no settings store from the host; progress is kept in memory only");
            services.Add<ISettingsStore>(new MemorySettingsStore());
        }
        if (services.TryGet<ISystemLanguage>() == null && services.TryGet<SystemQueries>() is { } queries)
            services.Add<ISystemLanguage>(new QueriesLanguage(queries));
        if (assets != null)
        {
            services.Add<IAssetStore>(assets);
            services.Add(assets);
        }
        if (services.TryGet<ServicePlatform>() == null) services.Add(ServicePlatform.Desktop(runtime));
    }

    /// <summary>The asset store of a content folder: sprites, textures, sounds, clips and templates.</summary>
    public static AssetStore CreateAssets(Runtime runtime, string contentRoot, ComponentTypes types) =>
        new AssetStore(contentRoot)
            .AddLoader(new SpriteLoader())
            .AddLoader(new TextureLoader())
            .AddLoader(new WavLoader())
            .AddLoader(new VectorClipLoader())
            .AddLoader(new TemplateLoader(runtime, types));

    /// <summary>
    /// The store of a content folder without its templates, which need a runtime: everything in it is plain data,
    /// so any thread may load from it. <see cref="Start"/> adds the templates when it is offered this store.
    /// </summary>
    public static AssetStore CreateDataAssets(string contentRoot) =>
        new AssetStore(contentRoot)
            .AddLoader(new SpriteLoader())
            .AddLoader(new TextureLoader())
            .AddLoader(new WavLoader())
            .AddLoader(new VectorClipLoader());

    /// <summary>
    /// Starts loading, on worker threads, every picture, clip and sound that the persistent scene and the title
    /// scene name, largest pictures first, then reads the two scene files themselves, so that the boot and the
    /// title's first frame find them decoded and read. The names come from the two scene files. Returns at once;
    /// <see cref="TitlePrefetch.Loads"/> ends when every load and read has.
    /// </summary>
    public static TitlePrefetch PrefetchTitle(string contentRoot)
    {
        var assets = CreateDataAssets(contentRoot);
        var types = new ComponentTypes().Register(typeof(GameBoot).Assembly);
        var scenes = new[] { PERSISTENT_SCENE, TITLE_SCENE };
        var reads = scenes.ToDictionary(s => s, _ => new TaskCompletionSource<SceneFileData?>(TaskCreationOptions.RunContinuationsAsynchronously));
        var loads = Task.Run(() =>
        {
            try
            {
                return LoadAndRead(contentRoot, assets, types, scenes, reads);
            }
            finally
            {
                // Whatever went wrong, the boot never waits for a read that will not come.
                foreach (var read in reads.Values) read.TrySetResult(null);
            }
        });
        return new TitlePrefetch(contentRoot, assets, types, reads.ToDictionary(r => r.Key, r => r.Value.Task), loads);
    }

    private static Task LoadAndRead(string contentRoot, AssetStore assets, ComponentTypes types, string[] scenes,
        Dictionary<string, TaskCompletionSource<SceneFileData?>> reads)
    {
        var names = new List<string>();
        var files = new Dictionary<string, byte[]>();
        foreach (var scene in scenes)
            if (CollectNames(SceneFile(contentRoot, scene), names) is { } bytes) files[scene] = bytes;
        var jobs = new List<Task>();
        foreach (var name in names.Distinct().OrderByDescending(n => SizeOf(assets, n)))
        foreach (var type in DATA_TYPES)
            if (assets.Has(type, name)) jobs.Add(assets.Prefetch(type, name));
        // Read in the order the boot needs them; a read waits for the pictures it names, as the boot would.
        var reader = new SceneFileReader(types, assets);
        foreach (var scene in scenes) reads[scene].TrySetResult(ReadAhead(reader, scene, files.GetValueOrDefault(scene)));
        return Task.WhenAll(jobs);
    }

    /// <summary>
    /// One scene file read on a worker, or null to leave it to the boot: when it could not be read, and when it
    /// names templates, which the store can only load once the boot has given it the runtime.
    /// </summary>
    private static SceneFileData? ReadAhead(SceneFileReader reader, string scene, byte[]? file)
    {
        if (file == null || file.AsSpan().IndexOf("\"template\""u8) >= 0) return null;
        try
        {
            return reader.Read(file, $"{SceneFileSource.FOLDER}/{scene}.json", SceneFileKind.Scene);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Debug($"boot: {scene} is left to the boot to read: {e.Message}");
            return null;
        }
    }

    /// <summary>The kinds of asset that are plain data, which any thread may load.</summary>
    private static readonly Type[] DATA_TYPES = [typeof(Sprite), typeof(VectorClipData), typeof(SoundClip)];

    /// <summary>
    /// Adds the asset names a scene or template file gives to <paramref name="names"/> and returns its bytes; null
    /// when it cannot be read (its own load reports what is wrong with it).
    /// </summary>
    private static byte[]? CollectNames(string file, List<string> names)
    {
        try
        {
            var bytes = Engine.Platform.RegularFile.ReadAll(file, Engine.Assets.ContentLimits.JSON_BYTES);
            SceneAssetNames.Collect(bytes, names);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Debug($"boot: no early loads for {Path.GetFileName(file)}: {e.Message}");
            return null;
        }
    }

    private static string PicturePath(AssetStore assets, string name) => Path.Combine(assets.ContentRoot, "sprites", name + ".png");

    private static string SceneFile(string contentRoot, string scene) => Path.Combine(contentRoot, SceneFileSource.FOLDER, scene + ".json");

    private static long SizeOf(AssetStore assets, string name)
    {
        var file = new FileInfo(PicturePath(assets, name));
        return file.Exists ? file.Length : 0;
    }

    /// <summary>
    /// Starts level <paramref name="level"/> as soon as the title is up, along the same path as a tap on its
    /// level button (title music off, loading bar, start overlay). Engineers use it to reach a level quickly, so
    /// it does not ask whether the level is unlocked; the index is kept within the levels that exist.
    /// </summary>
    public void StartLevelAfterTitle(int level)
    {
        level = Math.Clamp(level, 0, GameSettings.MAX_LEVEL - 1);
        void OnLoaded(Scene scene, LoadMode mode)
        {
            if (scene.Name != TITLE_SCENE) return;
            Runtime.Scenes.SceneLoaded -= OnLoaded;
            var game = App.instance.game;
            game.gameLevel = level;
            game.CreateLevel();
        }
        Runtime.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>The background decode of the level content, once <see cref="WarmUpAfterTitle"/> has started it.</summary>
    public Task? WarmUp { get; private set; }

    /// <summary>
    /// Once the title is up, decodes every picture, clip and sound on a worker thread (see <see cref="WarmUpList"/>),
    /// the level backgrounds first, so that a level comes in without waiting for its pictures (a full-screen background takes a few hundred
    /// milliseconds to decode). Only for hosts with real threads: headless runs stay frame-for-frame repeatable.
    /// </summary>
    public void WarmUpAfterTitle()
    {
        void OnLoaded(Scene scene, LoadMode mode)
        {
            if (scene.Name != TITLE_SCENE) return;
            Runtime.Scenes.SceneLoaded -= OnLoaded;
            WarmUp = Task.Run(DecodeAll);
        }
        Runtime.Scenes.SceneLoaded += OnLoaded;
    }

    private void DecodeAll()
    {
        var watch = Stopwatch.StartNew();
        foreach (var (type, name) in WarmUpList(Assets))
        {
            try
            {
                Assets.Find(type, name);
            }
            catch (Exception e)
            {
                Log.Warning($"boot: cannot decode {name} ahead of time: {e.Message}");
            }
        }
        // The level code runs for the first time when the first level comes in; compile it now instead.
        var decoded = watch.Elapsed.TotalSeconds;
        foreach (var assembly in new[] { typeof(GameBoot).Assembly, typeof(Runtime).Assembly })
            Compile(assembly);
        // The start's short-lived garbage goes now, while the title waits for the player, instead of in a
        // collection that falls in the middle of the first level load.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Log.Info(FormattableString.Invariant($"boot: content decoded in {decoded:F2} s, level code compiled in {watch.Elapsed.TotalSeconds - decoded:F2} s"));
    }

    /// <summary>
    /// What the warm-up decodes, in order: every picture, clip and sound, the backgrounds first, but for large
    /// pictures (a full-screen background with its half-size copy is some 40 MB in memory) that no scene or template
    /// file names: nothing can show them yet, and anything that asks for one still gets it, decoded then.
    /// Templates are left alone: they build scene objects, which only the main thread may do.
    /// </summary>
    internal static List<(Type Type, string Name)> WarmUpList(AssetStore assets)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { SceneFileSource.FOLDER, TemplateLoader.FOLDER })
        {
            var dir = Path.Combine(assets.ContentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            var names = new List<string>();
            foreach (var file in Directory.EnumerateFiles(dir, "*.json")) CollectNames(file, names);
            named.UnionWith(names);
        }
        var list = new List<(Type, string)>();
        foreach (var type in DATA_TYPES)
        foreach (var name in assets.NamesOf(type).OrderBy(n => n.StartsWith("bg_", StringComparison.Ordinal) ? 0 : 1))
            if (type != typeof(Sprite) || named.Contains(name) || !IsLargePicture(assets, name)) list.Add((type, name));
        return list;
    }

    private static bool IsLargePicture(AssetStore assets, string name)
    {
        var header = new byte[24];
        try
        {
            using var file = Engine.Platform.RegularFile.OpenRead(PicturePath(assets, name));
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) != header.Length) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return PngCodec.TryReadSize(header, out var w, out var h) && (long)w * h >= Texture.HALF_SIZE_FROM;
    }

    private static void Compile(Assembly assembly)
    {
        const BindingFlags ALL = BindingFlags.DeclaredOnly | BindingFlags.Instance |
            BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A method that cannot be compiled ahead is simply compiled when it first runs.
                }
            }
        }
    }

    private sealed class QueriesLanguage(SystemQueries queries) : ISystemLanguage
    {
        public string LanguageTag => queries.LanguageTag;
    }
}
