using System.Globalization;
using Quillbee.Desktop.Runner;
using Quillbee.Core;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The checks every level passes, the game's own and every pack's alike, each played headless from a fresh start.
/// Each says what is wrong in one line, or null when the level passes, so that a test can hold a level to it and
/// another can show that a bad level is caught.
/// </summary>
public static class LevelChecks
{
    /// <summary>How far a timed step of a solution is moved, either way.</summary>
    public const double SHIFT = 0.3;

    public const int MONKEY_PLAYS = ObjectMonkey.PLAYS;

    /// <summary>Random plays out of <see cref="MONKEY_PLAYS"/> a level may lose to at most (the tutorial aside).</summary>
    public const int MONKEY_MOST = 4;

    /// <summary>How soon after the touch that caused it a dead end ends the level, at most.</summary>
    public const double DEAD_END_WITHIN = 2.0;

    public static string? SolutionWins(LevelRef level)
    {
        var runner = level.Runner(level.Solution());
        var result = runner.Run();
        return result == LevelResult.Won ? null : $"{level}: its solution ends {result}{Refusal(runner)}";
    }

    /// <summary>The solution's targets tapped (or pressed and released) one after another, 0.15 s apart, without its waits.</summary>
    public static LevelScript AtOnce(LevelRef level)
    {
        var hurried = level.NewScript(30);
        var at = 0.2;
        foreach (var a in level.Solution().Actions)
        {
            hurried.Actions.Add(new ScriptAction { Verb = a.Verb, Target = a.Target, Point = a.Point, At = at, HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key });
            at += 0.15;
        }
        return hurried;
    }

    public static string? AtOnceLoses(LevelRef level) =>
        level.Runner(LevelScript.Parse(AtOnce(level).ToJson())).Run() == LevelResult.Won ? $"{level}: its solution's taps made at once, without the waits, win" : null;

    /// <summary>The timed steps of the solution: all but the start overlay's tap.</summary>
    public static IEnumerable<int> TimedSteps(LevelRef level) => Enumerable.Range(1, Math.Max(0, level.Solution().Actions.Count - 1));

    public static string? ShiftedStillWins(LevelRef level, int step, double shift)
    {
        var solution = level.Solution();
        var a = solution.Actions[step];
        // A step timed from an event moves its wait; the solution leaves room for the earlier one.
        var (at, after) = a.When != null ? (a.At, a.After + shift) : (a.At + shift, a.After);
        if ((at ?? 0) < 0 || after < 0) return $"{level}: step {step} of its solution ({a.Describe()}) is too close to its moment to move {shift} s";
        solution.Actions[step] = new ScriptAction
        {
            Verb = a.Verb, Target = a.Target, Point = a.Point, Frame = a.Frame, At = at, When = a.When, Occurrence = a.Occurrence,
            After = after, HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key, Play = a.Play,
        };
        var runner = level.Runner(LevelScript.Parse(solution.ToJson()));
        var result = runner.Run();
        return result == LevelResult.Won ? null : $"{level}: its solution with step {step} ({a.Describe()}) moved {shift:+0.0;-0.0} s ends {result}{Refusal(runner)}";
    }

    /// <summary>
    /// The failure script loses, with one cause, and the failure screen shows that cause's line in both languages
    /// (<paramref name="english"/> and <paramref name="chinese"/> when given; else the line the game's own levels
    /// show for that cause, or at least a line) with Replay in focus. Returns the cause it lost for.
    /// </summary>
    public static string? FailureLoses(LevelRef level, string script, string? cause, string? english, string? chinese, out string? lostFor)
    {
        lostFor = null;
        var runner = level.Runner(level.Script(script));
        var result = runner.Run();
        if (result != LevelResult.Failed) return $"{level}: {script} ends {result}{Refusal(runner)}";
        var causes = runner.Trace.Lines.Where(l => l.Contains("\"event\":\"cause\"", StringComparison.Ordinal)).ToList();
        if (causes.Count != 1) return $"{level}: {script} lost with {causes.Count} causes traced";
        lostFor = causes[0].Split("\"value\":\"")[1].Split('"')[0];
        if (cause != null && lostFor != cause) return $"{level}: {script} lost for {lostFor}, not {cause}";
        if (english == null && CAUSE_LINES.TryGetValue(lostFor, out var lines)) (english, chinese) = lines;

        var screen = runner.Find("LevelShell/Canvas/LevelFailedUI")!;
        for (var i = 0; i < 240 && !screen.ActiveInHierarchy; i++) runner.Step();
        if (!screen.ActiveInHierarchy) return $"{level}: {script}: the failure screen did not show";
        runner.Step();
        var line = runner.Find("LevelShell/Canvas/LevelFailedUI/Panel/Message")!.GetComponent<TextLabel>()!;
        var shown = line.Text;
        App.instance.SwitchLanguage(App.Languages.CN);
        var shownCn = line.Text;
        App.instance.SwitchLanguage(App.Languages.EN);
        if (string.IsNullOrWhiteSpace(shown) || string.IsNullOrWhiteSpace(shownCn)) return $"{level}: {script}: the failure screen says nothing of why ({lostFor})";
        if (english != null && shown != english) return $"{level}: {script}: the failure screen says \"{shown}\", not \"{english}\"";
        if (chinese != null && shownCn != chinese) return $"{level}: {script}: the failure screen says \"{shownCn}\" in Chinese, not \"{chinese}\"";
        // The way out is where the keys are: Replay has the focus.
        var focused = FocusNavigator.Of(runner.Runtime).Focused;
        return focused?.SceneObject.Name == "Replay" ? null : $"{level}: {script}: {focused?.SceneObject.Name ?? "nothing"} has the focus on the failure screen, not Replay";
    }

