using System.Runtime.InteropServices;

namespace Quillbee.Engine.Platform;

/// <summary>
/// Flushes a folder's entries to disk. A rename is only durable once the folder that holds it has been flushed;
/// .NET cannot open a folder as a file, so this goes to the C library.
/// </summary>
internal static partial class FolderFlush
{
    private const int O_RDONLY = 0;

    /// <summary>Returns false when the folder could not be flushed (the caller decides whether that matters).</summary>
    public static bool Flush(string folder)
    {
        // NTFS journals the rename itself and offers no folder handle to flush.
        if (OperatingSystem.IsWindows()) return true;
        var fd = open(folder, O_RDONLY);
        if (fd < 0) return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
