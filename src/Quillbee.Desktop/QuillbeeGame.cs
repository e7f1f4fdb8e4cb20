using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quillbee.Desktop.Platform;
using Quillbee.Desktop.WarmUp;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.UI;
using Key = Quillbee.Engine.Input.Key;

namespace Quillbee.Desktop;

/// <summary>
/// The desktop window: it feeds the mouse, keys and touches to the runtime, runs the shared
/// <see cref="FrameLoop"/> for as many ticks as real time asks for (the policy is <see cref="FrameSchedule.TickBank"/>),
/// and draws every window frame once through the engine's <see cref="FrameRenderer"/>. With
/// <see cref="GameOptions.Frames"/> set, each window frame is exactly one tick, so a run of N frames ends in the
/// same state on any machine. What the runtime holds is registered at start-up (<see cref="Startup"/>).
/// </summary>
public sealed class QuillbeeGame : Game
{
    private readonly GameOptions _options;
    private readonly PlatformServices? _platform;
    private readonly Action<Runtime>? _build;
    private readonly GraphicsDeviceManager _gdm;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualClock? _steppedClock;
    private readonly Screen _screen;
    private readonly FrameLoop _loop;
    private readonly FrameRenderer _renderer;
    private readonly WindowSizeMemory _size;
    private readonly PresentedFrames _presented = new();
    private readonly PictureUploads _uploads = new();
    private double _lastPresent = double.NaN;
    private readonly InputState _input;
    private MonoGameInput _feed;
    private GpuTextures _textures = null!;
    private readonly FontLibrary _fonts;
    private MonoGameDrawSink _sink = null!;
    private ScreenCapture _capture = null!;
    private ShotNotice _notice = null!;
    private readonly MonoGameSoundBackend _sound = new();
    private readonly WindowPacing _pacing;
    private readonly FocusTracker _focus;
    private double _lastTime;
    private int _drawn;
    private bool _shotRequested;
    private (int W, int H) _windowed;

    public QuillbeeGame(GameOptions options, PlatformServices? platform, Action<Runtime>? build = null)
        : this(options, platform, null, build)
    {
    }

    /// <summary>
    /// The game with platform services still starting on another thread: they are waited for once the window
    /// system is up (the base constructor's work), so that the two overlap.
    /// </summary>
    public QuillbeeGame(GameOptions options, Task<PlatformServices> platform)
        : this(options, null, platform, null)
    {
    }

