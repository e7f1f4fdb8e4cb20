using Quillbee.Engine.Assets;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>A scripted play in the window: it wins as headless does, and what it records plays back headless.</summary>
[Collection("Level plays")]
public sealed class WindowPlayTests : IDisposable
{
    private static readonly string Content = ContentFolder.Find()!;
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-window-play").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [WindowFact]
    public void The_solution_wins_in_the_window_and_its_recording_wins_headless()
    {
        var shot = Path.Combine(_temp, "end.png");
        var record = Path.Combine(_temp, "taps.json");
        var (code, output) = GameProcess.Run(_temp, window: true,
            "--script", Path.Combine(Content, "levels", "Level0", "solution.json"), "--frames", "820", "--uncapped",
            "--window", "640x360", "--screenshot", shot, "--record", record);
        Assert.True(code == 0, output);
        Assert.True(new FileInfo(shot).Length > 0);

        var replay = new LevelRunner(LevelScript.Load(record), Content);
        Assert.Equal(LevelResult.Won, replay.Run());
    }
}
