/*
 * Runs the `difficulty` command in process through `CommandLine.Run`, on small packs written to
 * disk from the game's own levels. Each test builds a pack folder under `_dir`, passes it to
 * `Run`, and checks the exit code and the captured text. `Dispose` then deletes the folder with
 * everything in it.
 */
using System.Text;
using Quillbee.Desktop.Tests.Runner;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Editor;

/// <summary>The difficulty readout of a whole pack on the command line: a Markdown row a level, and exit 1 when a level fails a check.</summary>
[Collection("Level plays")]
public sealed class DifficultyCommandTests : IDisposable
{
    private static readonly string Content = LevelRef.Content;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillbee-difficulty").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Output, string Error) Run(string pack, int plays)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Plays are formatted with the invariant culture, so the argument reads the same on every
        // machine. The two writers keep the table apart from error text.
        var code = CommandLine.Run(["difficulty", "--pack", pack, "--plays", plays.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new System.CommandLine.InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_pack_s_readout_is_a_table_row_a_level_in_the_pack_s_order()
    {
        var pack = Path.Combine(_dir, "pair");
        // Level1 is put before Level0, so a readout sorted by content number would fail the row
        // checks.
        PackWriter.WriteFolder(pack, new PackManifest("pair", "Pair", "Tester", "1.0", ["Crocs", "Start"]),
            [PackLevel.FromContent(Content, "Level1", "Crocs"), PackLevel.FromContent(Content, "Level0", "Start")]);
        var (code, output, error) = Run(pack, 10);
        Assert.True(code == 0, error + output);
        var rows = output.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal)).ToList();
        // Two heading lines come before the levels, so two levels make 4 rows and the first level
        // is `rows[2]`.
        Assert.Equal(4, rows.Count);
        Assert.StartsWith("| 1 | Crocs | wins | lose | 2. Axe ", rows[2], StringComparison.Ordinal);
        Assert.Matches(@"\| \d+ of 10 \| \d+ of 10 \| fail-chasm loses; fail-crocodile loses; fail-miss loses \|$", rows[2]);
        Assert.StartsWith("| 2 | Start | wins | lose | 2. DropStone ", rows[3], StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_that_fails_a_check_shows_it_and_the_command_exits_1()
    {
        var crocs = PackLevel.FromContent(Content, "Level1", "Crocs");
        // The scripts are copied into a new dictionary, leaving `crocs` unchanged;
        // `fail-miss.json` then holds the winning solution's bytes.
        var winningFail = crocs with { Scripts = new Dictionary<string, byte[]>(crocs.Scripts) { ["fail-miss.json"] = crocs.Scripts["solution.json"] } };
        var pack = Path.Combine(_dir, "bad");
        PackWriter.WriteFolder(pack, new PackManifest("bad", "Bad", "Tester", "1.0", ["Crocs"]), [winningFail]);
        var (code, output, _) = Run(pack, 0);
        Assert.Equal(1, code);
        Assert.Contains("fail-miss **does not lose**", output, StringComparison.Ordinal);
        // With 0 plays there is nothing to count, so dashes stand where 10 plays gave "n of 10".
        Assert.Contains("| — | — |", output, StringComparison.Ordinal);

        var (missing, none, why) = Run(Path.Combine(_dir, "no-such-pack"), 0);
        Assert.Equal(1, missing);
        Assert.Empty(none);
        Assert.Contains("no-such-pack", why, StringComparison.Ordinal);
    }
}
