using System.Diagnostics;
using Quillbee.Tests;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// Publishing and making the archive build and precompile, which takes the machine's cores for a while: these run
/// alone, after the tests that run side by side, so windows waiting for their turn on a busy machine are not
/// starved by them.
/// </summary>
[CollectionDefinition("Packaging", DisableParallelization = true)]
public sealed class PackagingCollection;

/// <summary>The published folder is the game: it runs from anywhere, and a broken one says so in one line.</summary>
[Collection("Packaging")]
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

    [Fact]
    public void The_linux_archive_is_made_precompiled_and_its_program_runs_from_another_working_folder()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            return; // the archive for this machine's system is made and run on Linux x64 only
        // The archive is made from a copy of the sources: making it restores and builds for its system, which
        // must not touch the build the other tests are running.
        var repository = Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory))!;
        var sources = Path.Combine(_temp, "sources");
        foreach (var folder in new[] { "src", "content", "packaging" }) CopyFolder(Path.Combine(repository, folder), Path.Combine(sources, folder));
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets", ".globalconfig", ".editorconfig", "BannedSymbols.txt" })
            File.Copy(Path.Combine(repository, file), Path.Combine(sources, file));
        var output = Path.Combine(_temp, "out");
        var (makeCode, makeOutput) = Run(sources, "bash", [Path.Combine(sources, "packaging", "make-archive.sh"), "linux-x64", output],
            packages: PackageFolder(repository), limit: TimeSpan.FromMinutes(8));
        Assert.True(makeCode == 0, makeOutput);
        Assert.True(File.Exists(Path.Combine(output, "quillbee-linux-x64.tar.gz")), makeOutput);
        var archived = Path.Combine(output, "quillbee-linux-x64");
        foreach (var file in new[] { "Quillbee.dll", "Quillbee.Game.dll", "MonoGame.Framework.dll" })
        {
            using var stream = File.OpenRead(Path.Combine(archived, file));
            using var image = new System.Reflection.PortableExecutable.PEReader(stream);
            Assert.True(image.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{file} in the archive is not precompiled");
        }
        Assert.True(File.Exists(Path.Combine(archived, "quillbee.desktop")));
        Assert.True(File.Exists(Path.Combine(archived, "install.sh")));

        var elsewhere = Directory.CreateDirectory(Path.Combine(_temp, "elsewhere")).FullName;
        var (code, runOutput) = Run(elsewhere, Path.Combine(archived, "Quillbee"), "--headless", "--frames", "60", "--data-dir", Path.Combine(_temp, "data"));
        Assert.True(code == 0, runOutput);
        Assert.Contains("headless run ended after 60 frames", runOutput);
        Assert.Contains($"built from {Path.Combine(archived, "content")}", runOutput);
    }

    /// <summary>The package folder the test run's own build restored into, so the copy restores from it too.</summary>
    internal static string PackageFolder(string repository)
    {
        var assets = Path.Combine(repository, "src", "Quillbee.Desktop", "obj", "project.assets.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(assets));
        return json.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
    }

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
            if (Path.GetFileName(folder) is not ("bin" or "obj")) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    private (int Code, string Output) Run(string workingFolder, string file, params string[] args) => Run(workingFolder, file, args, null, TimeSpan.FromMinutes(3));

    private (int Code, string Output) Run(string workingFolder, string file, string[] args, string? packages, TimeSpan limit)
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
        if (packages != null) psi.Environment["NUGET_PACKAGES"] = packages;
        var ended = ChildRun.Run(psi, limit);
        if (ended.TimedOut) throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {limit.TotalMinutes} minutes:\n{ended.Output}");
        return (ended.ExitCode, ended.Output);
    }
}
