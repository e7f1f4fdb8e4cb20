using System.Diagnostics;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// Runs the game program as a child process (one window per process), under the display if there is one, else
/// under xvfb-run. Saves and logs go to a temporary folder, and the home folder is a temporary one too.
/// </summary>
internal static class GameProcess
{
    /// <summary>Why a window test is skipped, with the command that installs what it needs.</summary>
    public const string NO_WINDOWS = "no display and no xvfb-run; install it with: sudo apt-get install -y xvfb xauth xdotool";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => Find("xvfb-run");

    public static bool CanShowWindows => HasDisplay || XvfbRun != null;

    public static (int ExitCode, string Output) Run(string tempRoot, bool window, params string[] args) => Run(tempRoot, window, null, args);

    public static (int ExitCode, string Output) Run(string tempRoot, bool window, IDictionary<string, string>? environment, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quillbee.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("no display and no xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 2600x1300x24", "dotnet", program }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(tempRoot, "data"));
        // The data folder takes the log too; a home folder of its own keeps whatever else a library writes (font and
        // shader caches) out of the user's.
        psi.Environment["HOME"] = Path.Combine(tempRoot, "home");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 2 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
