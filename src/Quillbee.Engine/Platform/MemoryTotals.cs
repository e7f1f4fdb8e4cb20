using System.Globalization;

namespace Quillbee.Engine.Platform;

/// <summary>Memory totals of the process and the machine, for the diagnostics overlay and the log.</summary>
public sealed class MemoryTotals
{
    private const string MEMINFO = "/proc/meminfo";

    /// <param name="readMeminfo">Returns the text of /proc/meminfo, or null where there is none.</param>
    public MemoryTotals(Func<string?>? readMeminfo = null)
    {
        var text = (readMeminfo ?? ReadMeminfo)();
        // The machine's total does not change while the game runs; it is read once.
        SystemTotalBytes = text != null ? ParseMemTotal(text) : 0;
        if (SystemTotalBytes == 0 && readMeminfo == null) SystemTotalBytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }

    public long SystemTotalBytes { get; }

    public MemorySnapshot Read() => new(
        Environment.WorkingSet,
        GC.GetTotalMemory(forceFullCollection: false),
        GC.GetGCMemoryInfo().TotalCommittedBytes,
        SystemTotalBytes);

    /// <summary>The "MemTotal:" line of /proc/meminfo in bytes (the file counts in kB, which are KiB); 0 when absent.</summary>
    public static long ParseMemTotal(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var fields = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0 || !long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return 0;
            var unit = fields.Length > 1 ? fields[1] : "";
            return unit.Equals("kB", StringComparison.OrdinalIgnoreCase) ? checked(n * 1024) : n;
        }
        return 0;
    }

    private static string? ReadMeminfo()
    {
        try
        {
            return File.Exists(MEMINFO) ? File.ReadAllText(MEMINFO) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
