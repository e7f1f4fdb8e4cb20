using System.Reflection;
using Quillbee.Core;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// The saves' one list of keys: every key a class names is in it, each once, and the README shows each with its
/// type, so a key added in code without a line in the list (or renamed, which loses a player's value) shows here.
/// </summary>
public sealed class SaveKeysTests
{
    private static IEnumerable<(string Owner, string Key)> KeysNamedInCode() =>
        new[] { typeof(SaveKeys).Assembly, typeof(QuillbeeGame).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t != typeof(SaveKeys))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string) && (f.Name.StartsWith("KEY_", StringComparison.Ordinal) || f.Name.EndsWith("_KEY", StringComparison.Ordinal)))
                .Select(f => ($"{t.Name}.{f.Name}", (string)f.GetRawConstantValue()!)));

    [Fact]
    public void Every_key_a_class_names_is_in_the_one_list_and_each_key_is_listed_once()
    {
        var listed = SaveKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(listed.Count, listed.Distinct(StringComparer.Ordinal).Count());
        var named = KeysNamedInCode().ToList();
        Assert.Contains(named, n => n.Key == "unlockLevel");
        Assert.Empty(named.Where(n => !listed.Contains(n.Key)).Select(n => $"{n.Owner} = \"{n.Key}\""));
    }

    [Fact]
    public void The_readme_shows_every_key_with_its_type()
    {
        var readme = File.ReadAllLines(Path.Combine(ContentFolder.InRepository(AppContext.BaseDirectory)!, "..", "README.md"));
        foreach (var key in SaveKeys.All)
            Assert.Contains(readme, line => line.StartsWith($"| `{key.Name}` | {key.Type} |", StringComparison.Ordinal));
    }
}
