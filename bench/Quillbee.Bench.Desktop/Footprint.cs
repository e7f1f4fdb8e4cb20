using System.Diagnostics;
using System.Globalization;

namespace Quillbee.Bench.Desktop;

/// <summary>What a run costs the machine: processor time (the whole process, and the game thread alone) and resident memory.</summary>
internal static class Footprint
{
    public static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Processor seconds of the main thread (the game's), from /proc; 0 where there is no /proc.</summary>
    public static double MainThreadSeconds()
    {
        var pid = Environment.ProcessId;
        var path = $"/proc/{pid}/task/{pid}/stat";
        if (!File.Exists(path)) return 0;
        var text = File.ReadAllText(path);
        // The command name may hold spaces; the fields after its closing parenthesis are plain.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ is 100 on Linux
    }

    public static long ResidentBytes()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    /// <summary>The most resident memory the process has had so far (VmHWM), or its resident memory now where there is no /proc.</summary>
    public static long PeakResidentBytes()
    {
        const string STATUS = "/proc/self/status";
        if (File.Exists(STATUS))
            foreach (var line in File.ReadLines(STATUS))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return ResidentBytes();
    }

    /// <summary>A stretch of real time over which processor use is measured.</summary>
    public sealed class Span
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly TimeSpan _cpu = ProcessorTime();
        private readonly double _main = MainThreadSeconds();

        public double Seconds => _watch.Elapsed.TotalSeconds;

        /// <summary>Cores' worth of processor time used by the whole process since the start of the span.</summary>
        public double Cores => (ProcessorTime() - _cpu).TotalSeconds / Seconds;

        /// <summary>Cores' worth used by the game thread alone.</summary>
        public double MainThreadCores => (MainThreadSeconds() - _main) / Seconds;
    }
}
