using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;
using Quillbee.Services;
using Quillbee.Services.Platform;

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

    /// <summary>Whether the scene is a level: one of the game's own ("Level" and its index) or a pack's.</summary>
    public static bool IsLevelScene(string sceneName) =>
        sceneName.StartsWith(LEVEL_SCENE_PREFIX, StringComparison.Ordinal) || Packs.PackSceneSource.TryParse(sceneName, out _, out _);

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
        // The game's named roots (App.instance and the rest) resolve through the runtime that is current.
        runtime.MakeCurrent();
        // A host may have started the title's loads while its window opened: the whole prefetch, or only a store.
        var ahead = runtime.Services.TryGet<TitleLoads>() is { } p && p.ContentRoot == contentRoot ? p : null;
        var types = ahead?.Types ?? new ComponentTypes().Register(typeof(GameBoot).Assembly);
        var early = ahead?.Assets ?? (runtime.Services.TryGet<AssetStore>() is { } store && store.ContentRoot == contentRoot ? store : null);
        var assets = early != null ? early.AddLoader(new TemplateLoader(runtime, types)) : CreateAssets(runtime, contentRoot, types);
        var boot = new GameBoot(runtime, contentRoot, types, assets);
        RegisterServices(runtime, assets);
        UI.Widgets.UIAdapter.ResetRun(runtime);
        var source = new SceneFileSource(runtime, contentRoot, types, assets);
        if (ahead != null)
            foreach (var (name, read) in ahead.Scenes) source.Offer(name, read);
        var packs = runtime.Services.Get<Packs.PackLibrary>();
        runtime.Scenes.Source = new Packs.PackSceneSource(source, packs, runtime, types, assets);
        runtime.Scenes.LoadPersistentContent(PERSISTENT_SCENE);
        CreatePersistentServices(runtime);
        Log.Info($"boot: persistent scene {PERSISTENT_SCENE} built from {contentRoot}");
        return boot;
    }

    /// <summary>
    /// The game's half of the composition root, in order, on top of the engine's and the host's services: the
    /// settings store (kept in memory, and said so, when the host has none), the system language, the content's
    /// assets (tests that build their scenes in code have none) with the level packs found beside them, the platform of the game's service classes (the desktop stand-ins unless the host chose one),
    /// and the game's ear on the levels' events (<see cref="Gameplay.LevelEvents"/>).
    /// <see cref="CreatePersistentServices"/> follows once the persistent scene is built. Add a new game service here.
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
        // The level packs: the content's own and those in the player's data folder, unless the host chose others.
        if (assets != null && services.TryGet<Packs.PackLibrary>() == null)
            services.Add(new Packs.PackLibrary(assets.ContentRoot, services.TryGet<SystemQueries>()?.DataFolder));
        services.Add(new Gameplay.LevelEvents());
    }

    /// <summary>
    /// The services that are objects of the persistent scene, after the scene's own: the home of the service
    /// stand-ins and the tracking-permission receiver. Tests that build the persistent scene in code call it too.
    /// </summary>
    public static void CreatePersistentServices(Runtime runtime)
    {
        ServiceHost.Create(runtime);
        StoreKitMgr.Create(runtime);
        if (runtime.Services.TryGet<ISettingsStore>() is FileSettingsStore { HeldByAnotherCopy: true }) SecondCopyNotice.Create(runtime);
    }

    /// <summary>The asset store of a content folder: sprites, textures, sounds, clips and templates.</summary>
    public static AssetStore CreateAssets(Runtime runtime, string contentRoot, ComponentTypes types) =>
        CreateDataAssets(contentRoot).AddLoader(new TemplateLoader(runtime, types));

    /// <summary>
    /// The store of a content folder without its templates, which need a runtime: everything in it is plain data,
    /// so any thread may load from it. <see cref="Start"/> adds the templates when it is offered this store. The one
    /// list of the content's asset loaders: every store of the game is made here.
    /// </summary>
    public static AssetStore CreateDataAssets(string contentRoot) =>
        new AssetStore(contentRoot)
            .AddLoader(new SpriteLoader())
            .AddLoader(new TextureLoader())
            .AddLoader(new WavLoader())
            .AddLoader(new VectorClipLoader());

    /// <summary>
    /// Starts level <paramref name="level"/> as soon as the title is up, along the same path as a tap on its
    /// level button (title music off, loading bar, start overlay). Engineers use it to reach a level quickly, so
    /// it does not ask whether the level is unlocked; the index is kept within the levels that exist.
    /// </summary>
    /// <param name="pack">A level pack's id: <paramref name="level"/> is then the place of the level in that pack.</param>
    public void StartLevelAfterTitle(int level, string? pack = null)
    {
        level = Math.Max(0, pack == null ? Math.Min(level, GameSettings.MAX_LEVEL - 1) : level);
        void OnLoaded(Scene scene, LoadMode mode)
        {
            if (scene.Name != TITLE_SCENE) return;
            Runtime.Scenes.SceneLoaded -= OnLoaded;
            var game = App.instance.game;
            game.pack = pack;
            game.gameLevel = level;
            game.CreateLevel();
        }
        Runtime.Scenes.SceneLoaded += OnLoaded;
    }

    private sealed class QueriesLanguage(SystemQueries queries) : ISystemLanguage
    {
        public string LanguageTag => queries.LanguageTag;
    }
}
