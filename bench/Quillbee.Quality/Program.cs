using System.CommandLine;

namespace Quillbee.Quality;

/// <summary>
/// Commands that keep looking for the faults hostile input and hard stops can cause:
/// <c>kill</c>, <c>fuzz</c>, <c>soak</c> and <c>replay</c>. Each ends with exit code 0 when nothing was found,
/// 1 when something was (and says what), 2 when it could not run.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Build().Parse(args).Invoke();

    public static RootCommand Build()
    {
        var root = new RootCommand("Quillbee's crash-safety and bad-input checks.");
        root.Subcommands.Add(KillCommand.Build());
        root.Subcommands.Add(KillCommand.BuildChild());
        root.Subcommands.Add(FuzzCommand.Build());
        root.Subcommands.Add(SoakCommand.Build());
        root.Subcommands.Add(ReplayCommand.Build());
        root.Subcommands.Add(ReplayCommand.BuildChild());
        return root;
    }
}
