namespace Quillbee.Engine;

/// <summary>A monotonic clock in seconds (the "real time" of the runtime).</summary>
public interface IClock
{
    double Seconds { get; }
}
