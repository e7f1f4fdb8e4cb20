using System.Text.Json;
using Quillbee.Engine;

namespace Quillbee.Levels;

/// <summary>
/// The taps of a level's own solution (<c>levels/LevelN/solution.json</c> in the content folder), in order: the
/// names of the objects a player touches to win. Screen points and releases are left out: a hint points at things.
/// </summary>
public sealed class LevelSolution
{
    public const string FOLDER = "levels";
    public const string FILE = "solution.json";

    private LevelSolution(List<string> targets) => Targets = targets;

    /// <summary>The object names or paths of the taps and presses, in the order the solution makes them.</summary>
    public IReadOnlyList<string> Targets { get; }

    /// <summary>The solution of level <paramref name="level"/>, or null (with a log line) when there is none or it cannot be read.</summary>
    public static LevelSolution? Load(string contentRoot, int level)
    {
        var path = Path.Combine(contentRoot, FOLDER, "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), FILE);
        try
        {
            return Parse(Engine.Platform.RegularFile.ReadAll(path, Engine.Assets.ContentLimits.JSON_BYTES));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Warning($"hint: no solution for level {level}: {e.Message}");
            return null;
        }
    }

    /// <summary>The solution a pack ships for its level at <paramref name="level"/> in its order, or null (with a log line).</summary>
    public static LevelSolution? OfPack(Packs.PackFiles? pack, int level)
    {
        if (pack == null || level < 0 || level >= pack.Manifest.Levels.Count) return null;
        var name = pack.Manifest.Levels[level];
        if (!pack.Files.TryGetValue($"{Packs.PackFiles.ScriptFolder(name)}/{FILE}", out var bytes))
        {
            Log.Info($"hint: pack {pack.Manifest.Id} ships no solution for {name}");
            return null;
        }
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Warning($"hint: the solution of {pack.Manifest.Id}/{name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <exception cref="FormatException">The bytes are not a solution (not UTF-8, not a script's shape).</exception>
    /// <exception cref="JsonException">The bytes are not JSON.</exception>
    public static LevelSolution Parse(ReadOnlySpan<byte> json)
    {
        if (Utf8Text.FirstInvalid(json) is var bad and >= 0) throw new FormatException(Utf8Text.Problem(bad));
        try
        {
            return Read(json);
        }
        catch (InvalidOperationException)
        {
            throw new FormatException("a target holds " + Utf8Text.LONE_SURROGATE);
        }
    }

    private static LevelSolution Read(ReadOnlySpan<byte> json)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(json.ToArray(), options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Array)
            throw new FormatException("a solution is an object with a list of actions");
        var targets = new List<string>();
        foreach (var a in actions.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) continue;
            foreach (var verb in new[] { "tap", "press" })
                if (a.TryGetProperty(verb, out var t) && t.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(t.GetString()))
                    targets.Add(t.GetString()!);
        }
        return new LevelSolution(targets);
    }
}
