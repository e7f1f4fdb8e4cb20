using System.Diagnostics;
using Quillbee.Tests;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// Runs the game program as a child process (one window per process), under the display if there is one, else
/// under a display server of its own. Saves and logs go to a temporary folder, and the home folder is a temporary one too.
/// </summary>
internal static class GameProcess
{
    /// <summary>Why a window test is skipped, with the command that installs what it needs.</summary>
    public const string NO_WINDOWS = "no display and no Xvfb; install it with: sudo apt-get install -y xvfb xdotool";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanShowWindows => VirtualDisplay.Available;

    /// <summary>A display for a window test's children: none (the session's own is inherited) when there is one.</summary>
    public static VirtualDisplay? OwnDisplay(int width, int height) => HasDisplay ? null : new VirtualDisplay(width, height);

    /// <summary>
    /// Runs a shell script that starts games of its own, on a display of its own when there is none, within
    /// <paramref name="limit"/>; a script still running then fails the test with what it printed and the tail of
    /// <paramref name="log"/>.
    /// </summary>
    public static ChildRun.Ended RunScript(string script, int width, int height, TimeSpan limit, string log)
    {
        using var display = OwnDisplay(width, height);
        var psi = new ProcessStartInfo("bash", [script]);
        display?.On(psi);
        var ended = ChildRun.Run(psi, limit);
        Assert.False(ended.TimedOut, $"{Path.GetFileName(script)} did not finish:\n{ended.Output}\n{ChildRun.Tail(log)}");
        return ended;
    }

    public static (int ExitCode, string Output) Run(string tempRoot, bool window, params string[] args) => Run(tempRoot, window, null, args);

    public static (int ExitCode, string Output) Run(string tempRoot, bool window, IDictionary<string, string>? environment, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quillbee.dll");
        using var display = window ? OwnDisplay(2600, 1300) : null;
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { program } };
        display?.On(psi);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(tempRoot, "data"));
        // The data folder takes the log too; a home folder of its own keeps whatever else a library writes (font and
        // shader caches) out of the user's.
        psi.Environment["HOME"] = Path.Combine(tempRoot, "home");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var ended = ChildRun.Run(psi, TimeSpan.FromMinutes(2));
        if (ended.TimedOut) throw new TimeoutException($"the game did not exit within 2 minutes:\n{ended.Output}");
        return (ended.ExitCode, ended.Output);
    }

    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
