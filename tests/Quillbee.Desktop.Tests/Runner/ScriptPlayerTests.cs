/*
 * Plays short scripts in a LevelRunner without going through the command line, then judges the
 * play by its trace. Play wraps a list of actions into a whole script and runs it to its end; Has
 * and Frame then search the trace lines as plain text and read frame numbers from them. Time in a
 * script is in seconds and the game steps 60 frames a second, so the frame distances asserted here
 * follow from the script's times. The language tests step a runner by hand instead and compare the
 * texts on screen with the strings stored for each language.
 */
using Quillbee.Engine.Assets;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// How the runner's touches reach the level: through the start overlay and the objects' own buttons, with the
/// click window of wall-clock time, at frames, times and traced events.
/// </summary>
public class ScriptPlayerTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>
    /// Ends in a comma, so at least one more action has to follow it. It counts as actions[0],
    /// which makes the test's own first step actions[1].
    /// </summary>
    private const string START = """{ "at": 0.2, "tap": "LevelShell/Canvas/Start" },""";

    /// <summary>
    /// The run stops when the seconds are used up, even if the level is neither won nor lost. The
    /// runner is handed back afterwards so that its trace, result and objects can be read.
    /// </summary>
    private static LevelRunner Play(string actions, int level = 0, double seconds = 3)
    {
        var script = LevelScript.Parse($$"""{ "level": {{level}}, "seconds": {{seconds}}, "actions": [ {{actions}} ] }""");
        var runner = new LevelRunner(script, Content);
        runner.Run();
        return runner;
    }

    /// <summary>
    /// Matches the raw text of a line, so it relies on "event" coming directly after "subject" with
    /// no spaces. The value and the frame do not matter, and one matching line is enough.
    /// </summary>
    private static bool Has(LevelRunner r, string subject, string kind) =>
        r.Trace.Lines.Any(l => l.Contains($"\"subject\":\"{subject}\",\"event\":\"{kind}\"", StringComparison.Ordinal));

    /// <summary>At 60 frames a second a press of 29 frames lasts 483 ms of wall-clock time and one of 30 lasts 500 ms.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void A_tap_held_too_long_is_no_click_and_the_stone_stays(int holdFrames, bool falls)
    {
        var r = Play(START + $$"""{ "at": 0.5, "tap": "DropStone", "holdFrames": {{holdFrames}} }""");
        // Down and up are expected in all cases: they show that the finger did reach the stone, so
        // a missing click is due to the length of the hold and not to a tap that went astray.
        Assert.True(Has(r, "DropStone", "down"));
        Assert.True(Has(r, "DropStone", "up"));
        Assert.Equal(falls, Has(r, "DropStone", "click"));
        Assert.Equal(falls, Has(r, "DropStone", "fall"));
    }

    [Fact]
    public void Press_and_release_hold_one_finger_down_between_them()
    {
        var r = Play(START + """{ "at": 0.5, "press": "DropStone" }, { "at": 1.5, "release": "DropStone" }""");
        // Single is a check as well: it throws unless the stone was pressed exactly once.
        var down = Frame(r.Trace.Lines.Single(l => l.Contains("\"subject\":\"DropStone\",\"event\":\"down\"", StringComparison.Ordinal)));
        var up = Frame(r.Trace.Lines.Single(l => l.Contains("\"subject\":\"DropStone\",\"event\":\"up\"", StringComparison.Ordinal)));
        // From 0.5 to 1.5 seconds is one second, or 60 frames. That is twice the 30 frames that
        // are already too long for a click, so none may follow.
        Assert.Equal(60, up - down);
        Assert.False(Has(r, "DropStone", "click"));
    }

    /// <summary>The start overlay covers the level: the first tap, wherever it lands, only starts the level.</summary>
    [Fact]
    public void The_first_tap_goes_to_the_start_overlay_and_not_to_what_lies_under_it()
    {
        // START is left out on purpose: the tap at 0.5 has to be the one that meets the overlay.
        var r = Play("""{ "at": 0.5, "tap": "DropStone" }, { "at": 1.0, "tap": "DropStone" }""");
        var play = Frame(r.Trace.Lines.Single(l => l.Contains("\"subject\":\"level\",\"event\":\"play\"", StringComparison.Ordinal)));
        // If the first tap had reached the stone too, there would be two of these lines and Single
        // would throw.
        var down = Frame(r.Trace.Lines.Single(l => l.Contains("\"subject\":\"DropStone\",\"event\":\"down\"", StringComparison.Ordinal)));
        Assert.True(play < down);
        // The taps are 0.5 seconds apart, which is 30 frames: the first one starts the level and
        // the second one presses the stone.
        Assert.Equal(30, down - play);
    }

    [Fact]
    public void A_tap_on_a_screen_point_acts_like_a_tap_on_the_object_there()
    {
        // A first, short run without touches only serves to find out where the stone is on the
        // screen; the second run then taps those numbers.
        var probe = new LevelRunner(LevelScript.Parse("""{ "level": 0, "seconds": 0.2 }"""), Content);
        probe.Run();
        var p = probe.ScreenPointOf("DropStone")!.Value;
        // JSON needs a point as decimal sign. In a culture with a decimal comma, the coordinates
        // would fall apart into extra array items.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var r = Play(START + $$"""{ "at": 0.5, "tap": [{{p.X.ToString("R", inv)}}, {{p.Y.ToString("R", inv)}}] }""");
        Assert.True(Has(r, "DropStone", "fall"));
    }

    [Fact]
    public void A_step_can_wait_for_the_second_time_an_event_happens()
    {
        // The play is given 17 seconds so that the second left turn and the wait after it fit in.
        var r = Play(START + """{ "at": 0.5, "tap": "DropStone" }, { "when": "Enemy turn left", "occurrence": 2, "after": 0.5, "tap": "Cat0" }""", seconds: 17);
        // The subject is not checked here, so the test counts on no other object turning left
        // before the enemy's second time.
        var turns = r.Trace.Lines.Where(l => l.Contains("\"event\":\"turn\",\"value\":\"left\"", StringComparison.Ordinal)).Select(Frame).ToList();
        var walk = Frame(r.Trace.Lines.First(l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"walk\"", StringComparison.Ordinal)));
        Assert.True(turns.Count >= 2);
        // The 0.5 seconds of "after" are 30 frames, and one frame is added on either side of them.
        // With the second turn at frame 600, the cat must start walking at frame 632.
        Assert.Equal(turns[1] + 1 + 30 + 1, walk);
    }

    [Fact]
    public void A_release_of_a_finger_not_held_is_noted_and_the_play_goes_on_but_a_target_no_object_answers_to_stops_it()
    {
        var r = Play(START + """{ "at": 0.6, "release": "Cat0" }, { "at": 0.7, "tap": "DropStone" }""");
        Assert.Contains(r.Trace.Lines, l => l.Contains("\"subject\":\"runner\",\"event\":\"release\",\"value\":\"Cat0 is not held\"", StringComparison.Ordinal));
        Assert.True(Has(r, "DropStone", "fall"));
        // Dropping the stone does not decide the level within the 3 seconds, so the play ran to
        // its time limit and was not stopped by the stray release.
        Assert.Equal(LevelResult.Undecided, r.Result);

        var refused = Play(START + """{ "at": 0.5, "tap": "NoSuchThing" }, { "at": 0.7, "tap": "DropStone" }""");
        Assert.Equal(LevelResult.Refused, refused.Result);
        Assert.Contains(refused.Trace.Lines, l => l.Contains("\"event\":\"refused\",\"value\":\"script: actions[1]: no object is named 'NoSuchThing'", StringComparison.Ordinal));
        // The tap at 0.7 would have dropped the stone, so its absence shows that nothing after the
        // refused step was played.
        Assert.False(Has(refused, "DropStone", "fall"));
    }

    private static int Frame(string line)
    {
        // The 8 is the length of "frame": with its quotes and colon. In {"frame":42,"time"... the
        // key starts at 1, so i is 9, the next comma is at 11 and the slice is 42. The number must
        // be followed by a comma.
        var i = line.IndexOf("\"frame\":", StringComparison.Ordinal) + 8;
        return int.Parse(line[i..line.IndexOf(',', i)], System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A scripted play in the language its command line names: the level's HUD, then the win screen over it.</summary>
public class ScriptedLanguageTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>Each shown text of the loaded scenes that has a fixed text per language, as (object, shown, Chinese, English).</summary>
    private static List<(string Name, string Shown, string Cn, string En)> Texts(LevelRunner r) =>
    [
        .. r.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Where(o => !o.IsDestroyed)
            .SelectMany(o => o.GetComponentsInChildren<Quillbee.Core.TextLangeAdapter>())
            .Where(a => a.m_cnString.Length > 0 && a.m_enString.Length > 0)
            .Select(a => (a.SceneObject.Name, a.text, a.m_cnString, a.m_enString)),
    ];

    [Theory]
    [InlineData("cn", "关卡")]
    [InlineData("en", "LEVEL")]
    public void The_HUD_and_the_win_screen_show_the_language_given_on_the_command_line(string language, string caption)
    {
        var runner = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", "Level1", "solution.json")), Content, language: language);
        // Half a second of play, so that the level's scene and its HUD are there to be read.
        for (var i = 0; i < 30; i++) runner.Step();
        var hud = Texts(runner);
        Assert.Contains(hud, t => t.Name == "Caption" && t.Shown == caption);
        Assert.Equal(LevelResult.Undecided, runner.Result);
        // Run carries on from the frame the steps above had reached; it does not begin the play
        // again.
        Assert.Equal(LevelResult.Won, runner.Run());
        // The win screen comes a while after the result; the runner stops before it.
        for (var i = 0; i < 600 && runner.Find("LevelShell/Canvas/LevelWinUI") is not { ActiveInHierarchy: true }; i++) runner.Step();
        for (var i = 0; i < 30; i++) runner.Step();
        var shown = Texts(runner);
        // Guards the loop below, which would also pass if it saw just the HUD's texts again.
        Assert.True(shown.Count > hud.Count, "the win screen shows texts of its own");
        foreach (var t in shown) Assert.True(t.Shown == (language == "cn" ? t.Cn : t.En), $"{t.Name} shows \"{t.Shown}\"");
    }
}
