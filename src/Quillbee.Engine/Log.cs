namespace Quillbee.Engine;

/// <summary>
/// The platform's debug log. The sink is chosen once at start-up; without one, lines go to standard error.
/// </summary>
public static class Log
{
    private static ILogSink _sink = new StandardErrorSink();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? new StandardErrorSink();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static readonly AsyncLocal<List<string>?> _capture = new();

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorLog.Add(message);
        var captured = _capture.Value;
        if (captured != null)
        {
            lock (captured) captured.Add(message);
        }
        if (level < MinimumLevel) return;
        _sink.Write(level, message);
    }

    /// <summary>
    /// Collects the lines written by the calling flow (and the tasks it starts) until disposed; tests use it
    /// to check log lines without sharing a sink across parallel tests.
    /// </summary>
    public static LogCapture Capture()
    {
        var list = new List<string>();
        var previous = _capture.Value;
        _capture.Value = list;
        return new LogCapture(list, () => _capture.Value = previous);
    }

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
    }
}
