using System.Diagnostics;
using Quillbee.Engine.Assets;

namespace Quillbee.Quality;

/// <summary>What the commands share: the content folder, child processes of this program, small statistics.</summary>
internal static class Quality
{
    public const int FOUND = 1;
    public const int CANNOT_RUN = 2;

    public static string? Content(string? given) => ContentFolder.Find(given);

    /// <summary>Starts this program again with <paramref name="args"/>, output and errors redirected.</summary>
    public static Process StartSelf(IEnumerable<string> args, string? assembly = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly ?? Path.Combine(AppContext.BaseDirectory, "Quillbee.Quality.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    /// <summary>The least-squares slope of <paramref name="ys"/> against <paramref name="xs"/>.</summary>
    public static double Slope(IReadOnlyList<double> xs, IReadOnlyList<double> ys)
    {
        var n = xs.Count;
        if (n < 2) return 0;
        double mx = xs.Average(), my = ys.Average(), sxy = 0, sxx = 0;
        for (var i = 0; i < n; i++)
        {
            sxy += (xs[i] - mx) * (ys[i] - my);
            sxx += (xs[i] - mx) * (xs[i] - mx);
        }
        return sxx == 0 ? 0 : sxy / sxx;
    }

    /// <summary>The levels that ship a solution script, with that script's path.</summary>
    public static List<(int Level, string Script)> Solutions(string content)
    {
        var list = new List<(int, string)>();
        for (var level = 0; level < Quillbee.Core.GameSettings.MAX_LEVEL; level++)
        {
            var script = Path.Combine(content, "levels", "Level" + level, "solution.json");
            if (File.Exists(script)) list.Add((level, script));
        }
        return list;
    }
}
