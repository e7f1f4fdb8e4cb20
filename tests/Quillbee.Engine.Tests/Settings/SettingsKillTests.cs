using System.Collections.Concurrent;
using System.Diagnostics;
using Quillbee.Engine.Settings;
using Xunit.Abstractions;

namespace Quillbee.Engine.Tests.Settings;

/// <summary>
/// A child process writes to the store as fast as it can and reports each write once it has returned; it is
/// killed outright at a random moment, again and again. No reported write may be missing afterwards.
/// </summary>
public sealed class SettingsKillTests(ITestOutputHelper output) : IDisposable
{
    private const int KILLS = 24;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Every_returned_write_survives_a_kill_at_a_random_moment()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        var lastCounter = 0;
        var totalWrites = 0;

        for (var round = 0; round < KILLS; round++)
        {
            var context = $"seed {seed}, round {round}";
            var reported = await RunAndKill($"r{round}", TimeSpan.FromMilliseconds(random.Next(0, 25)));

            foreach (var line in reported)
            {
                var parts = line.Split(' ', 3);
                if (parts[1] == "counter") lastCounter = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                else expected[parts[1]] = line;
            }
            totalWrites += reported.Count;

            using var capture = Log.Capture();
            using var store = new FileSettingsStore(_folder.Path);
            Assert.True(capture.Lines.Count == 0, $"{context}: {string.Join(" | ", capture.Lines)}");
            foreach (var (key, line) in expected)
            {
                var parts = line.Split(' ', 3);
                var actual = parts[0] == "int" ? store.GetInt(key, int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture) : store.GetString(key, "<absent>");
                Assert.True(actual == parts[2], $"{context}: '{key}' reads {actual}, the child had written {parts[2]}");
            }
            // The write after the last reported one may or may not have landed; nothing older may be lost.
            var counter = store.GetInt("counter");
            Assert.True(counter == lastCounter || counter == lastCounter + 1, $"{context}: counter {counter}, last reported {lastCounter}");
            lastCounter = counter;
        }

        output.WriteLine($"{KILLS} kills, {totalWrites} writes reported before them, {expected.Count + 1} keys checked (seed {seed})");
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        Assert.True(totalWrites > KILLS, $"the children reported only {totalWrites} writes: the kills did not land during bursts");
    }

    /// <summary>Starts the probe, kills it <paramref name="after"/> its store is open, returns the lines it got out.</summary>
    private async Task<List<string>> RunAndKill(string prefix, TimeSpan after)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillbee.SettingsProbe.dll"));
        start.ArgumentList.Add(_folder.Path);
        start.ArgumentList.Add(prefix);

        using var child = Process.Start(start)!;
        var lines = new ConcurrentQueue<string>();
        var ready = new TaskCompletionSource();
        var reader = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "ready") ready.TrySetResult();
                else if (line.EndsWith(" $", StringComparison.Ordinal)) lines.Enqueue(line[..^2]);
                // A line cut short by the kill reports nothing: its write may or may not have returned.
            }
            ready.TrySetResult();
        });
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            return await KillDuringWrites(child, lines, ready.Task, reader, errors, after);
        }
        finally
        {
            // A test that gives up (a timeout on a very busy machine) leaves no probe behind, writing on.
            if (!child.HasExited) child.Kill();
        }
    }

    private static async Task<List<string>> KillDuringWrites(Process child, ConcurrentQueue<string> lines, Task ready, Task reader,
        Task<string> errors, TimeSpan after)
    {
        // A deadline, not a wait: a .NET process can take more than half a minute to start on a machine whose
        // every core is busy with other builds.
        await ready.WaitAsync(TimeSpan.FromMinutes(5));
        // On a busy machine a write to disk can take longer than the whole kill window; wait for the burst to
        // be under way, so that every kill lands between or inside writes rather than before the first one.
        var burst = DateTime.UtcNow.AddSeconds(60);
        while (lines.IsEmpty && !child.HasExited && DateTime.UtcNow < burst) await Task.Delay(1);
        if (after > TimeSpan.Zero) await Task.Delay(after);
        if (child.HasExited) Assert.Fail($"the probe ended by itself: {await errors}");
        child.Kill(); // SIGKILL: no finalisers, no flushing, no clean-up
        await child.WaitForExitAsync();
        await reader;
        return [.. lines];
    }
}
