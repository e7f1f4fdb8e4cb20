/*
 * Tests the game from the outside: it mutates seed files and starts Quillbee.dll as a separate
 * process on each result. Run makes one temporary work folder and, for each case, generates an
 * input, puts it where the game will read it, and picks the arguments and the exit codes that
 * count as a pass. Check runs the process and returns null or a description of the problem,
 * SavesKept adds a look at the settings file, and Keep stores a failing input. Cases must run one
 * after another, because kinds with a ContentPath share one copy of the content.
 */
using System.Diagnostics;
using System.Globalization;
using CsCheck;

namespace Quillbee.Quality;

/// <summary>
/// Mutated inputs through the game's own command line, a process each: content through <c>validate</c>, scripts
/// through <c>--headless --script</c>, saves through a short headless start on the data folder. The process must
/// end by itself, with one of the codes its command documents, and never with an unhandled exception.
/// </summary>
internal static class CommandLineCases
{
    /// <summary>
    /// Wall-clock time one child process may take before Check kills it; it applies to each case,
    /// not to the whole run.
    /// </summary>
    private static readonly TimeSpan LIMIT = TimeSpan.FromSeconds(120);

    public static int Run(FuzzKind kind, string content, int cases, int seed, string keep, TextWriter output)
    {
        var work = Path.Combine(Path.GetTempPath(), "quillbee-fuzz-cli-" + Guid.NewGuid().ToString("N"));
        var failing = 0;
        try
        {
            Directory.CreateDirectory(work);
            var gen = Mutation.Case(kind.Seeds.Count);
            // The mask clears the sign bit, and the XOR gives these cases another random stream
            // than FuzzCommand.RunKind uses for the same kind, so the processes do not simply
            // repeat the inputs checked there.
            var stream = ((uint)kind.Name.GetHashCode(StringComparison.Ordinal) & 0x7FFFFFFF) ^ 0xC11u;
            string? copy = null;
            for (var i = 0; i < cases; i++)
            {
                // A case depends only on the stream, the seed and its index. Case 2 of seed 1
                // starts from 1,000,005 and case 0 of seed 2 from 2,000,006, so neighbouring seeds
                // do not overlap for up to 1,000,003 cases.
                var pcg = new PCG(stream, (ulong)seed * 1_000_003UL + (ulong)i);
                var (file, changes) = gen.Generate(pcg, null, out _);
                var input = Mutation.Apply(kind.Seeds[file], changes, kind.IsPng);
                string[] args;
                int[] allowed;
                string? dataDir = null;
                if (kind.ContentPath != null)
                {
                    // Copied on the first case that needs it and then reused, so mutated files are
                    // written into the copy and the given content stays the source to restore
                    // from.
                    if (copy == null)
                    {
                        copy = Path.Combine(work, "content");
                        CopyFolder(content, copy);
                    }
                    var target = Path.Combine(copy, kind.ContentPath);
                    var original = Path.Combine(content, kind.ContentPath);
                    File.WriteAllBytes(target, input);
                    args = ["validate", "--content", copy];
                    allowed = [0, 1];
                    var problem = Check(args, allowed, output, kind, i);
                    // Put the file back (or remove the new one), so the next case changes one file only.
                    if (File.Exists(original)) File.Copy(original, target, overwrite: true);
                    else File.Delete(target);
                    if (problem != null) failing += Keep(kind, input, problem, keep, output);
                    continue;
                }
                if (kind.Name == "script")
                {
                    var script = Path.Combine(work, $"script-{i}.json");
                    File.WriteAllBytes(script, input);
                    args = ["--headless", "--script", script, "--frames", "120", "--content", content];
                    allowed = [0, 1, 2, 3];
                }
                else
                {
                    dataDir = Path.Combine(work, $"data-{i}");
                    Directory.CreateDirectory(dataDir);
                    // A kind without a DataFile is tried as the settings file. A DataFile may
                    // include a subfolder, so its parent is created before the write.
                    var dataFile = Path.Combine(dataDir, kind.DataFile ?? "settings.json");
                    Directory.CreateDirectory(Path.GetDirectoryName(dataFile)!);
                    File.WriteAllBytes(dataFile, input);
                    args = ["--headless", "--frames", "30", "--data-dir", dataDir, "--content", content];
                    // Only 0 passes here: whatever bytes the data file holds, the game must still
                    // start and end normally.
                    allowed = [0];
                }
                var failure = Check(args, allowed, output, kind, i);
                // Looks at the saves only after a clean exit, and only where the input was written
                // as settings.json.
                if (failure == null && dataDir != null && kind.DataFile == null) failure = SavesKept(dataDir, input);
                if (failure != null) failing += Keep(kind, input, failure, keep, output);
            }
        }
        finally
        {
            try
            {
                // Clean-up is best effort: an IOException here must not replace the count of
                // failures or an exception already on its way out.
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return failing;
    }

    /// <summary>The player's file is either still there as it was, or set aside whole.</summary>
    private static string? SavesKept(string dataDir, byte[] input)
    {
        var file = Path.Combine(dataDir, "settings.json");
        if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(input)) return null;
        foreach (var aside in Directory.GetFiles(dataDir, "settings.json.damaged-*"))
            if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(input)) return null;
        // A file the store read (and then saved again with its own values) is not lost either.
        return File.Exists(file) && Quillbee.Engine.Settings.SettingsFile.TryParse(input, out _, out _, out _) ? null
            : "the saves file was neither kept nor set aside";
    }

    private static string? Check(string[] args, int[] allowed, TextWriter output, FuzzKind kind, int i)
    {
        // Reuses the running dotnet host when this process was started by it; otherwise dotnet is
        // looked up by name.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillbee.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Both pipes are drained while the child runs. Waiting first could deadlock, with the
        // child blocked on a full pipe and this process waiting for its exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(LIMIT))
        {
            child.Kill(entireProcessTree: true);
            return $"the command did not end within {LIMIT.TotalSeconds} s";
        }
        var error = stderr.Result;
        // Tested before the exit code, so that a crash is reported with its exception and not just
        // as an unexpected number.
        if (error.Contains("Unhandled exception", StringComparison.Ordinal)) return "unhandled exception: " + FirstLines(error);
        if (!allowed.Contains(child.ExitCode)) return $"exit code {child.ExitCode}: {FirstLines(error)}";
        return null;
    }

    /// <summary>
    /// Matching "xception" finds both "Exception" and "exception"; with " at " it picks out up to
    /// four message and stack lines, or gives an empty string.
    /// </summary>
    private static string FirstLines(string text) => string.Join(" | ", text.Split('\n').Where(l => l.Contains("xception", StringComparison.Ordinal) || l.Contains(" at ", StringComparison.Ordinal)).Take(4));

    private static int Keep(FuzzKind kind, byte[] input, string problem, string keep, TextWriter output)
    {
        var folder = Path.Combine(keep, kind.Name);
        Directory.CreateDirectory(folder);
        // The name comes from the content, so identical inputs share one file, and the prefix
        // keeps it apart from those FuzzCommand.Shrink writes to the same folder.
        var id = "cli-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(input))[..12];
        File.WriteAllBytes(Path.Combine(folder, id + ".bin"), input);
        File.WriteAllText(Path.Combine(folder, id + ".txt"), $"{kind.Name} through the command line, {input.Length.ToString(CultureInfo.InvariantCulture)} bytes: {problem}\n");
        output.WriteLine($"fuzz: {kind.Name}: through the command line: {problem} (kept as {id}.bin)");
        return 1;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies without overwriting, so a file already present in the target makes this throw;
        // the target must be new.
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
