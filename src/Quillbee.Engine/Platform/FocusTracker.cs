namespace Quillbee.Engine.Platform;

/// <summary>
/// Turns what the window reports into what the game hears. Losing the focus holds the game (scaled time and
/// sounds stop) until the focus is back. Only a real absence sends the app to the background (the app pause
/// event, and the resume event on return, on which an app-open ad may show): a minimised or hidden window, or a
/// focus lost for longer than <see cref="AWAY_AFTER_SECONDS"/>. A quick look at another window does neither.
/// </summary>
public sealed class FocusTracker
{
    public const double AWAY_AFTER_SECONDS = 30;

    /// <summary>The name the window goes by among the sources that take the app away.</summary>
    public const string SOURCE = "window";

    private readonly Runtime _runtime;
    private readonly IClock _clock;
    private bool _focused = true;
    private bool _outOfSight;
    private double _lostAt;

    /// <param name="clock">The clock that times a focus loss (the real clock in a window, a manual one in tests).</param>
    public FocusTracker(Runtime runtime, IClock clock)
    {
        _runtime = runtime;
        _clock = clock;
    }

    /// <summary>Called once per loop turn, before the turn's step, with what the window says now.</summary>
    public void Update(bool focused, bool outOfSight)
    {
        var now = _clock.Seconds;
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) _lostAt = now;
            Log.Info(focused ? "app: the window has the focus again, resuming" : "app: the window lost the focus, pausing");
        }
        if (outOfSight != _outOfSight)
        {
            _outOfSight = outOfSight;
            Log.Info(outOfSight ? "app: the window is minimised or hidden" : "app: the window is in sight again");
        }
        _runtime.Presence.Hold(!focused || outOfSight);
        var away = outOfSight || (!focused && now - _lostAt >= AWAY_AFTER_SECONDS);
        if (away != _runtime.Presence.AwaySources.Contains(SOURCE))
        {
            Log.Info(away
                ? (outOfSight ? "app: to the background (window out of sight)" : $"app: to the background (no focus for {AWAY_AFTER_SECONDS:0} s)")
                : "app: back to the foreground");
            _runtime.Presence.SetAway(SOURCE, away);
        }
    }
}
