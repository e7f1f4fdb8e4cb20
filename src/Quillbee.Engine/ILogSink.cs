namespace Quillbee.Engine;

/// <summary>Where log lines go; the desktop host writes a file and standard error, tests capture lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
