using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Every script of the level folders (the game's and the shipped packs') plays to the trace kept beside this file, line for line: work that makes a
/// frame cheaper (or tidies the engine) must not move a single event by a frame. A change that is meant to change a
/// play rewrites the kept traces with <c>QB_WRITE_TRACES=1</c> set, and the diff shows what it moved.
/// </summary>
public class KeptTraceTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private static string Kept => Path.Combine(
        Path.GetDirectoryName(ContentFolder.InRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository above the test folder"))!,
        "tests", "Quillbee.Desktop.Tests", "Runner", "Traces");

    /// <summary>The game's levels (<c>levels/LevelN/</c>) and the shipped packs' (<c>packs/ID/levels/NAME/</c>), as folders under the content.</summary>
    public static TheoryData<string, string> Scripts()
    {
        var data = new TheoryData<string, string>();
        var folders = Directory.GetDirectories(Path.Combine(Content, "levels")).Select(d => Path.Combine("levels", Path.GetFileName(d))).ToList();
        var packs = Path.Combine(Content, "packs");
        if (Directory.Exists(packs))
            foreach (var pack in Directory.GetDirectories(packs))
                if (Directory.Exists(Path.Combine(pack, "levels")))
                    folders.AddRange(Directory.GetDirectories(Path.Combine(pack, "levels")).Select(d => Path.GetRelativePath(Content, d)));
        foreach (var folder in folders.Order(StringComparer.Ordinal))
        foreach (var script in Directory.GetFiles(Path.Combine(Content, folder), "*.json").Order(StringComparer.Ordinal))
            data.Add(folder.Replace('\\', '/'), Path.GetFileNameWithoutExtension(script));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_plays_to_its_kept_trace(string folder, string script)
    {
        var path = Path.Combine(Content, folder, script + ".json");
        var loaded = LevelScript.Load(path);
        // A pack's script plays its level of its pack, as the command line plays it.
        var place = PlayPlace.Resolve(loaded, path, null, null, Content, Path.Combine(Path.GetTempPath(), "quillbee-no-data"), out var problem)
            ?? throw new InvalidOperationException(problem);
        var played = new StringWriter { NewLine = "\n" };
        new LevelRunner(loaded, Content, place.Level, trace: played, pack: place.Pack, packs: place.Packs).Run();
        var parts = folder.Split('/');
        var name = parts[0] == "packs" ? $"{parts[1]}-{parts[^1]}" : parts[^1];
        var file = Path.Combine(Kept, $"{name}-{script}.jsonl");
        if (Environment.GetEnvironmentVariable("QB_WRITE_TRACES") == "1") File.WriteAllText(file, played.ToString());
        Assert.True(File.Exists(file), $"no kept trace {file}: run with QB_WRITE_TRACES=1 to keep this play's");

        var now = played.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var kept = File.ReadAllLines(file);
        for (var i = 0; i < Math.Min(now.Length, kept.Length); i++)
            Assert.True(kept[i] == now[i], $"{folder}/{script}, line {i + 1}:\n  kept   {kept[i]}\n  played {now[i]}");
        Assert.Equal(kept.Length, now.Length);
    }
}
