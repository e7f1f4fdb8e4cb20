using System.Diagnostics;

namespace Quillbee.Bench.Desktop;

/// <summary>Times presented frames: the first one from process start, then the frames after a warm-up.</summary>
internal sealed class FrameClock(int warmup, int measured)
{
    private readonly Stopwatch _watch = new();
    private int _count;

    public double StartSeconds { get; private set; }

    /// <summary>The wall clock at the end of the first present, for a parent that timed the spawn itself.</summary>
    public DateTime FirstFrameUtc { get; private set; }
    public double FrameMilliseconds { get; private set; }

    /// <summary>Processor time of the whole process (GL rasteriser threads included) per measured frame.</summary>
    public double CpuMilliseconds { get; private set; }

    private TimeSpan _cpuAtStart;

    /// <summary>Call after each present; true when the run is complete.</summary>
    public bool Presented()
    {
        _count++;
        if (_count == 1)
        {
            FirstFrameUtc = DateTime.UtcNow;
            StartSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        if (_count == warmup)
        {
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _watch.Start();
        }
        if (_count == warmup + measured)
        {
            _watch.Stop();
            FrameMilliseconds = _watch.Elapsed.TotalMilliseconds / measured;
            CpuMilliseconds = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / measured;
            return true;
        }
        return false;
    }
}