    private QuillbeeGame(GameOptions options, PlatformServices? platform, Task<PlatformServices>? starting, Action<Runtime>? build)
    {
        #pragma warning disable RS0030 // before the first frame: the platform started while the window system did, and the window needs its saves
        platform ??= starting?.GetAwaiter().GetResult();
        #pragma warning restore RS0030
        // A missing content folder is reported before the window shows.
        if (build == null && !options.Demo) Startup.ContentPath(options);
        StartupWarmUp.CompileCode();
        _options = options;
        _platform = platform;
        _build = build;
        var seed = platform?.Queries.Seed ?? options.Seed;
        if (options.Frames > 0)
        {
            _steppedClock = new ManualClock();
            Runtime = new Runtime(_steppedClock, _steppedClock, seed);
            Runtime.Scenes.DeterministicLoads = true;
        }
        else
        {
            Runtime = new Runtime(seed: seed);
        }
        var settings = platform?.Settings as ISettingsStore;
        // The game's own fonts are in its content; a run without content (a test's own scene) finds them beside the program.
        _fonts = new FontLibrary(settings, Engine.Assets.ContentFolder.Find(options.Content));
        _fonts.Prefetch();
        StartupWarmUp.RunEngineFrame();
        _sound.Start();
        if (build == null) StartupWarmUp.HandOverTitle(Runtime, options);
        _size = new WindowSizeMemory(settings, options.Window, DesktopSize());
        _windowed = _size.Initial;
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.W,
            PreferredBackBufferHeight = _windowed.H,
            SynchronizeWithVerticalRetrace = !options.Uncapped,
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen || _size.Fullscreen,
        };
        IsFixedTimeStep = false;
        // The pace is the window's own (WindowPacing); MonoGame's extra sleep while in the background is not wanted.
        InactiveSleepTime = TimeSpan.Zero;
        _pacing = new WindowPacing(options);
        Window.AllowUserResizing = true;
        Window.Title = "Quillbee";
        IsMouseVisible = true;
        _screen = new Screen(_windowed.W, _windowed.H);
        EngineServices.Register(Runtime, _screen);
        _loop = Runtime.Services.Get<FrameLoop>();
        _loop.InputTaken += HandleKeys;
        _renderer = new FrameRenderer(Runtime);
        _input = InputState.Of(Runtime);
        _feed = new MonoGameInput(_input);
        _focus = new FocusTracker(Runtime, new StopwatchClock());
        Window.ClientSizeChanged += (_, _) => OnResized();
        // Typed text (as the keyboard's layout gives it) for the text boxes; the keys themselves are polled as ever.
        Window.TextInput += (_, e) => _feed.Typed(e.Character, IsActive);
    }

    public Runtime Runtime { get; }

    /// <summary>The title's quit button closes the window.</summary>
    private sealed class WindowQuit(QuillbeeGame game) : IQuitHandler
    {
        public void Quit() => game.Exit();
    }

    /// <summary>The options panel's fullscreen switch: the same as F11, remembered the same way.</summary>
    private sealed class WindowMode(QuillbeeGame game) : IWindowMode
    {
        public bool IsFullscreen
        {
            get => game._gdm.IsFullScreen;
            set
            {
                if (value != game._gdm.IsFullScreen) game.ToggleFullscreen();
            }
        }
    }

    public int ExitCode => _capture?.Failed == true ? 1 : 0;

    private volatile string? _closeAsked;

    /// <summary>Closes the window on the game's thread at its next turn, as its close button does; any thread may call it.</summary>
    public void AskToClose(string why) => _closeAsked = why;

    /// <summary>Seconds from the process's start to the end of the first presented frame.</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Raised before each step with the number of the frame about to run, before its input is handed over (scripted plays feed touches here).</summary>
    public event Action<int>? BeforeStep
    {
        add => _loop.BeforeFrame += value;
        remove => _loop.BeforeFrame -= value;
    }

    /// <summary>Called after every presented frame (benchmarks time frames here).</summary>
    public event Action<QuillbeeGame>? FramePresented;

    /// <summary>GPU textures alive now (the memory benchmarks).</summary>
    internal int GpuTextureCount => _textures?.Count ?? 0;

    /// <summary>The pixel bytes of those textures (the memory benchmarks).</summary>
    internal long GpuTextureBytes => _textures?.Bytes ?? 0;

    /// <summary>Pictures the last frame drew smaller than it wanted, their full size still being read (the memory benchmarks).</summary>
    internal int PicturesDrawnSmall => _textures?.DrawnSmallLastFrame ?? 0;

    /// <summary>Resizes the window as a player dragging its corner does (benchmarks, tests).</summary>
    internal void ResizeWindow(int width, int height)
    {
        if (_gdm.IsFullScreen) return;
        _gdm.PreferredBackBufferWidth = width;
        _gdm.PreferredBackBufferHeight = height;
        _gdm.ApplyChanges();
        OnResized();
    }

    public int FramesDrawn => _drawn;

    internal FontLibrary Fonts => _fonts;

    /// <summary>What the screenshot notice shows now, or null.</summary>
    internal string? NoticeText => _notice?.Text;

    /// <summary>Takes a screenshot at the next frame drawn, as F12 does.</summary>
    internal void RequestScreenshot() => _shotRequested = true;

    /// <summary>Hears every draw of the frames that follow (benchmarks replay them); null stops it.</summary>
    internal Action<MonoGameDrawSink.DrawCall>? DrawRecorder
    {
        set => _sink.Recorder = value;
    }

    protected override void LoadContent()
    {
        // A window holds its pictures on the GPU; their decoded copies go once they are there.
        _textures = new GpuTextures(GraphicsDevice, releaseAfterUpload: true, waitForPictures: _options.Frames > 0);
        _sink = new MonoGameDrawSink(GraphicsDevice, _textures, _fonts);
        _capture = new ScreenCapture(GraphicsDevice);
        _notice = new ShotNotice(GraphicsDevice, _fonts);
        if (SdlMouseButtons.Install()) _feed = new MonoGameInput(_input, buttonEvents: true);
        OnResized();
        Startup.Register(Runtime, _options, _platform, new Startup.WindowServices(new WindowQuit(this), _sound, new WindowMode(this), _presented, _uploads));
        if (_build != null) _build(Runtime);
        else Startup.Boot(Runtime, _options);
        if (!_fonts.HasAnyFont) Log.Info("text: labels stay blank");
        _pacing.Start(Window.Handle);
        _lastTime = _clock.Elapsed.TotalSeconds;
        // The first frame runs the first step at once: a frame before any step would only show an empty window.
        _loop.StepNextFrame();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_closeAsked is { } why)
        {
            _closeAsked = null;
            Log.Info($"app: asked to close ({why}), closing");
            Exit();
            return;
        }
        var hidden = WindowPacing.IsHidden(Window.Handle, FirstFrameSeconds != null);
        _pacing.BeginTurn(hidden);
        _focus.Update(IsActive, hidden);
        // Nobody can see a minimised or hidden window: it draws nothing and steps once a turn.
        if (_pacing.OutOfSight) SuppressDraw();
        var pp = GraphicsDevice.PresentationParameters;
        _feed.Poll(Mouse.GetState(), Keyboard.GetState(), pp.BackBufferHeight, IsActive);
        _feed.PollTouches(pp.BackBufferHeight);
        _feed.PollPad(GamePad.GetState(PlayerIndex.One), IsActive);

        var now = _clock.Elapsed.TotalSeconds;
        var elapsed = now - _lastTime;
        _lastTime = now;
        var steps = _loop.StepsFor(elapsed, _pacing.OutOfSight, shown: FirstFrameSeconds != null, fixedFrames: _options.Frames > 0);
        for (var i = 0; i < steps; i++)
        {
            _steppedClock?.Advance(FrameLoop.STEP);
            _loop.Step(FrameLoop.STEP);
        }
        // A title that could not be loaded at start ends the run here, with the window's other faults.
        Runtime.Services.TryGet<TitleStartWatch>()?.ThrowIfFailed();
        _sound.Sweep();
        if (_uploads.Waiting > 0) _uploads.UploadSome(_textures, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Update(gameTime);
    }

    private void HandleKeys()
    {
        if (_input.GetKeyDown(Key.F11) || (_input.GetKeyDown(Key.Enter) && _input.AltHeld)) ToggleFullscreen();
        if (_input.GetKeyDown(Key.F12)) _shotRequested = true;
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var lastFrame = _options.Frames > 0 && _drawn + 1 >= _options.Frames;
        var shot = lastFrame ? _options.Screenshot : null;
        var capture = _shotRequested || shot != null;
        if (capture) _capture.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        _renderer.Draw(_sink, pp.BackBufferWidth, pp.BackBufferHeight);
        if (capture)
        {
            var paths = new List<(string, bool)>(2);
            var asked = _shotRequested ? ScreenCapture.PicturesPath(_options.DataDir) : null;
            if (asked != null) paths.Add((asked, true));
            if (shot != null) paths.Add((shot, false));
            _shotRequested = false;
            var saved = _capture.End([.. paths]);
            if (asked != null)
                _notice.Show(saved.Contains(Path.GetFullPath(asked)) ? $"Screenshot saved: {Path.GetFullPath(asked)}" : "The screenshot could not be saved (see the log)", _clock.Elapsed.TotalSeconds);
        }
        _notice.Draw(_clock.Elapsed.TotalSeconds, pp.BackBufferWidth, pp.BackBufferHeight);
        _textures.EndFrame();
        _drawn++;
        base.Draw(gameTime);
        if (_options.Frames > 0 && _drawn >= _options.Frames) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        var presentedAt = _clock.Elapsed.TotalSeconds;
        if (!double.IsNaN(_lastPresent)) _presented.Add((float)(presentedAt - _lastPresent));
        _lastPresent = presentedAt;
        if (FirstFrameSeconds == null)
        {
            #pragma warning disable RS0030 // the process's own start is only known as a local wall time
            FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            #pragma warning restore RS0030
            // From here on the window takes input; scripts that drive it wait for this line.
            Log.Info(FormattableString.Invariant($"window: first frame on screen {FirstFrameSeconds:F2} s after the start"));
        }
        FramePresented?.Invoke(this);
    }

    private void ToggleFullscreen()
    {
        var full = !_gdm.IsFullScreen;
        _gdm.IsFullScreen = full;
        if (!full)
        {
            _gdm.PreferredBackBufferWidth = _windowed.W;
            _gdm.PreferredBackBufferHeight = _windowed.H;
        }
        _gdm.ApplyChanges();
        _size.SetFullscreen(full);
        OnResized();
    }

    private void OnResized()
    {
        if (GraphicsDevice == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        _screen.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_gdm.IsFullScreen) return;
        _windowed = (pp.BackBufferWidth, pp.BackBufferHeight);
        // What the system gave the window, which may be less than was asked for.
        var client = Window.ClientBounds;
        _size.Resized((Math.Min(client.Width, _windowed.W), Math.Min(client.Height, _windowed.H)));
    }

    /// <summary>The size of the desktop the window opens on, or null when the system does not say.</summary>
    private static (int W, int H)? DesktopSize()
    {
        try
        {
            var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return mode.Width > 0 && mode.Height > 0 ? (mode.Width, mode.Height) : null;
        }
        #pragma warning disable CA1031 // a display the system cannot describe only leaves the window size unbounded by it
        catch (Exception e)
        #pragma warning restore CA1031
        {
            Log.Warning($"window: the desktop's size is not known ({e.Message}); windows are kept to {WindowSizeMemory.MAX_SIDE_UNKNOWN_DESKTOP} pixels a side");
            return null;
        }
    }

    /// <summary>How long a window that failed is given to close before the program goes on without it.</summary>
    public static readonly TimeSpan DISPOSE_LIMIT = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Closes a window that failed, giving up after <paramref name="limit"/>: after a fault the window system's own
    /// closing has been seen to wait for ever, and the program must still end (its fault is reported before this).
    /// </summary>
    public void DisposeWithin(TimeSpan limit)
    {
        var closing = Task.Run(Dispose);
        if (!((IAsyncResult)closing).AsyncWaitHandle.WaitOne(limit))
            Log.Warning($"window: did not close within {limit.TotalSeconds:0} s after the fault; leaving it to the end of the program");
        else if (closing.Exception is { } e)
            Log.Warning($"window: closing after the fault failed too: {e.InnerException?.Message ?? e.Message}");
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) Log.Info("window: closed");
    }

    protected override void UnloadContent()
    {
        // Every way out comes here before the saves close: the scenes go first, so what a screen owes is stored.
        Runtime.Shutdown();
        _capture?.Dispose();
        _notice?.Dispose();
        _sink?.Dispose();
        _fonts.Dispose();
        _sound.Dispose();
        _textures?.Dispose();
        base.UnloadContent();
    }
}
