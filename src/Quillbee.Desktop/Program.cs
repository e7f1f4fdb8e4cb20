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
        catch (Exception e)
        {
            return FatalError.Report(e);
        }
    }
}
