namespace Quillbee.Engine;

/// <summary>The wall clock, always UTC.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}
