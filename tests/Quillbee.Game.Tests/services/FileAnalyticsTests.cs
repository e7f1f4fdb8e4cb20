/*
 * Checks that FileAnalytics appends each event as a JSON line to a file in the data directory, and
 * that it does not block when a named pipe sits at that path. The directory is temporary, reaches
 * the service through SystemQueries and is deleted after the test. The pipe is made by calling
 * libc directly, so the test needs a Unix-like system.
 */
using System.Runtime.InteropServices;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Services;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public sealed class FileAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own
    /// directory.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quillbee-analytics").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private FileAnalytics Start()
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Add(new SystemQueries(new PlatformOptions { DataDir = _data, Seed = 1 }, PlatformEnvironment.Current()));
        return new FileAnalytics(host.Runtime);
    }

    [Fact]
    public void Events_are_appended_one_line_each_and_a_pipe_in_place_of_the_file_is_refused_without_a_hang()
    {
        var analytics = Start();
        analytics.LogEvent("Quillbee_0");
        analytics.LogEvent("Quillbee_1");
        var lines = File.ReadAllLines(Path.Combine(_data, FileAnalytics.FILE_NAME));
        Assert.Equal(["Quillbee_0", "Quillbee_1"], lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));

        File.Delete(Path.Combine(_data, FileAnalytics.FILE_NAME));
        // mkfifo fails on an existing path, hence the deletion first. The mode 0x1A4 is octal 644:
        // the owner may read and write, others may read.
        Assert.Equal(0, mkfifo(Path.Combine(_data, FileAnalytics.FILE_NAME), 0x1A4));
        using var log = Log.Capture();
        // Opening a pipe for writing normally waits for a reader, and none exists here. Running
        // the call on a task with a bounded wait turns a hang into a failed assertion.
        var logging = Task.Run(() => analytics.LogEvent("Quillbee_2"));
        Assert.True(logging.Wait(TimeSpan.FromSeconds(30)), "the event waited on the pipe");
        Assert.Contains(log.Lines, l => l.Contains("analytics.jsonl is not a regular file", StringComparison.Ordinal));
        // The refused event is missing from the file but still joins the list in memory.
        Assert.Equal(["Quillbee_0", "Quillbee_1", "Quillbee_2"], analytics.Events);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
