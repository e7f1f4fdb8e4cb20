using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.UI;
using Color = Microsoft.Xna.Framework.Color;
using EColor = Quillbee.Engine.Color;
using Quillbee.Engine.Input;
using Key = Quillbee.Engine.Input.Key;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Quillbee.Desktop;

/// <summary>
/// The desktop window. The simulation runs in fixed steps of 1/60 s (<see cref="Runtime.Tick"/>), as many as real
/// time asks for, and every window frame draws once: the world through the main camera, then the canvases, then
/// the diagnostics overlay. With <see cref="GameOptions.Frames"/> set, each window frame is exactly one step, so
/// a run of N frames ends in the same state on any machine.
/// </summary>
public sealed class QuillbeeGame : Game
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;
    public const string WIDTH_KEY = "Desktop_windowWidth";
    public const string HEIGHT_KEY = "Desktop_windowHeight";
    public const string FULLSCREEN_KEY = "Desktop_fullscreen";
    private const float STEP = 1f / 60f;
    private const int MAX_STEPS_PER_FRAME = 5;

    private readonly GameOptions _options;
    private readonly PlatformServices? _platform;
    private readonly Action<Runtime>? _build;
    private readonly GraphicsDeviceManager _gdm;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualClock? _steppedClock;
    private readonly Screen _screen;
    private readonly InputState _input;
    private MonoGameInput _feed;
    private GpuTextures _textures = null!;
    private readonly FontLibrary _fonts;
    private MonoGameDrawSink _sink = null!;
    private readonly MonoGameSoundBackend _sound = new();
    private RenderTarget2D? _capture;
    private double _accumulator;
    private double _lastTime;
    private int _drawn;
    private bool _paused;
    private bool _overlay;
    private bool _shotRequested;
    private float _smoothFrame;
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
        platform ??= starting?.GetAwaiter().GetResult();
        // A missing content folder is reported before the window shows.
        if (build == null && !options.Demo) Startup.ContentPath(options);
        Prejit.Start();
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
        _fonts = new FontLibrary(settings);
        _fonts.Prefetch();
        Warmup.Start();
        _sound.Start();
        if (build == null) Startup.Prefetch(Runtime, options);
        _windowed = options.Window ?? (settings?.GetInt(WIDTH_KEY) is > 0 and var w && settings.GetInt(HEIGHT_KEY) is > 0 and var h
            ? (w, h)
            : (DEFAULT_WIDTH, DEFAULT_HEIGHT));
        var fullscreen = options.Fullscreen || settings?.GetInt(FULLSCREEN_KEY) == 1;
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.W,
            PreferredBackBufferHeight = _windowed.H,
            SynchronizeWithVerticalRetrace = !options.Uncapped,
            HardwareModeSwitch = false,
            IsFullScreen = fullscreen,
        };
        IsFixedTimeStep = false;
        Window.AllowUserResizing = true;
        Window.Title = "Quillbee";
        IsMouseVisible = true;
        _screen = new Screen(_windowed.W, _windowed.H);
        Runtime.Services.Add(_screen);
        Runtime.Services.Add<IQuitHandler>(new WindowQuit(this));
        _input = InputState.Of(Runtime);
        _feed = new MonoGameInput(_input);
        Activated += (_, _) => SetPaused(false);
        Deactivated += (_, _) => SetPaused(true);
        Window.ClientSizeChanged += (_, _) => OnResized();
    }

    public Runtime Runtime { get; }

    /// <summary>The title's quit button closes the window.</summary>
    private sealed class WindowQuit(QuillbeeGame game) : IQuitHandler
    {
        public void Quit() => game.Exit();
    }

    public int ExitCode { get; private set; }

    /// <summary>Seconds from the process's start to the end of the first presented frame.</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Raised before each step with the number of the frame about to run, before its input is handed over (scripted plays feed touches here).</summary>
    public event Action<int>? BeforeStep;

    /// <summary>Called after every presented frame (benchmarks time frames here).</summary>
    public event Action<QuillbeeGame>? FramePresented;

    public int FramesDrawn => _drawn;

    protected override void LoadContent()
    {
        _textures = new GpuTextures(GraphicsDevice);
        _sink = new MonoGameDrawSink(GraphicsDevice, _textures, _fonts);
        Runtime.Services.Add<ISoundBackend>(_sound);
        if (SdlMouseButtons.Install()) _feed = new MonoGameInput(_input, buttonEvents: true);
        OnResized();
        if (_build != null)
        {
            _platform?.Register(Runtime);
            Runtime.Services.Add(_options);
            _build(Runtime);
        }
        else
        {
            Startup.Prepare(Runtime, _options, _platform);
        }
        if (!_fonts.HasAnyFont) Log.Info("text: labels stay blank");
        _lastTime = _clock.Elapsed.TotalSeconds;
        // The first frame runs the first step at once: a frame before any step would only show an empty window.
        _accumulator = STEP;
    }

    protected override void Update(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        _feed.Poll(Mouse.GetState(), Keyboard.GetState(), pp.BackBufferHeight, IsActive);
        _feed.PollTouches(pp.BackBufferHeight);

        var now = _clock.Elapsed.TotalSeconds;
        var elapsed = Math.Min(now - _lastTime, Time.MAX_FRAME);
        _lastTime = now;
        _smoothFrame += ((float)elapsed - _smoothFrame) * 0.1f;
        int steps;
        if (_options.Frames > 0)
        {
            steps = 1;
        }
        else
        {
            _accumulator += elapsed;
            steps = Math.Min((int)(_accumulator / STEP), MAX_STEPS_PER_FRAME);
            _accumulator = steps == MAX_STEPS_PER_FRAME ? 0 : _accumulator - steps * STEP;
        }
        for (var i = 0; i < steps; i++)
        {
            _steppedClock?.Advance(STEP);
            BeforeStep?.Invoke(Runtime.Time.FrameCount + 1);
            _input.BeginFrame();
            HandleKeys();
            Runtime.Tick(STEP);
        }
        _sound.Sweep();
        base.Update(gameTime);
    }

    private void HandleKeys()
    {
        if (_input.GetKeyDown(Key.F11) || (_input.GetKeyDown(Key.Enter) && _input.AltHeld)) ToggleFullscreen();
        if (_input.GetKeyDown(Key.F3)) _overlay = !_overlay;
        if (_input.GetKeyDown(Key.F12)) _shotRequested = true;
        if (_input.GetKeyDown(Key.Escape)) BackStack.Of(Runtime).Back();
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var lastFrame = _options.Frames > 0 && _drawn + 1 >= _options.Frames;
        var capture = _shotRequested || (lastFrame && _options.Screenshot != null);
        if (capture)
        {
            if (_capture == null || _capture.Width != pp.BackBufferWidth || _capture.Height != pp.BackBufferHeight)
            {
                _capture?.Dispose();
                _capture = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
            }
            GraphicsDevice.SetRenderTarget(_capture);
        }
        DrawFrame(pp.BackBufferWidth, pp.BackBufferHeight);
        if (capture)
        {
            GraphicsDevice.SetRenderTarget(null);
            using (var blit = new SpriteBatch(GraphicsDevice))
            {
                blit.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
                blit.Draw(_capture!, Vector2.Zero, Color.White);
                blit.End();
            }
            if (_shotRequested)
            {
                _shotRequested = false;
                SaveCapture(PicturesPath());
            }
            if (lastFrame && _options.Screenshot != null) SaveCapture(_options.Screenshot);
        }
        _textures.EndFrame();
        _drawn++;
        base.Draw(gameTime);
        if (_options.Frames > 0 && _drawn >= _options.Frames) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (FirstFrameSeconds == null)
        {
            FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            // From here on the window takes input; scripts that drive it wait for this line.
            Log.Info(FormattableString.Invariant($"window: first frame on screen {FirstFrameSeconds:F2} s after the start"));
        }
        FramePresented?.Invoke(this);
    }

    private void DrawFrame(int width, int height)
    {
        if (_screen.Width != width || _screen.Height != height) _screen.Resize(width, height);
        var view = _screen.ViewRect;
        var boxed = view != new Engine.Drawing.Rect(0, 0, width, height);
        var camera = Camera.Main(Runtime);
        // Without bars the camera's colour clears the whole window; with bars they stay black around it.
        var bg = camera?.BackgroundColor ?? EColor.Black;
        GraphicsDevice.Clear(boxed ? Color.Black : new Color(bg.R, bg.G, bg.B));
        var toScreen = camera?.WorldToScreenMatrix ?? Matrix4x4.Identity;
        _sink.Begin(toScreen, height);
        if (boxed) _sink.PushClip(view);
        if (camera != null && Matrix4x4.Invert(toScreen, out var toWorld))
        {
            var viewToWorld = Matrix4x4.CreateScale(view.Width, view.Height, 1) * Matrix4x4.CreateTranslation(view.X, view.Y, 0) * toWorld;
            if (boxed) _sink.DrawQuad(Image.WHITE, new RectInt(0, 0, 1, 1), viewToWorld, bg);
            foreach (var r in Runtime.Services.Get<RendererRegistry>().InDrawingOrder())
            {
                try
                {
                    r.Draw(_sink);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"draw of {r} failed: {e.Message}");
                }
            }
        }
        _sink.End();

        _sink.Begin(Matrix4x4.Identity, height);
        if (boxed) _sink.PushClip(view);
        UiSystem.Of(Runtime).Draw(_sink);
        if (boxed) _sink.PopClip();
        if (_overlay) _sink.DrawPlainText(OverlayText(), new Vector2(8, 8), 22, new EColor(1, 1, 0.6f));
        _sink.End();
    }

    /// <summary>Frame rate, frame time and memory, as "{fps} FPS ({ms}ms) {allocated}/{reserved}MB".</summary>
    private string OverlayText()
    {
        var t = Math.Max(_smoothFrame, 1e-4f);
        var fps = Math.Floor(1 / t);
        var ms = Math.Ceiling(t * 1000 * 10) / 10;
        static double Mb(long bytes) => Math.Ceiling(bytes / 1024.0 / 1024.0 * 10) / 10;
        // Managed memory in use, then all the process holds in memory (textures and native libraries included).
        return FormattableString.Invariant($"{fps} FPS ({ms}ms) {Mb(GC.GetTotalMemory(false))}/{Mb(Environment.WorkingSet)}MB");
    }

    private void SaveCapture(string path)
    {
        try
        {
            var t = _capture!;
            var px = new Color[t.Width * t.Height];
            t.GetData(px);
            var rgba = new byte[px.Length * 4];
            for (var i = 0; i < px.Length; i++)
            {
                // Blending leaves the target's alpha below 1 under translucent sprites; a screenshot is opaque.
                rgba[i * 4] = px[i].R;
                rgba[i * 4 + 1] = px[i].G;
                rgba[i * 4 + 2] = px[i].B;
                rgba[i * 4 + 3] = 255;
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, PngCodec.Encode(t.Width, t.Height, rgba));
            Log.Info($"screenshot: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: cannot save {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR on Linux), else ~/Pictures.</summary>
    private static string PicturesPath()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"Quillbee-{stamp}.png");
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
        Runtime.Services.TryGet<ISettingsStore>()?.SetInt(FULLSCREEN_KEY, full ? 1 : 0);
        OnResized();
    }

    private void OnResized()
    {
        if (GraphicsDevice == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        _screen.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_gdm.IsFullScreen) return;
        _windowed = (pp.BackBufferWidth, pp.BackBufferHeight);
        // Only a size the user chose is remembered; a size given on the command line is for this run.
        if (_options.Window != null) return;
        var settings = Runtime.Services.TryGet<ISettingsStore>();
        if (settings == null || (settings.GetInt(WIDTH_KEY) == _windowed.W && settings.GetInt(HEIGHT_KEY) == _windowed.H)) return;
        settings.SetInt(WIDTH_KEY, _windowed.W);
        settings.SetInt(HEIGHT_KEY, _windowed.H);
    }

    private void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Log.Info(paused ? "app: the window lost the focus, pausing" : "app: the window has the focus again, resuming");
        Runtime.RaiseAppPause(paused);
    }

    protected override void UnloadContent()
    {
        _capture?.Dispose();
        _sink?.Dispose();
        _fonts.Dispose();
        _sound.Dispose();
        _textures?.Dispose();
        base.UnloadContent();
    }
}
