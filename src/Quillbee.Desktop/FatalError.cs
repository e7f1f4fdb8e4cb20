using Quillbee.Engine;
using Quillbee.Engine.Logging;

namespace Quillbee.Desktop;

/// <summary>
/// The last stop for a fault nothing else handled (a missing or damaged content folder, a window or audio
/// system that cannot start, a bug): one line on the terminal and in the log, the full detail in the log file
/// only, and <see cref="EXIT_CODE"/>. The player never sees a stack trace.
/// </summary>
public static class FatalError
{
    public const int EXIT_CODE = 3;

    public static int Report(Exception e)
    {
        if (Log.Sink is LogFileSink file && file.HasFile)
        {
            Log.Error($"quillbee: {Describe(e)} (details in {file.FilePath})");
            file.WriteFileOnly(e.ToString());
        }
        else
        {
            Log.Error($"quillbee: {Describe(e)}");
        }
        return EXIT_CODE;
    }

    /// <summary>What went wrong in one line: the message of a start-up fault, else the fault's kind and message.</summary>
    public static string Describe(Exception e)
    {
        if (e is StartupException) return OneLine(e.Message);
        var inner = e is AggregateException or System.Reflection.TargetInvocationException or TypeInitializationException && e.InnerException != null
            ? e.InnerException!
            : e;
        return $"cannot run: {inner.GetType().Name}: {OneLine(inner.Message)}";
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
