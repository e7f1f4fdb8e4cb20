/*
 * Checks how WindowSizeMemory picks the opening size from a saved or requested one, and which
 * later sizes it stores. Two tests work on an in-memory settings store with a made-up 2600×1300
 * desktop area. The last starts the game itself on a settings file with a huge size and reads back
 * what the game saved on exit.
 */
using System.Text.Json;
using Quillbee.Desktop.Platform;
using Quillbee.Engine.Settings;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class WindowSizeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-window").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Each side is bounded separately, so 16384×700 opens as 2600×700, and 10 is raised to the
    /// minimum of 64. A zero side is not raised: it discards the pair, so 0×700 gives the default
    /// 1280×720.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 2147483647, 2600, 1300)]
    [InlineData(100000, 100000, 2600, 1300)]
    [InlineData(16384, 16384, 2600, 1300)]
    [InlineData(16384, 700, 2600, 700)]
    [InlineData(1000, 700, 1000, 700)]
    [InlineData(10, 10, 64, 64)]
    [InlineData(0, 700, 1280, 720)]
    public void A_saved_size_opens_within_the_desktop(int savedW, int savedH, int w, int h)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WindowSizeMemory.WIDTH_KEY, savedW);
        settings.SetInt(WindowSizeMemory.HEIGHT_KEY, savedH);
        Assert.Equal((w, h), new WindowSizeMemory(settings, null, (2600, 1300)).Initial);
    }

    [Fact]
    public void Sizes_from_the_command_line_and_an_unknown_desktop_are_bounded_too_and_only_real_sizes_are_kept()
    {
        var settings = new MemorySettingsStore();
        // Nothing is saved yet, so the result comes from the requested size alone, cut to the
        // desktop.
        Assert.Equal((2600, 1300), new WindowSizeMemory(settings, (100000, 100000), (2600, 1300)).Initial);
        settings.SetInt(WindowSizeMemory.WIDTH_KEY, 65535);
        settings.SetInt(WindowSizeMemory.HEIGHT_KEY, 65535);
        // With no desktop size to go by, each side is capped at 4096.
        Assert.Equal((4096, 4096), new WindowSizeMemory(settings, null, null).Initial);

        var memory = new WindowSizeMemory(settings, null, (2600, 1300));
        memory.Resized((65535, 65535));
        memory.Resized((0, 0));
        // The store still holds the 65535 set above, so the zero size just reported has not
        // overwritten it; the 1000×700 that follows replaces both sides.
        Assert.Equal(65535, settings.GetInt(WindowSizeMemory.WIDTH_KEY));
        memory.Resized((1000, 700));
        Assert.Equal((1000, 700), (settings.GetInt(WindowSizeMemory.WIDTH_KEY), settings.GetInt(WindowSizeMemory.HEIGHT_KEY)));
    }

    [WindowFact]
    public void A_start_with_a_huge_saved_window_opens_normally_and_saves_the_size_it_got()
    {
        // Each of these took the game down at start, or held it for over 30 s, and the size got was kept for the next start.
        foreach (var side in new[] { 2147483647, 100000, 16384 })
        {
            var data = Path.Combine(_temp, "data");
            Directory.CreateDirectory(data);
            // The sides are written as plain JSON numbers; the largest is the top of the int
            // range, so it still parses as an int.
            File.WriteAllText(Path.Combine(data, FileSettingsStore.FILE_NAME),
                $"{{ \"{WindowSizeMemory.WIDTH_KEY}\": {side}, \"{WindowSizeMemory.HEIGHT_KEY}\": {side} }}");
            var (code, output) = GameProcess.Run(_temp, window: true, "--frames", "5");
            Assert.True(code == 0, $"{side}: {output}");
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, FileSettingsStore.FILE_NAME)));
            var w = saved.RootElement.GetProperty(WindowSizeMemory.WIDTH_KEY).GetInt32();
            var h = saved.RootElement.GetProperty(WindowSizeMemory.HEIGHT_KEY).GetInt32();
            // The upper bound excludes 16384, the smallest side tried, so a huge size left
            // unchanged in the file fails in each round.
            Assert.True(w is >= 64 and < 16384 && h is >= 64 and < 16384, $"{side}: saved {w}x{h}\n{output}");
            // The next round must start from its own settings file, not from the size this run
            // saved.
            Directory.Delete(data, recursive: true);
        }
    }
}
