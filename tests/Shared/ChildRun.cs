using System.Diagnostics;
using System.Text;

namespace Quillbee.Tests;

/// <summary>
/// Runs a child process to its end or to a time limit, whichever comes first, and gathers what it printed either
/// way. A child that outlives the limit is killed with everything it started, so a stuck game, display server or
/// script fails its test with its output instead of holding up the whole run.
/// </summary>
internal static class ChildRun
{
    public readonly record struct Ended(int ExitCode, string Output, bool TimedOut);

    /// <summary>What <see cref="STOP_FUNCTION"/> prints for a game that did not close when asked.</summary>
    public const string STUCK = "STUCK:";

    /// <summary>
    /// A shell function for test scripts: <c>stop PID...</c> asks the games to close, waits up to 15 s for them, and
    /// kills one that is still running after saying so.
    /// </summary>
    public const string STOP_FUNCTION = """
        stop() {
          kill "$@" 2>/dev/null
          for i in $(seq 1 150); do
            alive=
            for p in "$@"; do kill -0 "$p" 2>/dev/null && alive=1; done
            [ -z "$alive" ] && { wait; return; }
            sleep 0.1
          done
          echo "STUCK: still running 15 s after being asked to close: $*"
          kill -9 "$@" 2>/dev/null
          wait
        }
        """;

    /// <summary>The last lines of a log file, for a failure's message.</summary>
    public static string Tail(string file, int lines = 40) =>
        File.Exists(file) ? string.Join('\n', File.ReadLines(file).TakeLast(lines)) : $"({file} was not written)";

    /// <summary>How long the output may stay open after the child has gone (a grandchild can still hold it).</summary>
    private static readonly TimeSpan DRAIN = TimeSpan.FromSeconds(10);

    public static Ended Run(ProcessStartInfo psi, TimeSpan limit)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var output = new StringBuilder();
        var gate = new object();
        var outClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Take(e.Data, outClosed);
        p.ErrorDataReceived += (_, e) => Take(e.Data, errClosed);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExit(limit);
        if (!exited)
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // it ended between the wait and the kill
            }
            p.WaitForExit(DRAIN);
        }
        Task.WaitAll([outClosed.Task, errClosed.Task], DRAIN);
        lock (gate)
        {
            var text = output.ToString();
            if (!exited) text += $"\n[killed: still running after {limit.TotalSeconds:0} s]";
            return new Ended(p.HasExited ? p.ExitCode : -1, text, !exited);
        }

        void Take(string? line, TaskCompletionSource closed)
        {
            if (line == null)
            {
                closed.TrySetResult();
                return;
            }
            lock (gate) output.Append(line).Append('\n');
        }
    }
}
