namespace Quillbee.Engine;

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
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _seconds += seconds;
    }
}
