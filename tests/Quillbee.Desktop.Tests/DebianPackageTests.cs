using System.Diagnostics;
using System.Security.Cryptography;
using Quillbee.Engine.Assets;
using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

/// <summary>A test that installs the Debian package on this machine: it needs root, apt-get and dpkg.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            Skip = "the Debian package is made and installed on Linux x64 only";
        else if (GameProcess.Find("apt-get") == null || GameProcess.Find("dpkg-deb") == null)
            Skip = "no apt-get and dpkg-deb here to make and install the Debian package";
        else if (Environment.UserName != "root")
            Skip = "installing the Debian package needs root (CI runs as root)";
    }
}

/// <summary>
/// The Debian package as a player's apt sees it: it installs with its dependencies, its command plays a level and
/// validates the content, a newer package installs over it and leaves none of the older one's files that it lacks,
/// and it goes away with apt-get remove, leaving none of its files and the player's saves as they were.
/// </summary>
[Collection("Packaging")]
public sealed class DebianPackageTests : IDisposable
{
    /// <summary>Held while the package is installed: two test runs on one machine must not install it over each other.</summary>
    private const string MACHINE_LOCK = "/tmp/quillbee-package-test.lock";

    /// <summary>The older package the test upgrades from; it is built below the build's own version.</summary>
    private const string OLDER_VERSION = "0.9.0";

