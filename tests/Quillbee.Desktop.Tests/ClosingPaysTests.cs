using System.Text.Json;
using System.Text.RegularExpressions;
using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// Whatever way the game closes, what a screen owes the player is in the saves afterwards: the win screen's coins,
/// the multiplied reward still in the air, the reward screen's gems still flying.
/// </summary>
public sealed partial class ClosingPaysTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-owed").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [GeneratedRegex(@"tour: \w+ reached at frame (\d+)")]
    private static partial Regex Reached();

    private int? Saved(string run, string key)
    {
        var file = Path.Combine(_temp, run, "data", "settings.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    /// <summary>
    /// The run of frames ends on the very frame the tour reaches its stop (the win screen up, coins or gems in the
    /// air); a second run that goes on past the stop shows the same sum is paid once, not twice.
    /// </summary>
    [Theory]
    [InlineData("win", "coin", 50)]
    [InlineData("coins", "coin", 75)]
    [InlineData("gems", "gem", 100)]
    public void A_run_of_frames_that_ends_over_a_screen_keeps_what_it_owes(string stop, string key, int owed)
    {
        var (code, output) = GameProcess.Run(Path.Combine(_temp, "long"), window: false, "--headless", "--tour", stop, "--frames", "1500");
        Assert.Equal(0, code);
        var match = Reached().Match(output);
        Assert.True(match.Success, output);
        Assert.Equal(owed, Saved("long", key));

        var frame = match.Groups[1].Value;
        (code, output) = GameProcess.Run(Path.Combine(_temp, "cut"), window: false, "--headless", "--tour", stop, "--frames", frame);
        Assert.Equal(0, code);
        Assert.Contains($"reached at frame {frame}", output, StringComparison.Ordinal);
        Assert.Equal(owed, Saved("cut", key));
    }

    /// <summary>A close signal over the win screen (as the window's close button does) still pays its 50 coins.</summary>
    [WindowFact]
    public void Closing_the_window_over_the_win_screen_keeps_its_coins()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quillbee.dll");
        var log = Path.Combine(_temp, "game.txt");
        var script = Path.Combine(_temp, "close.sh");
        File.WriteAllText(script, $$"""
            set -u
            export HOME='{{_temp}}/home'
            env --default-signal=TERM dotnet '{{program}}' --window 640x360 --tour win --data-dir '{{_temp}}/window/data' >> '{{log}}' 2>&1 &
            G=$!
            for i in $(seq 1 900); do grep -q 'tour: win reached' '{{log}}' && break; sleep 0.1; done
            kill -TERM $G
            for i in $(seq 1 150); do kill -0 $G 2>/dev/null || break; sleep 0.1; done
            if kill -0 $G 2>/dev/null; then echo "{{ChildRun.STUCK}} still running 15 s after SIGTERM"; kill -9 $G; fi
            wait $G
            echo "exit $?"
            """);
        var ended = GameProcess.RunScript(script, 1024, 768, TimeSpan.FromMinutes(2), log);
        Assert.True(ended.Output.Contains("exit 0", StringComparison.Ordinal), $"{ended.Output}\n{ChildRun.Tail(log)}");
        Assert.Contains("tour: win reached", File.ReadAllText(log));
        Assert.Equal(50, Saved("window", "coin"));
    }
}
