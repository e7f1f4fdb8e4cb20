/*
 * Starts the real game from a bash script, signals it once its first frame is on screen, and
 * checks that it ends with exit code 0 and logs the request. The exit code arrives in the script's
 * output and the close message in the game's log, so the test reads both. Script, log, home and
 * saves share one temporary folder, which Dispose deletes after each case.
 */
using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

public sealed class CloseSignalTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-signal").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// A log-out, `kill` or Ctrl+C closes the game as its close button does: on the game's thread, with the saves
    /// closed and exit code 0, instead of ending the process under the running window.
    /// </summary>
    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void Asked_to_end_the_game_closes_its_window_the_ordinary_way(string signal)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quillbee.dll");
        var log = Path.Combine(_temp, "game.txt");
        var script = Path.Combine(_temp, "signal.sh");
        // With two dollar signs only double braces are filled in, so $G, $! and $(...) reach bash
        // untouched. The game must stay a child of this script, because wait can give the exit
        // code of a child only.
        File.WriteAllText(script, $$"""
            set -u
            # Job control, so that the game started in the background hears Ctrl+C as it does from a terminal.
            set -m
            export HOME='{{_temp}}/home'
            # A signal the test run itself was started ignoring (from a background job, or under nohup) stays
            # ignored in everything it starts, and the game rightly keeps it so; a terminal's game starts with them
            # at their defaults.
            env --default-signal=INT,TERM,HUP dotnet '{{program}}' --window 640x360 --data-dir '{{_temp}}/data' >> '{{log}}' 2>&1 &
            G=$!
            for i in $(seq 1 600); do grep -q 'window: first frame on screen' '{{log}}' && break; sleep 0.1; done
            kill -{{signal}} $G
            for i in $(seq 1 150); do kill -0 $G 2>/dev/null || break; sleep 0.1; done
            if kill -0 $G 2>/dev/null; then
              echo "{{ChildRun.STUCK}} still running 15 s after SIG{{signal}}; its threads, and where each waits:"
              for t in /proc/$G/task/*; do echo "$(cat $t/comm) $(cat $t/wchan)"; done | sort | uniq -c
              kill -9 $G
            fi
            wait $G
            echo "exit $?"
            """);
        // The script's own waits add up to about 60 s for the first frame and 15 s for the close,
        // so its report on a stuck game comes before this limit.
        var ended = GameProcess.RunScript(script, 1024, 768, TimeSpan.FromMinutes(2), log);
        // A game that had to be killed with -9 reports exit 137 and fails here.
        Assert.True(ended.Output.Contains("exit 0", StringComparison.Ordinal), $"{ended.Output}\nthe game's log:\n{ChildRun.Tail(log)}");
        Assert.Contains($"app: asked to close (SIG{signal}), closing", File.ReadAllText(log));
    }
}
