using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.WarmUp;

/// <summary>
/// Everything a windowed start does ahead of time so that the first frames do not wait, in the order it happens:
/// <list type="number">
/// <item><see cref="BeforeWindow"/>, as soon as the command line is read: the title's pictures are decoded and its
/// scene files read on worker threads (<see cref="TitleWarmUp"/>);</item>
/// <item>while the window is being made: the code of the engine, the game and the font rasteriser is compiled on
/// idle cores (<see cref="CompileCode"/>), one frame of the engine runs on a throwaway runtime
/// (<see cref="RunEngineFrame"/>), and the title's loads are handed to the runtime, where the game's boot takes
/// them (<see cref="HandOverTitle"/>);</item>
/// <item><see cref="AfterTitle"/>: the rest of the content is decoded, the level code compiled and the start's
/// garbage collected (<see cref="ContentWarmUp"/>).</item>
/// </list>
/// The game's boot knows nothing of this; headless runs skip all of it and load in step.
/// </summary>
internal static class StartupWarmUp
{
    private static TitleLoads? _title;

    /// <summary>Starts the title's loads for a windowed start of the game; called more than once, the first call's are kept.</summary>
    public static void BeforeWindow(GameOptions options)
    {
        if (_title != null || options.Demo || options.Headless || ContentFolder.Find(options.Content) is not { } content) return;
        _title = TitleWarmUp.Start(content);
    }

    public static void CompileCode() => CodeWarmUp.Start();

    public static void RunEngineFrame() => EngineWarmUp.Start();

    /// <summary>Offers the title's loads under way (the ones <see cref="BeforeWindow"/> started, else new ones) to the runtime.</summary>
    public static void HandOverTitle(Runtime runtime, GameOptions options)
    {
        BeforeWindow(options);
        if (_title == null) return;
        runtime.Services.Add(_title);
        // A store belongs to one runtime: a second window in the same process starts afresh.
        _title = null;
    }

    /// <summary>Called once the game has booted, with a window.</summary>
    public static void AfterTitle(Runtime runtime, AssetStore assets)
    {
        if (!runtime.Scenes.DeterministicLoads) ContentWarmUp.AfterTitle(runtime, assets);
    }
}
