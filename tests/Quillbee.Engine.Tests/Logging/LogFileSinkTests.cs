/*
 * Checks where LogFileSink puts its lines and how PlatformServices sets it up together with the
 * saves. Opening a sink moves the log of the previous run to a name ending in ".1"; if another
 * open sink holds the usual name, a numbered name is used instead. When no file can be opened, the
 * sink goes on with the console alone. The tests work in a temporary folder and pass in their own
 * console, clock or environment where the result depends on them.
 */
using Quillbee.Engine.Logging;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Engine.Tests.Settings;

namespace Quillbee.Engine.Tests.Logging;

public sealed class LogFileSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Sharing for read and write lets this open a log that a sink is still writing. Empty entries
    /// are dropped, so the newline that ends the last line does not count as a line.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_reach_the_file_and_the_console_at_once_and_the_last_run_is_kept_as_log_1()
    {
        var clock = new ManualClock(new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        // The first sink must be closed before the second opens, or the second would take a
        // numbered name and there would be no rotation to see.
        using (var first = LogFileSink.Open(_folder.Path, clock, TextWriter.Null))
            first.Write(LogLevel.Info, "first run");

        var console = new StringWriter();
        using var sink = LogFileSink.Open(_folder.Path, clock, console);
        // A quarter of a second turns 09.000 into 09.250, which shows that a line carries the time
        // it was written, not the time the sink was opened.
        clock.Advance(0.25);
        sink.Write(LogLevel.Warning, "==== second run");

        // Read while the sink is still open: nothing may wait in a buffer.
        var expected = "2026-05-06T07:08:09.250Z [Warning] ==== second run";
        Assert.Equal([expected], ReadShared(_folder.File("quillbee.log")));
        Assert.Equal(expected + Environment.NewLine, console.ToString());
        Assert.Equal(["2026-05-06T07:08:09.000Z [Info] first run"], ReadShared(_folder.File("quillbee.log.1")));
    }

    /// <summary>
    /// A second copy of the game started while the first still writes its log leaves that log (and the one before
    /// it) alone and writes one of its own; once the first has closed, the next start takes the usual name again.
    /// </summary>
    [Fact]
    public void A_second_copy_writes_a_log_of_its_own_and_leaves_the_first_copy_s_alone()
    {
        // Opening the first copy moves this to quillbee.log.1, where any further rotation of that
        // log would overwrite it.
        File.WriteAllText(_folder.File("quillbee.log"), "older run\n");
        using (var first = LogFileSink.Open(_folder.Path, console: TextWriter.Null))
        {
            first.Write(LogLevel.Info, "first copy");
            using (var second = LogFileSink.Open(_folder.Path, console: TextWriter.Null))
            {
                second.Write(LogLevel.Info, "second copy");
                Assert.Equal(_folder.File("quillbee-2.log"), second.FilePath);
                first.Write(LogLevel.Info, "first copy goes on");
            }
            // The second copy has closed but the first has not, so the numbered name is free again
            // and the usual one is still taken. Opening moves the second copy's only line to
            // quillbee-2.log.1.
            using var again = LogFileSink.Open(_folder.Path, console: TextWriter.Null);
            Assert.Equal(_folder.File("quillbee-2.log"), again.FilePath);
            Assert.Single(ReadShared(_folder.File("quillbee-2.log.1")), l => l.EndsWith("second copy", StringComparison.Ordinal));
        }
        // Still the older run: neither of the two later starts rotated the first copy's log.
        Assert.Equal(["older run"], ReadShared(_folder.File("quillbee.log.1")));
        var firstLog = ReadShared(_folder.File("quillbee.log"));
        Assert.Equal(2, firstLog.Length);
        Assert.EndsWith("first copy goes on", firstLog[1], StringComparison.Ordinal);

        using var later = LogFileSink.Open(_folder.Path, console: TextWriter.Null);
        Assert.Equal(_folder.File("quillbee.log"), later.FilePath);
    }

    [Fact]
    public void Lines_from_several_threads_stay_whole()
    {
        using (var sink = LogFileSink.Open(_folder.Path, console: TextWriter.Null))
            Parallel.For(0, 400, i => sink.Write(LogLevel.Info, $"line {i} " + new string('x', 200)));

        var lines = ReadShared(_folder.File("quillbee.log"));
        Assert.Equal(400, lines.Length);
        // The pattern is anchored at both ends and wants exactly 200 x's, so a line cut or mixed
        // with another fails; the count of 400 catches lost ones.
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[Info\] line \d+ x{200}$", l));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_standard_error()
    {
        // A plain file where a parent folder is needed makes creating the log folder fail whatever
        // rights the user running the test has.
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();
        using var sink = LogFileSink.Open(Path.Combine(blocker, "logs"), console: console);
        sink.Write(LogLevel.Error, "still heard");

        Assert.False(sink.HasFile);
        Assert.Contains("could not be opened", console.ToString());
        // The notice about the failed open comes first, and later lines still follow it on the
        // console.
        Assert.EndsWith("[Error] still heard" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void The_platform_start_puts_saves_and_log_where_the_queries_say_and_offers_them_to_the_runtime()
    {
        // Home folder and language come from this dictionary, so the result does not depend on the
        // machine's own settings.
        var env = new PlatformEnvironment(
            new Dictionary<string, string> { ["HOME"] = _folder.Path, ["LANG"] = "zh_TW.UTF-8" }, HostOs.Linux, "");
        var runtime = new HeadlessHost().Runtime;
        // Log.Sink is shared by the whole process. Start replaces it and disposing the platform
        // puts this one back, which keeps other tests from writing to a closed log.
        var before = Log.Sink;
        using (var platform = PlatformServices.Start(new PlatformOptions { Seed = 42 }, env))
        {
            platform.Register(runtime);
            Assert.Same(platform.LogSink, Log.Sink);
            runtime.Services.Get<ISettingsStore>().SetInt("coin", 3);
            Assert.Equal(OsLanguage.ChineseTraditional, runtime.Services.Get<SystemQueries>().Language);
        }
        Assert.Same(before, Log.Sink);

        var data = Path.Combine(_folder.Path, ".local", "share", "quillbee");
        // Read only after the platform is disposed, when the saved value must be on disk.
        Assert.Contains("\"coin\": 3", File.ReadAllText(Path.Combine(data, FileSettingsStore.FILE_NAME)));
        var log = ReadShared(Path.Combine(_folder.Path, ".local", "state", "quillbee", LogFileSink.FILE_NAME));
        Assert.Contains(log, l => l.Contains("seed 42") && l.Contains("ChineseTraditional"));
    }

    [Fact]
    public void A_logs_link_in_the_data_folder_is_not_followed_and_the_saves_still_open()
    {
        using var elsewhere = new TempFolder();
        var data = _folder.File("data");
        Directory.CreateDirectory(data);
        // The link stands where the log folder would be made inside the data folder, so following
        // it would put the log in the other folder.
        Directory.CreateSymbolicLink(Path.Combine(data, PlatformOptions.LOG_FOLDER), elsewhere.Path);
        var env = new PlatformEnvironment(new Dictionary<string, string> { ["HOME"] = _folder.Path }, HostOs.Linux, "");
        using (var platform = PlatformServices.Start(new PlatformOptions { DataDir = data, Seed = 1 }, env))
        {
            // Only the log is given up; the settings in the same data folder still take the value.
            Assert.False(platform.LogSink.HasFile);
            platform.Settings.SetInt("coin", 3);
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere.Path));
        Assert.Contains("\"coin\": 3", File.ReadAllText(Path.Combine(data, FileSettingsStore.FILE_NAME)));
    }
}
