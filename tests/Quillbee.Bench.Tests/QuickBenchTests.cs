using System.Diagnostics;
using Quillbee.Tests;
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
        if (!VirtualDisplay.Available) Assert.Fail("the window benchmarks need a display or Xvfb (.ci/run installs it)");
        var (code, output) = Run(window: true, typeof(Quillbee.Bench.Desktop.Program).Assembly.Location, args);
        Assert.True(code == 0, $"ended with {code}:\n{output}");
        Assert.Contains("target", output, StringComparison.Ordinal);
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static (int Code, string Output) Run(bool window, string program, params string[] args)
    {
        using var display = window && !HasDisplay ? new VirtualDisplay(1920, 1080) : null;
        var psi = new ProcessStartInfo("dotnet");
        display?.On(psi);
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var temp = Directory.CreateTempSubdirectory("quillbee-bench-test").FullName;
        try
        {
            // Whatever a benchmark saves or logs stays in a folder of its own.
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
            var ended = ChildRun.Run(psi, TimeSpan.FromMinutes(3));
            return (ended.TimedOut ? -1 : ended.ExitCode, ended.Output);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
