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
        StringBuilder stdout = new(), stderr = new();
        using var p = Process.Start(psi)!;
        // Threads of their own, not the pool's: tests running side by side can keep every pool thread waiting.
        var readers = new[] { Reader(p.StandardOutput, stdout), Reader(p.StandardError, stderr) };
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
        foreach (var r in readers) r.Join(DRAIN);
        // What it printed, then what it complained of, as the old ReadToEnd pair gave it.
        string text;
        lock (stdout) text = stdout.ToString();
        lock (stderr) text += stderr.ToString();
        if (!exited) text += $"\n[killed: still running after {limit.TotalSeconds:0} s]";
        return new Ended(p.HasExited ? p.ExitCode : -1, text, !exited);
    }

    private static Thread Reader(StreamReader from, StringBuilder into)
    {
        var thread = new Thread(() =>
        {
            var buffer = new char[4096];
            int n;
            while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
                lock (into) into.Append(buffer, 0, n);
        }) { IsBackground = true, Name = "child output" };
        thread.Start();
        return thread;
    }
}
