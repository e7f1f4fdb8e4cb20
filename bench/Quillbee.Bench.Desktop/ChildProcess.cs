using System.Diagnostics;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// One measured run of this program in a process of its own: on the display there is, or under a display server
/// of its own when there is none. The child's figures come back on the line that starts with <c>RESULT</c>.
/// </summary>
internal static class ChildProcess
{
    public const string RESULT = "RESULT";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The child's result line without its <c>RESULT</c> word, or null (with the reason on standard error).</summary>
    public static string? Run(string label, params string[] args)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Quillbee.Bench.Desktop.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] childArgs = ["dotnet", self, .. args];
        if (!HasDisplay)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in (string[])["-a", "-s", "-screen 0 1600x900x24", .. childArgs]) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = childArgs[0];
            foreach (var a in childArgs[1..]) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n');
        p.WaitForExit();
        var line = lines.FirstOrDefault(l => l.StartsWith(RESULT, StringComparison.Ordinal));
        if (line == null)
        {
            Console.Error.WriteLine($"{label} run failed (exit {p.ExitCode}):\n{string.Join('\n', lines)}\n{err.Result}");
            return null;
        }
        return line[RESULT.Length..].Trim();
    }

    /// <summary>A child's figures, written as its result line for <see cref="Run"/> to find.</summary>
    public static void Report(params IEnumerable<(string Key, double Value)> values) =>
        Console.WriteLine(RESULT + string.Concat(values.Select(v => FormattableString.Invariant($" {v.Key}={v.Value:R}"))));

    /// <summary>The figures of a result line that <see cref="Run"/> returned, by name; null for a failed run.</summary>
    public static Dictionary<string, double>? Parse(string? result) =>
        result?.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
}
