using System.Diagnostics;

namespace Quillbee.Tests;

/// <summary>
/// A display server of the test's own (Xvfb), ready once constructed. Xvfb picks a free display number and writes it
/// when it accepts connections, so windows of tests running side by side never meet and nothing waits on a guess.
/// (xvfb-run picks the number itself and waits for a ready signal it can miss, which leaves it waiting for ever.)
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan READY_LIMIT = TimeSpan.FromSeconds(60);

    private readonly Process _server;

    /// <summary>The value for <c>DISPLAY</c>, such as ":1".</summary>
    public string Name { get; }

    public static string? Server => Find("Xvfb");

    /// <summary>Whether a test can show a window here: a display of the session's own, or Xvfb to make one.</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Server != null;

    public VirtualDisplay(int width, int height)
    {
        var psi = new ProcessStartInfo(Server ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb)"),
            ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _server = Process.Start(psi)!;
        // Read on threads of their own: tests running side by side can keep every pool thread waiting.
        var said = new System.Text.StringBuilder();
        var complaints = new Thread(() =>
        {
            while (_server.StandardError.ReadLine() is { } line)
                lock (said) said.Append(line).Append('\n');
        }) { IsBackground = true, Name = "Xvfb errors" };
        complaints.Start();
        string? number = null;
        var reader = new Thread(() => number = _server.StandardOutput.ReadLine()) { IsBackground = true, Name = "Xvfb display" };
        reader.Start();
        if (!reader.Join(READY_LIMIT) || !int.TryParse(number, out var n))
        {
            Stop();
            lock (said) throw new InvalidOperationException($"Xvfb did not start within {READY_LIMIT.TotalSeconds:0} s:\n{said}");
        }
        Name = ":" + n;
    }

    /// <summary>Sets the child's display to this one.</summary>
    public ProcessStartInfo On(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("XAUTHORITY");
        return psi;
    }

    private void Stop()
    {
        try
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // it has ended already
        }
    }

    public void Dispose()
    {
        Stop();
        _server.Dispose();
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
