using Quillbee.Engine;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Holds the window's loop to a frame rate by sleeping, for displays that do not honour vsync (drivers with vsync
/// off, some compositors, virtual machines, remote desktops), where the loop would otherwise draw as fast as it
/// can and keep a core or more busy. Frames are due on a fixed schedule, so early or late wake-ups do not drift
/// the rate; a frame that comes late is not caught up with a burst. When frames already come at the rate (vsync
/// honoured, or a slow machine) it never sleeps.
/// </summary>
internal sealed class FrameLimiter
{
    public const int FALLBACK_HZ = 60;

    /// <summary>The rate of a window nobody can see: the loop only wakes to keep the game's clock and services going.</summary>
    public const int OUT_OF_SIGHT_HZ = 10;

    private readonly IClock _clock;
    private readonly Action<TimeSpan> _sleep;
    private double _due = double.NaN;

    /// <param name="clock">Seconds of a monotonic clock.</param>
    /// <param name="sleep">Sleeps the thread for about the given time.</param>
    public FrameLimiter(IClock clock, Action<TimeSpan> sleep, int refreshHz = FALLBACK_HZ)
    {
        _clock = clock;
        _sleep = sleep;
        RefreshHz = refreshHz;
    }

    /// <summary>The frame rate held to: the display's refresh rate, or <see cref="FALLBACK_HZ"/> when that is unknown.</summary>
    public int RefreshHz
    {
        get;
        set => field = value > 0 ? value : FALLBACK_HZ;
    }

    /// <summary>Seconds slept in all, for the log and the benchmarks.</summary>
    public double SleptSeconds { get; private set; }

    /// <summary>
    /// True while the driver says it holds frames to the display (a swap interval other than 0): the limiter then
    /// only watches, and takes over if frames still come clearly faster than the refresh rate.
    /// </summary>
    public bool TrustVsync { get; set; }

    /// <summary>
    /// Called once per loop turn, before the turn's work: sleeps until the turn is due. <paramref name="outOfSight"/>
    /// holds the loop to <see cref="OUT_OF_SIGHT_HZ"/> instead.
    /// </summary>
    public void WaitForNextFrame(bool outOfSight = false)
    {
        var period = 1.0 / (outOfSight ? OUT_OF_SIGHT_HZ : RefreshHz);
        var now = _clock.Seconds;
        if (double.IsNaN(_due))
        {
            _due = now + period;
            _watchStart = now;
            return;
        }
        if (TrustVsync && !outOfSight)
        {
            WatchVsync(now, period);
            if (TrustVsync)
            {
                _due = now + period;
                return;
            }
        }
        var wait = _due - now;
        if (wait > 0.0005)
        {
            // Coming back into sight the rate goes up: never sleep more than one new period.
            wait = Math.Min(wait, period);
            _sleep(TimeSpan.FromSeconds(wait));
            SleptSeconds += wait;
            _due = Math.Min(_due, now + period) + period;
        }
        else if (-wait < period)
        {
            _due += period; // a little late: keep to the schedule
        }
        else
        {
            _due = now + period; // far behind (a stall): start afresh rather than catch up in a burst
        }
    }

    private const int WATCHED_TURNS = 60;
    private double _watchStart;
    private int _watched;

    /// <summary>Stops trusting vsync when <see cref="WATCHED_TURNS"/> turns in a row came at more than 1.25 times the rate.</summary>
    private void WatchVsync(double now, double period)
    {
        if (++_watched < WATCHED_TURNS) return;
        var average = (now - _watchStart) / _watched;
        _watchStart = now;
        _watched = 0;
        if (average < period / 1.25)
        {
            TrustVsync = false;
            Log.Info(FormattableString.Invariant($"window: frames come every {average * 1000:F1} ms though vsync was granted; holding them to {RefreshHz} Hz"));
        }
    }
}
