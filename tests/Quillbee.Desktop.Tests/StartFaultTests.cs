/*
 * Runs the game as a separate process on a damaged copy of the content and checks its exit code
 * and printed lines. Each round copies the real content folder, overwrites one file with text that
 * cannot be read, starts the game with that copy and filters the output for fault lines. Rounds of
 * one test share the same copy path, so a round has to delete its copy before the next begins.
 */
namespace Quillbee.Desktop.Tests;

/// <summary>Starts that cannot go on: one line saying why, exit code 3, and a program that ends.</summary>
public sealed class StartFaultTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-start-fault").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// File.Copy refuses to overwrite, so the copy folder must not exist yet when this is called.
    /// Only the named file differs from the real content.
    /// </summary>
    private string DamagedContent(string file, string text)
    {
        var copy = Path.Combine(_temp, "content");
        Copy(Quillbee.Engine.Assets.ContentFolder.Find()!, copy);
        File.WriteAllText(Path.Combine(copy, file), text);
        return copy;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Assert.Single on this result fails both when nothing was reported and when a fault was
    /// reported twice.
    /// </summary>
    private static string[] Faults(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("quillbee: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_damaged_title_scene_ends_a_headless_start_with_code_3_as_a_damaged_persistent_scene_does()
    {
        foreach (var scene in new[] { "UI", "Main" })
        {
            var content = DamagedContent($"scenes/{scene}.json", "{ not json");
            var (code, output) = GameProcess.Run(_temp, window: false, "--headless", "--frames", "5", "--content", content);
            Assert.True(code == 3, $"{scene}: exit {code}\n{output}");
            Assert.Contains($"scenes/{scene}.json:1: bad JSON", Assert.Single(Faults(output)));
            // The one line says it all: no error line of the scene loader's before it.
            Assert.DoesNotContain(output.Split('\n'), l => l.Contains("[Error]", StringComparison.Ordinal) && !l.Contains("quillbee: ", StringComparison.Ordinal));
            Directory.Delete(content, recursive: true);
        }
    }

    [WindowFact]
    public void A_damaged_title_or_sound_in_the_window_is_reported_before_the_window_closes_and_the_program_ends()
    {
        // The same text damages both kinds of file: it is no JSON, and after its first four
        // letters it has nothing of a WAV's structure.
        foreach (var (file, expected) in new[] { ("scenes/UI.json", "the title scene cannot be loaded: UI: scenes/UI.json:1: bad JSON"), ("sounds/winSound.wav", "winSound") })
        {
            var content = DamagedContent(file, "RIFF but not a sound");
            var (code, output) = GameProcess.Run(_temp, window: true, "--frames", "30", "--content", content);
            Assert.True(code == 3, $"{file}: exit {code}\n{output}");
            var fault = Assert.Single(Faults(output));
            Assert.Contains(expected, fault);
            // The fault is out before the window's closing, which has been seen to wait for ever.
            var lines = output.Split('\n').ToList();
            var closed = lines.FindIndex(l => l.Contains("window: closed", StringComparison.Ordinal));
            // FindIndex gives -1 for a missing line, so this also fails when the window never
            // reported closing.
            Assert.True(closed > lines.FindIndex(l => l.Contains("quillbee: ", StringComparison.Ordinal)), output);
            Directory.Delete(content, recursive: true);
        }
    }
}
