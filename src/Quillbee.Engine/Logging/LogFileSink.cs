using System.Globalization;
using System.Text;

namespace Quillbee.Engine.Logging;

/// <summary>
/// The debug log's sink on the desktop: every line, with its time (UTC) and level, goes to "quillbee.log" in the
/// state folder and to standard error, flushed as it is written so that a crash loses nothing. The previous run's
/// log is kept as "quillbee.log.1". A second copy of the game running at the same time writes "quillbee-2.log"
/// (its previous one "quillbee-2.log.1"), and leaves the first copy's logs alone.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const string FILE_NAME = "quillbee.log";

    // Lines may come from a worker thread (a service's start-up check), while the game writes from the main one.
    private readonly object _gate = new();
    private readonly IWallClock _clock;
    private readonly TextWriter _console;
    private StreamWriter? _file;

    private LogFileSink(string path, StreamWriter? file, IWallClock clock, TextWriter console)
    {
        FilePath = path;
        _file = file;
        _clock = clock;
        _console = console;
    }

    public string FilePath { get; }

    /// <summary>True while the log file is being written (false when it could not be opened: standard error only).</summary>
    public bool HasFile => _file != null;

    /// <param name="console">Where the copy of each line goes; standard error when null.</param>
    /// <param name="folderMayBeLink">
    /// False for a log folder inside the data folder, where, as for the saves, a link is not followed: it would send
    /// the log to wherever it points.
    /// </param>
    public static LogFileSink Open(string folder, IWallClock? clock = null, TextWriter? console = null, bool folderMayBeLink = true)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        var echo = console ?? Console.Error;
        StreamWriter? file = null;
        try
        {
            var logFolder = Path.GetDirectoryName(path)!;
            if (!folderMayBeLink && Platform.RegularFile.IsLink(logFolder)) throw new IOException($"{logFolder} is a link, which is not followed");
            Directory.CreateDirectory(logFolder);
            // A log another running copy is writing is left to it (and its previous one too): this copy writes a
            // log of its own beside it, "quillbee-2.log" and on.
            for (var n = 2; n <= MAX_COPIES && IsWrittenElsewhere(path); n++) path = Path.Combine(logFolder, $"quillbee-{n}.log");
            if (IsWrittenElsewhere(path)) throw new IOException($"{MAX_COPIES} copies of the game are writing their logs here");
            if (File.Exists(path) || Platform.RegularFile.IsLink(path)) File.Move(path, path + ".1", overwrite: true);
            #pragma warning disable CA2000 // the stream passes to the writer, which closes it
            var stream = Platform.RegularFile.OpenWrite(path, FileMode.Create, followLinks: false);
            #pragma warning restore CA2000
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            echo.WriteLine($"[Warning] the log file {path} could not be opened ({e.Message}); logging to standard error only");
        }
        return new LogFileSink(path, file, clock ?? new SystemWallClock(), echo);
    }

    /// <summary>At most this many copies of the game write a log file of their own at once; a further one logs to standard error only.</summary>
    public const int MAX_COPIES = 4;

    /// <summary>
    /// Whether a running copy of the game holds the log at <paramref name="path"/> open: it is opened for writing
    /// with reading shared, so asking for it with nothing shared fails while it is open.
    /// </summary>
    private static bool IsWrittenElsewhere(string path)
    {
        // Only a regular file is probed: opening a pipe left in its place would wait for a writer.
        if (!File.Exists(path) || !Platform.RegularFile.IsRegular(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return true;
        }
    }

    private static bool IsSharingViolation(IOException e)
    {
        const int WINDOWS_SHARING_VIOLATION = unchecked((int)0x80070020);
        const int WINDOWS_LOCK_VIOLATION = unchecked((int)0x80070021);
        if (OperatingSystem.IsWindows()) return e.HResult is WINDOWS_SHARING_VIOLATION or WINDOWS_LOCK_VIOLATION;
        // The errno of a lock that would block: EWOULDBLOCK is 11 on Linux, 35 on macOS and the BSDs.
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{_clock.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{level}] {message}");
        lock (_gate)
        {
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; standard error still gets the line.
                }
            }
            _console.WriteLine(line);
        }
    }

    /// <summary>Writes <paramref name="text"/> (any number of lines, such as a fault's stack) to the file and not to the terminal.</summary>
    public void WriteFileOnly(string text)
    {
        lock (_gate)
        {
            try
            {
                _file?.WriteLine(text);
            }
            catch (IOException)
            {
                // As in Write: a full disk loses the detail, never the game.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // A full disk: what could not be written is lost, and the file is closed all the same.
            }
            _file = null;
        }
    }
}