    /// <summary>The line of the failure screen for each cause, in English and Chinese, as the game's own levels show them.</summary>
    public static readonly IReadOnlyDictionary<string, (string English, string Chinese)> CAUSE_LINES = new Dictionary<string, (string, string)>
    {
        ["fell"] = ("The cat fell into the gap.", "猫咪掉进了沟里。"),
        ["shot"] = ("The cat was shot.", "猫咪被子弹打中了。"),
        ["eaten"] = ("The crocodile caught the cat.", "鳄鱼抓住了猫咪。"),
        ["missed"] = ("The stone missed the crocodile.", "石头没有砸中鳄鱼。"),
        ["drowned"] = ("The cat fell into the water.", "猫咪掉进了水里。"),
        ["spiked"] = ("The cat fell onto the spikes.", "猫咪掉到了尖刺上。"),
        ["tooLight"] = ("The box was too light to reach the path.", "箱子太轻，够不到路面。"),
        ["tooHeavy"] = ("The box is too heavy: it sank below the path.", "箱子太重，沉到了路面下面。"),
        ["doorShut"] = ("The door was still shut.", "门还关着。"),
    };

    /// <summary>
    /// A failure script that runs the level into a dead end (the trace's deadEnd) sees the level end at once: within
    /// <see cref="DEAD_END_WITHIN"/> of the last touch before it. A script that loses otherwise passes as it is.
    /// </summary>
    public static string? DeadEndShowsAtOnce(LevelRef level, string script)
    {
        var runner = level.Runner(level.Script(script));
        runner.Run();
        var lines = runner.Trace.Lines;
        var end = lines.FirstOrDefault(l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
        if (end == null) return null;
        var touch = lines.TakeWhile(l => l != end).LastOrDefault(l => l.Contains("\"subject\":\"touch\",\"event\":\"began\"", StringComparison.Ordinal));
        if (touch == null) return $"{level}: {script}: a dead end came before any touch";
        var late = Time(end) - Time(touch);
        return late <= DEAD_END_WITHIN ? null : $"{level}: {script}: the dead end ended the level {late:0.00} s after the touch that made it (at most {DEAD_END_WITHIN} s)";
    }

    /// <summary>The way out of a loss: the failure script, Replay on the failure screen, and the solution played again to a win.</summary>
    public static string? ReplayAfterFailureWins(LevelRef level, string script)
    {
        var fail = level.Script(script);
        var play = level.NewScript(fail.Seconds + level.Solution().Seconds + 10);
        play.Actions.AddRange(fail.Actions.Where(a => a.Play == 1));
        play.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, When = "level result failed", After = 3.5, Target = "LevelShell/Canvas/LevelFailedUI/Panel/Replay" });
        foreach (var a in level.Solution().Actions.Where(a => a.Play == 1 && a.Frame == null))
            play.Actions.Add(new ScriptAction
            {
                Verb = a.Verb, Target = a.Target, Point = a.Point, At = a.At, When = a.When, Occurrence = a.Occurrence, After = a.After,
                HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key, Play = 2,
            });
        var runner = level.Runner(LevelScript.Parse(play.ToJson()));
        var result = runner.Run();
        var plays = runner.Trace.Lines.Count(l => l.Contains("\"subject\":\"level\",\"event\":\"play\"", StringComparison.Ordinal));
        if (plays != 2) return $"{level}: {script}, then Replay: {plays} plays of the level, not 2{Refusal(runner)}";
        return result == LevelResult.Won ? null : $"{level}: {script}, then Replay and the solution: ends {result}{Refusal(runner)}";
    }

    /// <summary>
    /// The cat stays within the level's play area (which every window shows whole) all the way of its solution, from
    /// where it waits to the cage: its path is seen.
    /// </summary>
    public static string? CatPathInView(LevelRef level)
    {
        var runner = level.Runner(level.Solution());
        while (!runner.IsOver)
        {
            runner.Step();
            if (runner.Game.isLeveEnd) break;
            if (runner.Find("Cat0") is not { } cat || Quillbee.Engine.Drawing.Camera.Main(runner.Runtime) is not { HasPlayArea: true } camera) continue;
            var a = camera.PlayArea;
            var c = camera.Transform.Position;
            var p = cat.Transform.Position;
            // The cat's feet are at its position; a little of it may lean over the edge.
            if (p.X < a.X + c.X - 0.25f || p.X > a.Z + c.X + 0.25f || p.Y < a.Y + c.Y - 0.25f || p.Y + 1.1f > a.W + c.Y + 0.25f)
                return $"{level}: at frame {runner.Frame} of its solution the cat, at ({p.X:0.00}, {p.Y:0.00}), is outside the play area x {a.X + c.X:0.00} to {a.Z + c.X:0.00}, y {a.Y + c.Y:0.00} to {a.W + c.Y:0.00}";
        }
        return null;
    }

    public static double Time(string line) => double.Parse(line.Split("\"time\":")[1].Split(',')[0], CultureInfo.InvariantCulture);

    private static string Refusal(LevelRunner runner) => runner.Player.Refusal is { } r ? $" ({r})" : "";
}
