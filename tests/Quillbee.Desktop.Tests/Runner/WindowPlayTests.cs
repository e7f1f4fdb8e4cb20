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
}
