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

    /// <summary>The parts that resident memory is told apart into by <see cref="Breakdown"/>, in the order they are shown.</summary>
    public static readonly string[] PARTS =
        ["anon", "cheap", "jit", "llvm", "gl", "runtime", "assemblies", "vlc", "sdl", "shared", "files"];

    /// <summary>What each part is, for the table.</summary>
    public static string PartName(string part) => part switch
    {
        "anon" => "anonymous memory",
        "cheap" => "C heap (brk)",
        "jit" => "compiled code and stubs (both views)",
        "llvm" => "libLLVM",
        "gl" => "GL driver (Mesa)",
        "runtime" => "runtime (coreclr, clrjit, native libs)",
        "assemblies" => "managed assemblies mapped",
        "vlc" => "libVLC",
        "sdl" => "SDL",
        "shared" => "shared memory",
        _ => "other files",
    };

    /// <summary>
    /// Resident bytes by part, from /proc/self/smaps (all zero where there is none). Anonymous memory holds the
    /// managed heap, the C library's large blocks and its threads' arenas (where a software GL driver keeps its
    /// textures), and stacks; the runtime's compiled code is mapped twice (a writable and an executable view).
    /// </summary>
    public static Dictionary<string, long> Breakdown()
    {
        var parts = PARTS.ToDictionary(p => p, _ => 0L);
        const string SMAPS = "/proc/self/smaps";
        if (!File.Exists(SMAPS)) return parts;
        var part = "files";
        foreach (var line in File.ReadLines(SMAPS))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0) continue;
            if (fields.Length >= 5 && !fields[0].EndsWith(':') && fields[0].Contains('-', StringComparison.Ordinal))
                part = PartOf(fields.Length >= 6 ? string.Join(' ', fields[5..]) : "", fields[1]);
            else if (fields[0] == "Rss:") parts[part] += long.Parse(fields[1], CultureInfo.InvariantCulture) * 1024;
        }
        return parts;
    }

    private static string PartOf(string path, string perms)
    {
        if (path == "[heap]") return "cheap";
        if (path.Length == 0 || path.StartsWith('['))
            return perms.Contains('x', StringComparison.Ordinal) ? "jit" : "anon";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "jit";
        if (path.Contains("/dev/shm", StringComparison.Ordinal) || path.Contains("SYSV", StringComparison.Ordinal) || path.Contains("memfd:", StringComparison.Ordinal))
            return "shared";
        var file = Path.GetFileName(path);
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "llvm";
        if (file.Contains("gallium", StringComparison.Ordinal) || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libEGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal))
            return "gl";
        if (file.StartsWith("libvlc", StringComparison.Ordinal) || path.Contains("/vlc/", StringComparison.Ordinal)) return "vlc";
        if (file.Contains("SDL", StringComparison.Ordinal)) return "sdl";
        if (file.EndsWith(".dll", StringComparison.Ordinal)) return "assemblies";
        if (file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal) || file.StartsWith("libhostfxr", StringComparison.Ordinal) || file.StartsWith("libhostpolicy", StringComparison.Ordinal))
            return "runtime";
        return "files";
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
