using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillbee.Engine.Platform;

/// <summary>
/// Reads files that may have been put there by someone else (content, saves): only regular files, never more
/// than a cap. A named pipe or a device opened the ordinary way can block the game for ever or feed it gigabytes;
/// here it is refused with an <see cref="IOException"/> that says what the file is.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Reads the whole file. Throws <see cref="IOException"/> (also for a file too large or not regular).</summary>
    public static byte[] ReadAll(string path, long maxBytes, bool followLinks = true)
    {
        if (!followLinks && IsLink(path)) throw new IOException($"{path} is a link, which is not read here");
        using var stream = OpenRead(path, followLinks);
        var length = stream.Length;
        if (length > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
        // A device can claim any length (/dev/zero claims none): read at most one byte past the cap.
        var buffer = new byte[Math.Max(length, 0) + 1];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096L, buffer.Length * 2L)));
            }
            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (whatever it points at, or nothing).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens a regular file for reading; anything else (a pipe, a terminal, a folder) is an <see cref="IOException"/>.</summary>
    public static FileStream OpenRead(string path, bool followLinks = true)
    {
        var stream = Open(path, followLinks);
        // A folder opens for reading like a file on Linux; only its reads fail.
        var folder = Directory.Exists(path);
        if (stream.CanSeek && !folder) return stream;
        stream.Dispose();
        throw new IOException(folder ? $"{path} is a folder, not a file" : $"{path} is not a regular file");
    }

    private static FileStream Open(string path, bool followLinks)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Opened without blocking, so that a named pipe with no writer does not hold the open for ever.
        var flags = O_RDONLY | O_CLOEXEC | O_NONBLOCK | (followLinks ? 0 : O_NOFOLLOW);
        var fd = open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (!File.Exists(path) && !Directory.Exists(path) && !IsLink(path)) throw new FileNotFoundException($"{path} does not exist", path);
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            throw new IOException($"{path} could not be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        #pragma warning disable CA2000 // the handle passes to the returned stream, or is closed below when that fails
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        #pragma warning restore CA2000
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            throw new IOException(Directory.Exists(path) ? $"{path} is a folder, not a file" : $"{path} could not be read ({e.Message})");
        }
    }

    private const int O_RDONLY = 0;
    private static readonly int O_NONBLOCK = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static readonly int O_NOFOLLOW = OperatingSystem.IsMacOS() ? 0x100 : 0x20000;
    private static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
}
