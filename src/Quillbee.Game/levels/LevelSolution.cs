using Quillbee.Engine;

namespace Quillbee.Levels;

/// <summary>
/// A level's own solution (<c>levels/LevelN/solution.json</c> in the content folder): the play script that wins
/// it, read with the same parser as the runner's scripts, so the hint follows every step with its waits.
/// </summary>
public sealed class LevelSolution
{
    public const string FOLDER = "levels";
    public const string FILE = "solution.json";

    private LevelSolution(LevelScript script) => Script = script;

    public LevelScript Script { get; }

    /// <summary>The steps in the order the script lists them.</summary>
    public IReadOnlyList<ScriptAction> Steps => Script.Actions;

    /// <summary>The solution of level <paramref name="level"/>, or null (with a log line) when there is none or it cannot be read.</summary>
    public static LevelSolution? Load(string contentRoot, int level)
    {
        var path = Path.Combine(contentRoot, FOLDER, "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), FILE);
        try
        {
            return Parse(Engine.Platform.RegularFile.ReadAll(path, Engine.Assets.ContentLimits.JSON_BYTES));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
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
            return Parse(bytes, pack.Manifest.Id);
        }
        catch (FormatException e)
        {
            Log.Warning($"hint: the solution of {pack.Manifest.Id}/{name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <param name="pack">The pack whose script it is, when it is one of a pack's own: it plays that pack's levels.</param>
    /// <exception cref="FormatException">The bytes are not a play script (not UTF-8, not JSON, not a script's shape), or name another pack.</exception>
    public static LevelSolution Parse(ReadOnlySpan<byte> json, string? pack = null) => new(LevelScript.FromBytes(json.ToArray(), FILE, pack));
}
