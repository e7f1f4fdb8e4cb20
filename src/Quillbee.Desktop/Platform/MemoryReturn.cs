using System.Runtime.InteropServices;
using Quillbee.Engine;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Gives memory that a large picture held back to the system once it is let go: the managed copies of its pixels
/// (a compacting collection), and on Linux the C heap's free pages (glibc's <c>malloc_trim</c>), where the GL
/// driver kept the GPU copy of a picture in the process's own memory. Without this the pages of each background
/// read stay counted against the game until some later allocation happens to reuse them.
/// </summary>
internal static unsafe class MemoryReturn
{
    private static readonly delegate* unmanaged<nuint, int> MallocTrim = FindMallocTrim();

    private static delegate* unmanaged<nuint, int> FindMallocTrim()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // Only glibc has it; a system without it keeps its pages as it would anyway.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) return null;
        return (delegate* unmanaged<nuint, int>)trim;
    }

    public static void Now()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (MallocTrim == null) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Debug($"memory: malloc_trim is not available here: {e.Message}");
        }
    }
}
