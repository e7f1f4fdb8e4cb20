using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.WarmUp;

/// <summary>
/// Everything a windowed start does ahead of time so that the first frames do not wait, in the order it happens:
/// <list type="number">
/// <item><see cref="BeforeWindow"/>, as soon as the command line is read: the title's pictures are decoded and its
/// scene files read on worker threads (<see cref="TitleWarmUp"/>), and, while the window system starts and the
/// window is being made, the code of the engine, the game and the font rasteriser is compiled on idle cores
/// (<see cref="CompileCode"/>) and one frame of the engine runs on a throwaway runtime (<see cref="RunEngineFrame"/>);</item>
/// <item>once the window's runtime exists, the title's loads are handed to it, where the game's boot takes them
/// (<see cref="HandOverTitle"/>);</item>
/// <item><see cref="AfterTitle"/>: the rest of the content is decoded, the level code compiled and the start's
/// garbage collected (<see cref="ContentWarmUp"/>).</item>
/// </list>
/// The game's boot knows nothing of this; headless runs skip all of it and load in step.
/// </summary>
internal static class StartupWarmUp
{
    private static Task<TitleLoads>? _title;
    private static int _codeStarted, _engineStarted;

    /// <summary>
    /// Starts the title's loads and the code warm-ups for a windowed start of the game, all on worker threads, so
    /// that the main thread goes on to the window at once; called more than once, the first call's are kept.
    /// </summary>
    public static void BeforeWindow(GameOptions options)
    {
        if (options.Headless) return;
        CompileCode();
        RunEngineFrame();
        if (_title != null || options.Demo || ContentFolder.Find(options.Content) is not { } content) return;
        // Making the store and reading the game's component types takes a while too: it goes with the loads.
        _title = Task.Run(() => TitleWarmUp.Start(content));
    }

    /// <summary>Compiles the code of the first frames ahead (<see cref="CodeWarmUp"/>); once per process.</summary>
    public static void CompileCode()
    {
        if (Interlocked.Exchange(ref _codeStarted, 1) == 0) CodeWarmUp.Start();
    }

    /// <summary>Runs one engine frame on a throwaway runtime (<see cref="EngineWarmUp"/>); once per process.</summary>
    public static void RunEngineFrame()
    {
        if (Interlocked.Exchange(ref _engineStarted, 1) == 0) EngineWarmUp.Start();
    }

    /// <summary>Offers the title's loads under way (the ones <see cref="BeforeWindow"/> started, else new ones) to the runtime.</summary>
    public static void HandOverTitle(Runtime runtime, GameOptions options)
    {
        BeforeWindow(options);
        if (_title == null) return;
        // Started before the window system; by now the store and the types are long made (the loads go on).
        #pragma warning disable RS0030 // before the first frame: the title's store was started on a worker before the window
        var title = _title.GetAwaiter().GetResult();
        #pragma warning restore RS0030
        Startup.RegisterTitleLoads(runtime, title);
        // A store belongs to one runtime: a second window in the same process starts afresh.
        _title = null;
    }

    /// <summary>Called once the game has booted, with a window.</summary>
    public static void AfterTitle(Runtime runtime, AssetStore assets)
    {
        if (!runtime.Scenes.DeterministicLoads) ContentWarmUp.AfterTitle(runtime, assets);
    }
}
