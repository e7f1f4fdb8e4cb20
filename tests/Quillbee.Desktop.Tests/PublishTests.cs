using System.Diagnostics;
using Quillbee.Tests;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests;

/// <summary>The published folder is the game: it runs from anywhere, and a broken one says so in one line.</summary>
public sealed class PublishTests : IDisposable
{
#if DEBUG
    private const string CONFIGURATION = "Debug";
#else
    private const string CONFIGURATION = "Release";
#endif

    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-publish").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void A_published_folder_runs_from_another_working_folder_and_without_content_stops_with_one_line_and_exit_3()
    {
        var repository = Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory))!;
        var published = Path.Combine(_temp, "published");
        // The projects are built already (the test run builds them first): publishing only gathers the files.
        var (publishCode, publishOutput) = Run(repository, "dotnet", "publish", Path.Combine(repository, "src", "Quillbee.Desktop"),
            "-c", CONFIGURATION, "--no-build", "-nologo", "-o", published);
        Assert.True(publishCode == 0, publishOutput);

        var elsewhere = Directory.CreateDirectory(Path.Combine(_temp, "elsewhere")).FullName;
        var program = Path.Combine(published, "Quillbee.dll");
        var (code, output) = Run(elsewhere, "dotnet", program, "--headless", "--frames", "120", "--data-dir", Path.Combine(_temp, "data"));
        Assert.True(code == 0, output);
        Assert.Contains("headless run ended after 120 frames", output);
        Assert.Contains($"built from {Path.Combine(published, "content")}", output);

        Directory.Move(Path.Combine(published, "content"), Path.Combine(published, "content-moved"));
        (code, output) = Run(elsewhere, "dotnet", program, "--headless", "--frames", "120", "--data-dir", Path.Combine(_temp, "data"));
        Assert.Equal(3, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var error = Assert.Single(lines, l => l.Contains("[Error]"));
        Assert.Contains("no content folder", error);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // The log keeps the detail the terminal is spared.
        var log = File.ReadAllText(Path.Combine(_temp, "data", "logs", "quillbee.log"));
        Assert.Contains("no content folder", log);
        Assert.Contains(nameof(StartupException), log);
    }

    private (int Code, string Output) Run(string workingFolder, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["HOME"] = Path.Combine(_temp, "home");
        psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(_temp, "home");
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var ended = ChildRun.Run(psi, TimeSpan.FromMinutes(3));
        if (ended.TimedOut) throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within 3 minutes:\n{ended.Output}");
        return (ended.ExitCode, ended.Output);
    }
}
