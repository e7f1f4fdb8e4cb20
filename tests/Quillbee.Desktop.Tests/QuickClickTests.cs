using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

public sealed class QuickClickTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-click").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Runs the drawing check scene in a window, does <paramref name="input"/> to it (with <c>$W</c> its window) once
    /// its first frame is on screen, and closes it once the log says <paramref name="done"/> (or after half a minute).
    /// </summary>
    private (string Log, ChildRun.Ended Ended) RunDemoWindow(string input, string done)
    {
        Assert.True(GameProcess.Find("xdotool") != null, "xdotool is needed to click and press keys (.ci/run installs it)");
        var program = Path.Combine(AppContext.BaseDirectory, "Quillbee.dll");
        var log = Path.Combine(_temp, "game.txt");
        var script = Path.Combine(_temp, "input.sh");
        File.WriteAllText(script, $$"""
            set -u
            {{ChildRun.STOP_FUNCTION}}
            export HOME='{{_temp}}/home'
            export XDG_PICTURES_DIR='{{_temp}}/pictures'
            dotnet '{{program}}' --demo --window 1280x720 --data-dir '{{_temp}}/data' >> '{{log}}' 2>&1 &
            G=$!
            # Input is taken once the first frame is on screen (a click before that, on a busy machine, meets no
            # scene), in the window SDL shows for the game.
            W=
            for i in $(seq 1 300); do
              if grep -q 'window: first frame on screen' '{{log}}'; then
                W=$(xdotool search --onlyvisible --pid $G 2>/dev/null | tail -1)
                [ -n "$W" ] && break
              fi
              sleep 0.1
            done
            {{input}}
            for i in $(seq 1 300); do grep -q '{{done}}' '{{log}}' && break; sleep 0.1; done
            stop $G
            """);
        var ended = GameProcess.RunScript(script, 1600, 900, TimeSpan.FromMinutes(2), log);
        Assert.DoesNotContain(ChildRun.STUCK, ended.Output);
        return (log, ended);
    }

    /// <summary>
    /// xdotool's click sends the press and the release back to back, as a touchpad tap does: both land between two
    /// frames, and the button must still be clicked.
    /// </summary>
    [WindowFact]
    public void A_click_shorter_than_a_frame_still_presses_the_button()
    {
        var (log, _) = RunDemoWindow("xdotool mousemove --window $W 640 630 click 1", "demo: play pressed");
        var lines = File.ReadAllLines(log);
        Assert.True(lines.Count(l => l.Contains("demo: play pressed")) == 1, string.Join("\n", lines));
    }

    /// <summary>
    /// xdotool's key sends the press and the release back to back too: F12 must still take its picture, and with a
    /// data folder of its own the run keeps it there, not in the user's pictures folder.
    /// </summary>
    [WindowFact]
    public void F12_pressed_for_less_than_a_frame_saves_a_picture_into_the_runs_data_folder()
    {
        var (log, _) = RunDemoWindow("xdotool windowfocus --sync $W 2>/dev/null; xdotool key --window $W F12", "screenshot: ");
        var lines = File.ReadAllLines(log);
        var saved = Directory.Exists(Path.Combine(_temp, "data", "screenshots")) ? Directory.GetFiles(Path.Combine(_temp, "data", "screenshots")) : [];
        Assert.True(saved.Length == 1 && saved[0].EndsWith(".png", StringComparison.Ordinal), string.Join("\n", lines));
        Assert.Contains(lines, l => l.Contains($"screenshot: {saved[0]}", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_temp, "pictures")) || Directory.Exists(Path.Combine(_temp, "home", "Pictures")), "a picture went outside the data folder");
    }
}
