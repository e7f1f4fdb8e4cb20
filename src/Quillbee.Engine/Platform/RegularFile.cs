using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillbee.Engine.Platform;

/// <summary>
/// Every file the game opens goes through here, since any of them may have been put there by someone else (content,
/// saves, the data folder's other files, a path on the command line): only regular files are read or written, and
/// reads never go past a cap. A named pipe or a device opened the ordinary way can block the game for ever or feed
/// it gigabytes; here it is refused with an <see cref="IOException"/> that says what the file is.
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

    /// <summary>
    /// False when <paramref name="path"/> is there but is a pipe, a terminal or a socket (or a folder); true for a
    /// regular file, and for anything that cannot be looked at here (the open that follows says why).
    /// </summary>
    public static bool IsRegular(string path)
    {
        if (Directory.Exists(path)) return false;
        try
        {
            using var stream = Open(path, followLinks: false);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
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

    /// <summary>The whole of <paramref name="bytes"/> as the new content of a regular file (made when missing).</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes, bool followLinks = true)
    {
        using var stream = OpenWrite(path, FileMode.Create, followLinks);
        stream.Write(bytes);
    }

    /// <summary>
    /// Opens a regular file for writing, made when missing: <see cref="FileMode.Create"/> empties it,
    /// <see cref="FileMode.Append"/> writes at its end, <see cref="FileMode.OpenOrCreate"/> keeps what it holds.
    /// A pipe (even one that no process reads, whose ordinary open never returns), a terminal, a socket or a folder
    /// is an <see cref="IOException"/>, and so is a link when <paramref name="followLinks"/> is false. The folder
    /// must exist: it is not made here.
    /// </summary>
    public static FileStream OpenWrite(string path, FileMode mode, bool followLinks = true, FileAccess access = FileAccess.Write)
    {
        if (mode is not (FileMode.Create or FileMode.Append or FileMode.OpenOrCreate)) throw new ArgumentOutOfRangeException(nameof(mode));
        if (!followLinks && IsLink(path)) throw new IOException($"{path} is a link, which is not written through here");
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        var stream = OperatingSystem.IsWindows()
            ? new FileStream(path, mode, access, FileShare.Read, 1)
            : OpenOrMakeForWriting(path, mode, access, followLinks);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        try
        {
            if (mode == FileMode.Create) stream.SetLength(0);
            if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return stream;
    }

    private static FileStream OpenOrMakeForWriting(string path, FileMode mode, FileAccess access, bool followLinks)
    {
        // An existing entry is opened without blocking (a pipe with no reader then fails at once instead of waiting for
        // one); a missing one is made as a new file, which cannot be anything else. The loop covers a file made or
        // removed by someone else between the two.
        for (var attempt = 0; ; attempt++)
        {
            var flags = (access == FileAccess.Write ? O_WRONLY : O_RDWR) | O_CLOEXEC | O_NONBLOCK
                        | (mode == FileMode.Append ? O_APPEND : 0) | (followLinks ? 0 : O_NOFOLLOW);
            var fd = open(path, flags);
            if (fd >= 0) return FromHandle(path, fd, access);
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENXIO) throw new IOException($"{path} is not a regular file");
            if (errno != ENOENT || attempt > 2) throw new IOException($"{path} could not be opened for writing ({Marshal.GetPInvokeErrorMessage(errno)})");
            try
            {
                return new FileStream(path, FileMode.CreateNew, access, FileShare.Read, 1);
            }
            catch (DirectoryNotFoundException)
            {
                throw new IOException($"{path} cannot be made: the folder {Path.GetDirectoryName(Path.GetFullPath(path))} does not exist");
            }
            catch (IOException) when (File.Exists(path) || IsLink(path))
            {
                // Made by someone else in between: open it as an existing entry.
            }
        }
    }

    private static FileStream FromHandle(string path, int fd, FileAccess access)
    {
        #pragma warning disable CA2000 // the handle passes to the returned stream, or is closed below when that fails
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        #pragma warning restore CA2000
        try
        {
            return new FileStream(handle, access, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            throw new IOException($"{path} could not be opened ({e.Message})");
        }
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
    private const int O_WRONLY = 1;
    private const int O_RDWR = 2;
    private const int ENOENT = 2;
    private const int ENXIO = 6;
    private static readonly int O_APPEND = OperatingSystem.IsMacOS() ? 0x8 : 0x400;
    private static readonly int O_NONBLOCK = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static readonly int O_NOFOLLOW = OperatingSystem.IsMacOS() ? 0x100 : 0x20000;
    private static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
}
