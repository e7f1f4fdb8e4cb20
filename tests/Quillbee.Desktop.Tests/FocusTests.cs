/*
 * Runs two copies of the game on one display, moves the focus between them with xdotool, and reads
 * the first copy's log to see it pause and resume. A bash script does the driving and writes two
 * marks into that log; the C# side then cuts the log at the marks. The script must see each focus
 * change reported before it writes the next mark, or a message could land in the wrong stretch.
 */
using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

public sealed class FocusTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-focus").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>Two windows on one display; moving the focus between them pauses the one left behind and resumes it on return.</summary>
    [WindowFact]
    public void Losing_the_focus_pauses_and_getting_it_back_resumes()
    {
        var xdotool = GameProcess.Find("xdotool");
        // A missing xdotool fails the test instead of skipping it.
        Assert.True(xdotool != null, "xdotool is needed to move the focus (.ci/run installs it)");
        var program = Path.Combine(AppContext.BaseDirectory, "Quillbee.dll");
        var a = Path.Combine(_temp, "a.txt");
        var script = Path.Combine(_temp, "focus.sh");
        // The state function takes the second word of the last focus message: "window lost the
        // focus" gives "lost", "window has the focus again" gives "has". A focus_until that runs
        // out of tries only prints a message and lets the script go on, so the test has to look
        // for that text.
        File.WriteAllText(script, $$"""
            set -u
            {{ChildRun.STOP_FUNCTION}}
            export HOME='{{_temp}}/home'
            dotnet '{{program}}' --demo --window 320x180 --data-dir '{{_temp}}/a' >> '{{a}}' 2>&1 &
            A=$!
            dotnet '{{program}}' --demo --window 320x180 --data-dir '{{_temp}}/b' > '{{_temp}}/b.txt' 2>&1 &
            B=$!
            # The first window's latest word on its focus: "lost", "has" or nothing yet.
            state() { grep -o 'window lost the focus\|window has the focus again' '{{a}}' | tail -1 | cut -d' ' -f2; }
            # Repeat a focus change until the first window reports the state wanted: a window takes the focus only
            # once it is shown, and what it says at its start depends on where the focus happened to be.
            focus_until() { for i in $(seq 1 300); do xdotool windowfocus $1 2>/dev/null; sleep 0.1; [ "$(state)" = "$2" ] && return; done; echo "the first window did not say '$2' after giving $1 the focus for 30 s"; }
            for i in $(seq 1 600); do [ -n "$(xdotool search --onlyvisible --pid $A 2>/dev/null)" ] && [ -n "$(xdotool search --onlyvisible --pid $B 2>/dev/null)" ] && break; sleep 0.1; done
            WA=$(xdotool search --onlyvisible --pid $A 2>/dev/null | head -1)
            WB=$(xdotool search --onlyvisible --pid $B 2>/dev/null | head -1)
            if [ -z "$WA" ] || [ -z "$WB" ]; then echo "a window did not show within 60 s (first: '$WA', second: '$WB'); the second said:"; cat '{{_temp}}/b.txt'; stop $A $B; exit 1; fi
            # Away and back once, so that the first window has said it has the focus whatever its start was.
            focus_until $WB lost
            focus_until $WA has
            echo MARK-AWAY >> '{{a}}'
            focus_until $WB lost
            echo MARK-BACK >> '{{a}}'
            focus_until $WA has
            stop $A $B
            """);
        // The script's waits come to about 60 s for the windows and four times 30 s for the focus,
        // 180 s in all, so its own messages appear before the 4 minutes are up.
        var ended = GameProcess.RunScript(script, 1024, 768, TimeSpan.FromMinutes(4), a);
        Assert.DoesNotContain(ChildRun.STUCK, ended.Output);
        // RunScript fails only on a timeout and the exit code is not looked at here, so the
        // script's printed complaints are what reveal a failed step.
        Assert.DoesNotContain("did not say", ended.Output);
        Assert.DoesNotContain("did not show", ended.Output);
        // Both the game and the script append to the file, so the marks land between its lines.
        var lines = File.ReadAllLines(a);
        var away = Array.IndexOf(lines, "MARK-AWAY");
        var back = Array.IndexOf(lines, "MARK-BACK");
        // IndexOf gives -1 for a missing mark; with away at 0 or more, back > away also proves
        // that the second mark is there.
        Assert.True(away >= 0 && back > away, string.Join('\n', lines));
        // The range stops before MARK-BACK, and the pause from the first trip away lies before
        // MARK-AWAY, so only a pause from the marked trip counts.
        Assert.True(lines[away..back].Any(l => l.Contains("app: the window lost the focus, pausing")), string.Join("\n", lines));
        Assert.Contains(lines[back..], l => l.Contains("app: the window has the focus again, resuming"));
    }
}