    /// <summary>A file the older package has and the newer one does not (a font dropped between releases, say).</summary>
    private const string RETIRED = "Retired-LICENSE.txt";

    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-deb").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [PackageFact]
    public void The_package_installs_plays_upgrades_and_removes_without_a_trace_and_keeps_the_saves()
    {
        var repository = Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory))!;
        var sources = Path.Combine(_temp, "sources");
        foreach (var folder in new[] { "src", "content", "packaging" }) PublishTests.CopyFolder(Path.Combine(repository, folder), Path.Combine(sources, folder));
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets", ".globalconfig", ".editorconfig", "BannedSymbols.txt" })
            File.Copy(Path.Combine(repository, file), Path.Combine(sources, file));
        // The older package carries one file more, both in the program's folder and among the licences.
        var retired = Path.Combine(sources, "content", "fonts", RETIRED);
        File.WriteAllText(retired, "a licence of a face the game no longer ships\n");
        var older = MakeDeb(sources, "older", "--version", OLDER_VERSION);
        Assert.Equal($"quillbee_{OLDER_VERSION}_amd64.deb", Path.GetFileName(older));
        File.Delete(retired);
        var deb = MakeDeb(sources, "newer");
        var version = Run(repository, "dotnet", ["msbuild", Path.Combine(repository, "src", "Quillbee.Desktop"), "-nologo", "-getProperty:Version"], TimeSpan.FromMinutes(2)).Output.Trim();
        Assert.Equal(Path.Combine(_temp, "newer", $"quillbee_{version}_amd64.deb"), deb);
        Assert.True(new Version(version) > new Version(OLDER_VERSION), $"the build's version {version} must be above the older package's");

        using var machine = HoldMachineLock();
        Assert.True(Run(_temp, "dpkg-query", ["-W", "quillbee"], TimeSpan.FromMinutes(1)).ExitCode != 0,
            "a quillbee package is installed on this machine already; the test would replace it");
        var installed = Apt("install", "-y", "--no-install-recommends", older);
        var gone = false;
        try
        {
            Assert.True(installed.ExitCode == 0, installed.Output);
            var olderFiles = Listed();
            foreach (var expected in new[] { "/usr/bin/quillbee", "/usr/lib/quillbee/Quillbee", "/usr/lib/quillbee/content/fonts/Comfortaa-Bold.ttf",
                         "/usr/share/applications/quillbee.desktop", "/usr/share/icons/hicolor/256x256/apps/quillbee.png",
                         "/usr/share/doc/quillbee/copyright", "/usr/share/doc/quillbee/Comfortaa-OFL.txt",
                         $"/usr/lib/quillbee/content/fonts/{RETIRED}", $"/usr/share/doc/quillbee/{RETIRED}" })
                Assert.Contains(expected, olderFiles);

            // A player's own saves, made before, in the usual place of a home folder.
            var home = Path.Combine(_temp, "home");
            var saves = Path.Combine(home, ".local", "share", "quillbee", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(saves)!);
            File.WriteAllText(saves, "{\"coin\": 1234, \"unlockLevel\": 3}\n");
            var before = SHA256.HashData(File.ReadAllBytes(saves));
            Assert.Matches(VersionLine(OLDER_VERSION), Run(_temp, "/usr/bin/quillbee", ["--version"], TimeSpan.FromMinutes(1), home: home).Output.Trim());
            Plays(home);

            // The newer package over the older one, as apt upgrades it.
            var upgraded = Apt("install", "-y", "--no-install-recommends", deb);
            Assert.True(upgraded.ExitCode == 0, upgraded.Output);
            Assert.Equal(version, Run(_temp, "dpkg-query", ["-W", "-f=${Version}", "quillbee"], TimeSpan.FromMinutes(1)).Output.Trim());
            var files = Listed();
            Assert.DoesNotContain(files, f => f.EndsWith(RETIRED, StringComparison.Ordinal));
            Assert.DoesNotContain(olderFiles.Except(files), f => File.Exists(f) || Directory.Exists(f));
            Assert.Matches(VersionLine(version), Run(_temp, "/usr/bin/quillbee", ["--version"], TimeSpan.FromMinutes(1), home: home).Output.Trim());
            Plays(home);
            var validated = Run(_temp, "/usr/bin/quillbee", ["validate"], TimeSpan.FromMinutes(2), home: home);
            Assert.True(validated.ExitCode == 0, validated.Output);
            Assert.Contains("validate: content is valid", validated.Output);
            Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(saves)));

            var removed = Apt("remove", "-y", "quillbee");
            Assert.True(removed.ExitCode == 0, removed.Output);
            gone = true;
            Assert.DoesNotContain(files.Union(olderFiles), f => File.Exists(f) || (Directory.Exists(f) && f.Contains("quillbee", StringComparison.Ordinal)));
            Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(saves)));
        }
        finally
        {
            if (!gone) Apt("remove", "-y", "quillbee");
        }
    }

    /// <summary>Makes the package from the sources into a folder of its own and gives its path.</summary>
    private string MakeDeb(string sources, string folder, params string[] options)
    {
        var repository = Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory))!;
        var output = Path.Combine(_temp, folder);
        var made = Run(sources, "bash", [Path.Combine(sources, "packaging", "make-deb.sh"), .. options, output], TimeSpan.FromMinutes(8), PublishTests.PackageFolder(repository));
        Assert.True(made.ExitCode == 0, made.Output);
        return made.Output.Trim().Split('\n')[^1].Trim();
    }

    /// <summary>What the program's --version prints for a version: the version, and the commit it was built from when known.</summary>
    private static string VersionLine(string version) => "^" + System.Text.RegularExpressions.Regex.Escape(version) + @"(\+\S+)?$";

    /// <summary>The files and folders of the installed package.</summary>
    private List<string> Listed() => Run(_temp, "dpkg-query", ["-L", "quillbee"], TimeSpan.FromMinutes(1)).Output
        .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The installed command plays level 1's solution to a win, headless.</summary>
    private void Plays(string home)
    {
        var played = Run(_temp, "/usr/bin/quillbee", ["--headless", "--script", "/usr/lib/quillbee/content/levels/Level1/solution.json",
            "--data-dir", Path.Combine(_temp, "data")], TimeSpan.FromMinutes(2), home: home);
        Assert.True(played.ExitCode == 0, played.Output);
        Assert.Contains("level 1: Won after", played.Output);
    }

    private static FileStream HoldMachineLock()
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(MACHINE_LOCK, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                // Another test run on this machine holds the package; its lock file has no event to wait for.
                #pragma warning disable RS0030
                Thread.Sleep(1000);
                #pragma warning restore RS0030
            }
        }
    }

    private ChildRun.Ended Apt(params string[] args)
    {
        var psi = Start(_temp, "apt-get", ["-o", "DPkg::Lock::Timeout=300", "-q", .. args]);
        psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        return Finish(psi, TimeSpan.FromMinutes(8));
    }

    private ChildRun.Ended Run(string folder, string file, string[] args, TimeSpan limit, string? packages = null, string? home = null)
    {
        var psi = Start(folder, file, args);
        if (packages != null) psi.Environment["NUGET_PACKAGES"] = packages;
        if (home != null)
        {
            psi.Environment["HOME"] = home;
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment.Remove("XDG_STATE_HOME");
        }
        return Finish(psi, limit);
    }

    private ProcessStartInfo Start(string folder, string file, string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = folder };
        psi.Environment["HOME"] = Path.Combine(_temp, "build-home");
        psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(_temp, "build-home");
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return psi;
    }

    private static ChildRun.Ended Finish(ProcessStartInfo psi, TimeSpan limit)
    {
        var ended = ChildRun.Run(psi, limit);
        Assert.False(ended.TimedOut, $"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not finish within {limit.TotalMinutes} minutes:\n{ended.Output}");
        return ended;
    }
}
