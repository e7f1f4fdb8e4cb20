using System.Diagnostics;
using Quillbee.Bench;

namespace Quillbee.Bench.Tests;

/// <summary>
/// Every benchmark runs its whole path in its quick mode, each in a process of its own, so that none stops working
/// unnoticed between the runs that measure. Only the run is checked, never a figure: a quick run measures nothing.
/// </summary>
public sealed class QuickBenchTests
{
    /// <summary>Every suite the benchmark program has, found as the program finds them.</summary>
    public static TheoryData<string> Suites()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(BenchMode).Assembly.GetTypes())
            if (typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
                data.Add(((IBenchSuite)Activator.CreateInstance(t)!).Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Suites))]
    public void Each_suite_runs_to_its_end_in_quick_mode(string suite)
    {
        var (code, output) = Run(window: false, typeof(BenchMode).Assembly.Location, suite, BenchMode.QUICK);
        Assert.True(code == 0, $"{suite} ended with {code}:\n{output}");
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    [Theory]
    [InlineData("--runs", "1", "--frames", "20")]
    [InlineData("game", "--runs", "1")]
    [InlineData("footprint", "--seconds", "1", "--loads", "3")]
    public void The_window_benchmarks_run_to_their_end_with_one_short_run(params string[] args)
    {
        if (!HasDisplay && Find("xvfb-run") == null) Assert.Fail("the window benchmarks need a display or xvfb-run (.ci/run installs it)");
        var (code, output) = Run(window: true, typeof(Quillbee.Bench.Desktop.Program).Assembly.Location, args);
        Assert.True(code == 0, $"ended with {code}:\n{output}");
        Assert.Contains("target", output, StringComparison.Ordinal);
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static (int Code, string Output) Run(bool window, string program, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay)
        {
            psi.FileName = Find("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var temp = Directory.CreateTempSubdirectory("quillbee-bench-test").FullName;
        try
        {
            // Whatever a benchmark saves or logs stays in a folder of its own.
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(entireProcessTree: true);
                return (-1, "did not end within 3 minutes\n" + stdout.Result + stderr.Result);
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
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
