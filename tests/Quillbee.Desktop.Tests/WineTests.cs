using System.Diagnostics;
using System.IO.Compression;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

/// <summary>A test that runs the Windows build under Wine: skipped where there is no Wine (or not Linux x64) to run it.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            Skip = "the Windows build is run under Wine on Linux x64 only";
        else if (WineTests.Wine == null) Skip = "no Wine to run the Windows build; install it with: sudo apt-get install -y wine64";
        else if (!GameProcess.CanShowWindows) Skip = GameProcess.NO_WINDOWS;
    }
}

/// <summary>
/// The Windows archive, made as a player gets it and run under Wine: every level's solution wins, the content
/// validates, and a window draws the title with its labels (the game's own fonts: Windows has no fontconfig),
/// keeping its saves and log where the README says a Windows player finds them.
/// </summary>
[Collection("Packaging")]
public sealed class WineTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-wine").FullName;

    /// <summary>Debian's Wine loader: <c>wine</c> when the wrapper is installed, else the 64-bit loader itself.</summary>
    public static string? Wine => GameProcess.Find("wine") ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null);

    public void Dispose()
    {
        // Wine's server keeps the prefix open for a few seconds after its last program.
        var server = GameProcess.Find("wineserver") ?? (File.Exists("/usr/lib/wine/wineserver64") ? "/usr/lib/wine/wineserver64" : null);
        if (server != null && Directory.Exists(Path.Combine(_temp, "prefix"))) Run(server, ["-k"], display: null, TimeSpan.FromSeconds(30));
        Directory.Delete(_temp, recursive: true);
    }

    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    [WineFact]
    public void The_windows_archive_runs_under_wine_wins_every_level_validates_and_draws_the_title_with_its_labels()
    {
        var repository = Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory))!;
        var sources = Path.Combine(_temp, "sources");
        foreach (var folder in new[] { "src", "content", "packaging" }) PublishTests.CopyFolder(Path.Combine(repository, folder), Path.Combine(sources, folder));
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets", ".globalconfig", ".editorconfig", "BannedSymbols.txt" })
            File.Copy(Path.Combine(repository, file), Path.Combine(sources, file));
        var output = Path.Combine(_temp, "out");
        var make = new ProcessStartInfo("bash", [Path.Combine(sources, "packaging", "make-archive.sh"), "win-x64", output]) { WorkingDirectory = sources };
        make.Environment["NUGET_PACKAGES"] = PublishTests.PackageFolder(repository);
        make.Environment["DOTNET_NOLOGO"] = "1";
        make.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var made = ChildRun.Run(make, TimeSpan.FromMinutes(8));
        Assert.True(!made.TimedOut && made.ExitCode == 0, made.Output);
        var unpacked = Path.Combine(_temp, "unpacked");
        ZipFile.ExtractToDirectory(Path.Combine(output, "quillbee-win-x64.zip"), unpacked);
        var exe = Path.Combine(unpacked, "quillbee-win-x64", "Quillbee.exe");
        Assert.True(File.Exists(exe));

        for (var level = 0; level < 5; level++)
        {
            var solution = Path.Combine(unpacked, "quillbee-win-x64", "content", "levels", $"Level{level}", "solution.json");
            var played = Game(exe, display: null, "--headless", "--script", WindowsPath(solution), "--data-dir", WindowsPath(Path.Combine(_temp, $"data{level}")));
            Assert.True(played.ExitCode == 0, $"level {level}: exit {played.ExitCode}\n{played.Output}");
            Assert.Contains($"level {level}: Won after", played.Output);
        }
        var validated = Game(exe, display: null, "validate");
        Assert.True(validated.ExitCode == 0, validated.Output);
        Assert.Contains("validate: content is valid", validated.Output);

        // A player's own run: no data folder given, so the saves and the log go where Windows keeps them.
        var shot = Path.Combine(_temp, "title.png");
        using (var display = new VirtualDisplay(1280, 720))
        {
            var window = Game(exe, display, "--lang", "en", "--window", "1280x720", "--frames", "120", "--screenshot", WindowsPath(shot));
            Assert.True(window.ExitCode == 0, window.Output);
            Assert.DoesNotContain("text:", window.Output);
        }
        var user = Assert.Single(Directory.GetDirectories(Path.Combine(_temp, "prefix", "drive_c", "users"), "*"), d => Path.GetFileName(d) != "Public");
        Assert.True(File.Exists(Path.Combine(user, "AppData", "Roaming", "Quillbee", "settings.json")), "no saves under %APPDATA%\\Quillbee");
        var log = Path.Combine(user, "AppData", "Local", "Quillbee", "Logs", "quillbee.log");
        Assert.True(File.Exists(log), "no log under %LOCALAPPDATA%\\Quillbee\\Logs");
        Assert.Contains("screenshot:", File.ReadAllText(log));
        // Wine keeps menu entries of its own in the Linux home folder; the game keeps nothing there.
        var home = Path.Combine(_temp, "home");
        Assert.Empty(Directory.Exists(home) ? Directory.GetFileSystemEntries(home, "*quillbee*", new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive }) : []);

        // The consent card's title and its text: dark ink on the cream card, where without a font there is none.
        var picture = PngCodec.Load(shot);
        int Ink(int x0, int x1, int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = picture.GetPixel(x, y);
                if (Math.Max(c.R, Math.Max(c.G, c.B)) < 0.25f) n++;
            }
            return n;
        }
        Assert.True(Ink(520, 760, 228, 275) > 150, $"the consent title has {Ink(520, 760, 228, 275)} pixels of ink");
        Assert.True(Ink(380, 900, 300, 390) > 300, $"the consent text has {Ink(380, 900, 300, 390)} pixels of ink");
    }

    /// <summary>
    /// Under Wine 8 the .NET runtime's write-xor-execute mapping of generated code breaks when a dynamic method
    /// (reflection's emitted invokers) is finalised: "Internal CLR error" in validate at every run, and now and then
    /// in a window run. Wine's fault, not the game's: without that mapping it runs as on Windows.
    /// </summary>
    private ChildRun.Ended Game(string exe, VirtualDisplay? display, params string[] args) =>
        Run(Wine!, [exe, .. args], display, TimeSpan.FromMinutes(3), ["DOTNET_EnableWriteXorExecute=0"]);

    private ChildRun.Ended Run(string file, string[] args, VirtualDisplay? display, TimeSpan limit, string[]? environment = null)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = _temp };
        psi.Environment["WINEPREFIX"] = Path.Combine(_temp, "prefix");
        psi.Environment["WINEDEBUG"] = "-all";
        psi.Environment["HOME"] = Path.Combine(_temp, "home");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("DISPLAY");
        display?.On(psi);
        foreach (var pair in environment ?? []) psi.Environment[pair.Split('=')[0]] = pair.Split('=')[1];
        var ended = ChildRun.Run(psi, limit);
        Assert.False(ended.TimedOut, $"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish within {limit.TotalMinutes} minutes:\n{ended.Output}");
        return ended;
    }
}
