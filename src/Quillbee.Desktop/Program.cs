/*
 * Hands the arguments to CommandLine and returns its result as the process's exit code.
 */
namespace Quillbee.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return CommandLine.Run(args);
        }
        #pragma warning disable CA1031 // the program's outermost boundary: the fault is reported to the player and the log
        catch (Exception e)
        #pragma warning restore CA1031
        {
            // The report's own result becomes the exit code, so Main still returns normally.
            return FatalError.Report(e);
        }
    }
}
