using Quillbee.Core;
using Quillbee.Gameplay;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Desktop.Platform;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Platform.Web;
using Quillbee.Engine.Settings;
using Quillbee.Engine.Video;
using Quillbee.Services;
using Quillbee.Desktop.WarmUp;
using Quillbee.UI;
using Quillbee.Services.Promo;
using Quillbee.Services.StandIns;

namespace Quillbee.Desktop;

/// <summary>
/// What every start does to a fresh runtime, with or without a window. The host's composition root: whoever made
/// the runtime has registered the engine's services (<see cref="EngineServices"/>); <see cref="Register"/> adds
/// the host's, in this order; <see cref="Boot"/> hands over to the game's boot, which registers the game's.
/// </summary>
public static class Startup
{
    /// <summary>A headless start: the host's services, then the game.</summary>
    public static void Prepare(Runtime runtime, GameOptions options, PlatformServices? platform)
    {
        Register(runtime, options, platform);
        Boot(runtime, options);
    }

    /// <summary>What a window adds to the host's services.</summary>
    internal sealed record WindowServices(IQuitHandler Quit, ISoundBackend Sound, IWindowMode Mode, PresentedFrames Presented, PictureUploads Uploads);

    /// <summary>
    /// The host's services: the system queries and the settings store of the platform (none in runs that bring
    /// their own store), the command line's options, with a window its quit handler, sound backend, window mode,
    /// the frames it presents (the diagnostics overlay averages them) and its picture uploads, and the
    /// cross-promotion's web requests, video decoder and store links.
    /// </summary>
    internal static void Register(Runtime runtime, GameOptions options, PlatformServices? platform, WindowServices? window = null)
    {
        platform?.Register(runtime);
        runtime.Services.Add(options);
        if (window != null)
        {
            runtime.Services.Add(window.Quit);
            runtime.Services.Add(window.Sound);
            runtime.Services.Add(window.Mode);
            runtime.Services.Add(window.Presented);
            runtime.Services.Add(window.Uploads);
            runtime.Services.Add<Quillbee.UI.ILevelEditorOpener>(new Editor.EditorOpener(options));
        }
        RegisterPromo(runtime, options, platform);
    }

    /// <summary>
    /// A scripted play's services (the runner, headless or in a window): saves of its own in place of the
    /// platform's, so that a script never touches a player's progress, and the language the command line's --lang
    /// names (a scripted play has no platform services to carry it; "auto" or none leaves it to the system's).
    /// The host's and the game's follow as usual.
    /// </summary>
    internal static void RegisterScriptedPlay(Runtime runtime, ISettingsStore store, string? language = null)
    {
        runtime.Services.Add(store);
        if (PlatformOptions.TryParseLanguage(language, out var choice) && choice != LanguageChoice.Auto)
            runtime.Services.Add<ISystemLanguage>(new ChosenLanguage(choice == LanguageChoice.Cn ? "zh-Hans" : "en"));
    }

    private sealed record ChosenLanguage(string LanguageTag) : ISystemLanguage;

    /// <summary>The level packs a scripted play finds, in place of those of the content and the data folder.</summary>
    internal static void RegisterPacks(Runtime runtime, Quillbee.Packs.PackLibrary packs) => runtime.Services.Add(packs);

    /// <summary>The trace of a scripted play, which the game's objects report their events to.</summary>
    internal static void RegisterTrace(Runtime runtime, IGameTrace trace) => runtime.Services.Add(trace);

    /// <summary>The title's pictures and scene files read ahead on workers while the window opened; the boot takes them.</summary>
    internal static void RegisterTitleLoads(Runtime runtime, TitleLoads title) => runtime.Services.Add(title);

    private static readonly Lazy<HttpWebRequests> _web = new(() => new HttpWebRequests());

    /// <summary>
    /// The cross-promotion's platform side: the process's one web-request client, the catalogue server (the settings
    /// key, overridden by <c>--promo-server</c>), the video decoder and the store links through the system's opener.
    /// </summary>
    private static void RegisterPromo(Runtime runtime, GameOptions options, PlatformServices? platform)
    {
        var config = PromoConfig.From(runtime.Services.TryGet<ISettingsStore>(), options.PromoServer);
        runtime.Services.Add(config);
        runtime.Services.Add<IWebRequests>(_web.Value);
        runtime.Services.Add<IVideoBackend>(new VlcVideoBackend());
        var os = platform?.Queries.HostOs ?? PlatformEnvironment.Current().Os;
        runtime.Services.Add(new AndroidTool(new DesktopStoreOpener(new SystemUrlOpener(os), config.StoreHosts), config));
        Log.Info(config.Offline ? "promo: no catalogue server (offline)" : $"promo: catalogue server {config.ServerUrl}");
    }

    /// <summary>Builds the game from its content folder (or the drawing check scene) into a runtime whose services are registered.</summary>
    public static void Boot(Runtime runtime, GameOptions options)
    {
        var content = ContentPath(options);
        if (options.Demo)
        {
            var assets = GameBoot.CreateDataAssets(content);
            runtime.Services.Add<IAssetStore>(assets);
            runtime.Services.Add(assets);
            DemoScene.Build(runtime, assets);
            return;
        }
        if (options.Edit != null)
        {
            Editor.EditorStart.Boot(runtime, options, content);
            return;
        }
        var boot = GameBoot.Start(runtime, content);
        runtime.Services.Get<Quillbee.Packs.PackLibrary>().ScanAhead();
        TitleStartWatch.Begin(runtime);
        StartupWarmUp.AfterTitle(runtime, boot.Assets);
        if (options.Level is { } level)
        {
            if (options.Pack is { } pack) CheckPackLevel(runtime.Services.Get<Quillbee.Packs.PackLibrary>(), pack, level);
            boot.StartLevelAfterTitle(level, options.Pack);
        }
        if (options.Tour != null) ScreenTour.Begin(runtime, options.Tour);
    }

    /// <summary>A start straight into a pack's level finds the pack and the level first, or says in one line why not.</summary>
    private static void CheckPackLevel(Quillbee.Packs.PackLibrary library, string pack, int level)
    {
        var entry = library.Find(pack)
            ?? throw new StartupException(library.Packs.FirstOrDefault(p => p.Id == pack) is { Broken: { } broken }
                ? $"--pack: pack {pack} cannot be played: {broken}"
                : $"--pack: there is no pack {pack} in the content's or the data folder's packs");
        if (level >= entry.LevelCount)
            throw new StartupException($"--level: pack {pack} has {entry.LevelCount} level{(entry.LevelCount == 1 ? "" : "s")} (0 to {entry.LevelCount - 1}), not level {level}");
    }

    /// <summary>The content folder of this run (see <see cref="ContentFolder.Find"/>); a clear error when there is none.</summary>
    public static string ContentPath(GameOptions options)
    {
        var content = ContentFolder.Find(options.Content);
        if (content == null)
            throw new StartupException($"no content folder: there is none beside the program ({Path.Combine(AppContext.BaseDirectory, ContentFolder.NAME)}); pass --content DIR");
        if (!Directory.Exists(content))
            throw new StartupException($"the content folder {content} does not exist; pass --content DIR");
        if (!ContentFolder.IsContent(content))
            throw new StartupException($"{content} is not a content folder (it has no {ContentFolder.SCENES} folder); pass --content DIR");
        return content;
    }
}
