using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Every script of the level folders plays to the trace kept beside this file, line for line: work that makes a
/// frame cheaper (or tidies the engine) must not move a single event by a frame. A change that is meant to change a
/// play rewrites the kept traces with <c>QB_WRITE_TRACES=1</c> set, and the diff shows what it moved.
/// </summary>
public class KeptTraceTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private static string Kept => Path.Combine(
        Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository above the test folder"))!,
        "tests", "Quillbee.Desktop.Tests", "Runner", "Traces");

    public static TheoryData<string, string> Scripts()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in Directory.GetDirectories(Path.Combine(Content, "levels")).Order(StringComparer.Ordinal))
        foreach (var script in Directory.GetFiles(level, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(level), Path.GetFileNameWithoutExtension(script));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_plays_to_its_kept_trace(string level, string script)
    {
        var played = new StringWriter { NewLine = "\n" };
        new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json")), Content, trace: played).Run();
        var file = Path.Combine(Kept, $"{level}-{script}.jsonl");
        if (Environment.GetEnvironmentVariable("QB_WRITE_TRACES") == "1") File.WriteAllText(file, played.ToString());
        Assert.True(File.Exists(file), $"no kept trace {file}: run with QB_WRITE_TRACES=1 to keep this play's");

        var now = played.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var kept = File.ReadAllLines(file);
        for (var i = 0; i < Math.Min(now.Length, kept.Length); i++)
            Assert.True(kept[i] == now[i], $"{level}/{script}, line {i + 1}:\n  kept   {kept[i]}\n  played {now[i]}");
        Assert.Equal(kept.Length, now.Length);
    }
}
