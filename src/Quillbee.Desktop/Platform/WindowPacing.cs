using Quillbee.Engine;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The window loop's pace: each turn waits for its due time (<see cref="FrameLimiter"/>) at the display's refresh
/// rate, unless the driver really holds frames to the display; a minimised or hidden window turns at a low rate and
/// draws nothing. <c>--uncapped</c> turns as fast as it can (timing runs), and so does a <c>--frames</c> run,
/// whose frames are steps of a fixed size whatever the clock says.
/// </summary>
internal sealed class WindowPacing
{
    private readonly FrameLimiter _limiter = new(new StopwatchClock(), t => Thread.Sleep(t));
    private bool _wasOutOfSight;

    public WindowPacing(GameOptions options) => Paced = !options.Uncapped && options.Frames <= 0;

    /// <summary>False for <c>--uncapped</c> and <c>--frames</c> runs.</summary>
    public bool Paced { get; }

    /// <summary>Whether the window was minimised or hidden at the start of this turn.</summary>
    public bool OutOfSight { get; private set; }

    /// <summary>Reads the display's refresh rate and whether vsync was granted, once the window exists.</summary>
    public void Start(IntPtr window)
    {
        var hz = SdlWindow.RefreshRate(window);
        _limiter.RefreshHz = hz;
        var swap = SdlWindow.SwapInterval();
        _limiter.TrustVsync = swap is { } s && s != 0;
        if (!Paced) return;
        var rate = hz > 0 ? $"{hz} Hz" : $"unknown, taken as {FrameLimiter.FALLBACK_HZ} Hz";
        Log.Info(_limiter.TrustVsync
            ? $"window: display refresh {rate}, vsync granted (frames are watched and held to the rate if they come faster)"
            : $"window: display refresh {rate}, vsync not granted: frames are held to the rate by sleeping");
    }

    /// <summary>
    /// Whether nobody can see the window (minimised or hidden). Until the first frame is on screen the window is
    /// still being shown, and counts as in sight.
    /// </summary>
    public static bool IsHidden(IntPtr window, bool firstFrameShown) => firstFrameShown && SdlWindow.IsOutOfSight(window);

    /// <summary>Called first in every loop turn: waits until the turn is due, at the low rate while <paramref name="hidden"/>.</summary>
    public void BeginTurn(bool hidden)
    {
        OutOfSight = Paced && hidden;
        if (OutOfSight != _wasOutOfSight)
        {
            _wasOutOfSight = OutOfSight;
            Log.Info(OutOfSight
                ? $"window: out of sight, drawing nothing and turning at {FrameLimiter.OUT_OF_SIGHT_HZ} Hz"
                : "window: in sight again");
        }
        if (Paced) _limiter.WaitForNextFrame(OutOfSight);
    }
}
