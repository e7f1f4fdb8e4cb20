using System.Globalization;
using System.Text;

namespace Quillbee.Engine.Logging;

/// <summary>
/// The debug log's sink on the desktop: every line, with its time (UTC) and level, goes to "quillbee.log" in the
/// state folder and to standard error, flushed as it is written so that a crash loses nothing. The previous run's
/// log is kept as "quillbee.log.1".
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
