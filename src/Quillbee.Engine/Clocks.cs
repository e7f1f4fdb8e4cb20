using System.Diagnostics;

namespace Quillbee.Engine;

/// <summary>A monotonic clock in seconds (the "real time" of the runtime).</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>The wall clock, always UTC.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told; the headless host and the tests drive time with it.</summary>
public sealed class ManualClock : IClock, IWallClock
{
    private double _seconds;

    public ManualClock(DateTime? startUtc = null) => StartUtc = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public DateTime StartUtc { get; set; }
    public double Seconds => _seconds;
    public DateTime UtcNow => StartUtc.AddSeconds(_seconds);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _seconds += seconds;
    }
}
