using System.CommandLine;

namespace Quillbee.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // Faults are reported by the game's own last stop, in one line, not as the parser's stack trace.
            return CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        #pragma warning disable CA1031 // the program's outermost boundary: the fault is reported to the player and the log
        catch (Exception e)
        #pragma warning restore CA1031
        {
            return FatalError.Report(e);
        }
    }
}
