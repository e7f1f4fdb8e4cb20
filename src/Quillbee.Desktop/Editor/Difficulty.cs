using System.Globalization;
using System.Text;
using Quillbee.Desktop.Runner;
using Quillbee.Levels;

namespace Quillbee.Desktop.Editor;

/// <summary>How far one timed step of the solution may move, earlier and later, and the level still be won.</summary>
public sealed record StepWindow(int Index, string Step, double Earlier, double Later);

/// <summary>The checks a level's recorded solution has to pass, and what they say about how hard it is.</summary>
public sealed record DifficultyReport(
    bool SolutionWins, bool AtOnceLoses, IReadOnlyList<StepWindow> Windows, int MonkeyWins, int MonkeyPlays,
    IReadOnlyList<(string Name, bool Loses)> Failures)
{
    public bool Passes => SolutionWins && AtOnceLoses && Failures.All(f => f.Loses);

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"solution {(SolutionWins ? "wins" : "does NOT win")}; its taps at once {(AtOnceLoses ? "lose" : "do NOT lose")}; ");
        text.Append(CultureInfo.InvariantCulture, $"random taps ({ObjectMonkey.TAPS} on tappable objects) win {MonkeyWins} of {MonkeyPlays}");
        foreach (var w in Windows) text.Append(CultureInfo.InvariantCulture, $"; step {w.Index + 1} ({w.Step}) -{w.Earlier:0.0} s / +{w.Later:0.0} s");
        foreach (var (name, loses) in Failures) text.Append(CultureInfo.InvariantCulture, $"; {name} {(loses ? "loses" : "does NOT lose")}");
        return text.ToString();
    }
}

/// <summary>
/// Plays a level's recorded solution and its variants headless: the solution must win, its taps all at once
/// without the waits must lose, each timed step has a window (found by halving, to 0.1 s, up to 3 s either way)
/// in which it may move and the level still be won, random taps on the level's tappable objects win some of 200
/// plays (the fewer, the harder; the same random plays as the game's checks, seeds 1 to 200), and every failure
/// script must lose.
/// </summary>
public static class Difficulty
{
    public const int MONKEY_PLAYS = 200;
    private const double MAX_SHIFT = 3.0;
    private const double RESOLUTION = 0.1;

    public static DifficultyReport Measure(Func<LevelScript, LevelResult> play, LevelScript solution, IReadOnlyList<string> tappable,
        IEnumerable<(string Name, LevelScript Script)> failures, int monkeyPlays = MONKEY_PLAYS, int seed = 1)
    {
        var wins = play(solution) == LevelResult.Won;
        var atOnce = Copy(solution, solution.Actions.Select((a, i) => Timed(a, 0.3 + 0.1 * i)).ToList());
        var atOnceLoses = play(atOnce) != LevelResult.Won;

        var windows = new List<StepWindow>();
        for (var i = 0; i < solution.Actions.Count; i++)
        {
            var a = solution.Actions[i];
            if (i == 0 || a.Key != null) continue; // the first tap takes the start overlay
            if (a.When == null && a.At is null) continue;
            bool WinsShifted(double by) => play(Copy(solution, solution.Actions.Select((x, j) => j == i ? Shifted(x, by) : x).ToList())) == LevelResult.Won;
            // A step cannot come sooner than its event (or the load): its wait is as far as it can move earlier.
            var earliest = a.When != null ? a.After : a.At!.Value;
            windows.Add(new StepWindow(i, a.Describe(), Reach(d => WinsShifted(-d), Math.Min(MAX_SHIFT, earliest)), Reach(WinsShifted, MAX_SHIFT)));
        }

        var monkeyWins = 0;
        for (var n = 0; n < monkeyPlays && tappable.Count > 0; n++)
        {
            if (play(Monkey(solution, tappable, seed + n)) == LevelResult.Won) monkeyWins++;
        }

        var failed = failures.Select(f => (f.Name, play(f.Script) != LevelResult.Won)).ToList();
        return new DifficultyReport(wins, atOnceLoses, windows, monkeyWins, tappable.Count > 0 ? monkeyPlays : 0, failed);
    }

    /// <summary>
    /// One random play, seeded: the game checks' own (<see cref="ObjectMonkey"/>: the start overlay's button, then
    /// twelve taps on <paramref name="tappable"/> at random moments of the first 15 seconds), so seed N is the play
    /// the checks give seed N on the same objects.
    /// </summary>
    public static LevelScript Monkey(LevelScript solution, IReadOnlyList<string> tappable, int seed) =>
        ObjectMonkey.Script(solution.Level ?? 0, solution.Pack, tappable, seed);

    /// <summary>How far (in seconds, to <see cref="RESOLUTION"/>) a shift may go with the level still won.</summary>
    private static double Reach(Func<double, bool> winsAt, double max)
    {
        if (max < RESOLUTION) return 0;
        if (winsAt(max)) return Math.Round(max, 1);
        double good = 0, bad = max;
        while (bad - good > RESOLUTION)
        {
            var mid = (good + bad) / 2;
            if (winsAt(mid)) good = mid;
            else bad = mid;
        }
        return Math.Round(good, 1);
    }

    private static LevelScript Copy(LevelScript from, List<ScriptAction> actions)
    {
        var copy = new LevelScript { Level = from.Level, Seed = from.Seed, Seconds = from.Seconds, UnlockLevel = from.UnlockLevel, Screen = from.Screen };
        copy.Actions.AddRange(actions);
        return copy;
    }

    private static ScriptAction Timed(ScriptAction a, double at) => new()
    {
        Verb = a.Verb, Target = a.Target, Point = a.Point, At = at, HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key, Play = a.Play,
    };

    private static ScriptAction Shifted(ScriptAction a, double by) => new()
    {
        Verb = a.Verb, Target = a.Target, Point = a.Point, Frame = a.Frame, When = a.When, Occurrence = a.Occurrence, Play = a.Play,
        HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key,
        At = a.At is { } at ? Math.Max(0, at + by) : null,
        After = a.When != null ? Math.Max(0, a.After + by) : a.After,
    };
}
