using Quillbee.Engine.Assets;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>A scripted play in the window: it wins as headless does, and what it records plays back headless.</summary>
public sealed class WindowPlayTests : IDisposable
{
    private const int FRAMES = 820;
    private static readonly string Content = ContentFolder.Find()!;
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-window-play").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// A window run of a fixed number of frames traces, frame for frame, what a headless run of the same frames
    /// traces: the level's load lands on the same frame however long the worker takes to read it.
    /// </summary>
    [WindowFact]
    public void The_solution_wins_in_the_window_frame_for_frame_as_headless_and_its_recording_wins_headless()
    {
        var script = Path.Combine(Content, "levels", "Level0", "solution.json");
        var shot = Path.Combine(_temp, "end.png");
        var record = Path.Combine(_temp, "taps.json");
        var trace = Path.Combine(_temp, "window.jsonl");
        var (code, output) = GameProcess.Run(_temp, window: true,
            "--script", script, "--frames", FRAMES.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uncapped",
            "--window", "1920x1080", "--screenshot", shot, "--record", record, "--trace", trace);
        Assert.True(code == 0, output);
        Assert.True(new FileInfo(shot).Length > 0);

        var headless = new StringWriter();
        var runner = new LevelRunner(LevelScript.Load(script), Content, trace: headless);
        while (runner.Frame < FRAMES) runner.Step();
        var expected = headless.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(expected, File.ReadAllLines(trace));
        Assert.Contains("{\"frame\":3,\"time\":0.0500,\"subject\":\"level\",\"event\":\"loaded\",\"value\":\"Level0\"}", expected);

        var replay = new LevelRunner(LevelScript.Load(record), Content);
        Assert.Equal(LevelResult.Won, replay.Run());
    }

    /// <summary>
    /// A play that goes on past its result traces the same in the window as headless: the level fails, Replay on
    /// the failure screen, the level fails again, and the failure screen is up in the last frame. The exit code is
    /// the last play's.
    /// </summary>
    [WindowFact]
    public void Fail_then_Replay_then_fail_plays_in_the_window_frame_for_frame_as_headless()
    {
        const int PLAYED = 700;
        var script = Path.Combine(_temp, "replay.json");
        File.WriteAllText(script, """
            { "level": 0, "seconds": 30, "actions": [
              { "at": 0.2, "tap": "LevelShell/Canvas/Start" }, { "at": 0.5, "tap": "Cat0" },
              { "when": "level result failed", "after": 3.5, "tap": "LevelShell/Canvas/LevelFailedUI/Panel/Replay" },
              { "play": 2, "at": 0.2, "tap": "LevelShell/Canvas/Start" }, { "play": 2, "at": 0.5, "tap": "Cat0" } ] }
            """);
        var shot = Path.Combine(_temp, "second-failure.png");
        var trace = Path.Combine(_temp, "window.jsonl");
        var (code, output) = GameProcess.Run(_temp, window: true,
            "--script", script, "--frames", PLAYED.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uncapped",
            "--window", "1920x1080", "--screenshot", shot, "--trace", trace);
        Assert.True(code == 1, output);
        Assert.True(new FileInfo(shot).Length > 0);

        var headless = new StringWriter();
        var runner = new LevelRunner(LevelScript.Load(script), Content, trace: headless);
        while (runner.Frame < PLAYED) runner.Step();
        Assert.True(runner.Find("LevelShell/Canvas/LevelFailedUI") is { ActiveInHierarchy: true }, "no failure screen after the second failure");
        var expected = headless.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(expected, File.ReadAllLines(trace));
        Assert.Equal(2, expected.Count(l => l.Contains("\"subject\":\"level\",\"event\":\"result\",\"value\":\"failed\"", StringComparison.Ordinal)));
    }
}
