/*
 * Drives the command-line runner inside the test process against a two-level pack written to a
 * temporary data folder, and checks exit codes, standard error and trace files. The constructor
 * writes the pack; Invoke runs one command on that folder and returns its code with the text sent
 * to Console.Error. Since Invoke swaps that process-wide writer, the class sits in a test
 * collection, whose classes do not run in parallel with each other. The last test loads packs
 * through PackLibrary directly.
 */
using System.Text;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Packs;

/// <summary>
/// Play scripts of pack levels on the command line: a pack's own script (its levels/NAME/) plays that level of
/// that pack, a script names one with "pack", --pack names one for any script; a pack that is not there and a
/// level past the pack's last each end with code 3 and one line.
/// </summary>
[Collection(Runner.StandardError.NAME)]
public sealed class PackScriptTests : IDisposable
{
    private static readonly string Content = ContentFolder.Find()!;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillbee-pack-scripts").FullName;

    // The game's level 1 first and level 0 second, so that a script's own "level" and its place in the pack differ.
    private static readonly PackManifest TRIAL = new("trial", "Trial cats", "Tester", "1.0", ["Crocs", "Start"]);

    /// <summary>
    /// xUnit builds a new instance for each theory row, so a row starts with a fresh pack and no
    /// trace left by another.
    /// </summary>
    public PackScriptTests()
    {
        // The levels stand in the manifest's order, which gives Crocs index 0 and Start index 1;
        // the scene names in the tests count on it.
        PackWriter.WriteFolder(Path.Combine(_dir, "packs", "trial"), TRIAL,
            [PackLevel.FromContent(Content, "Level1", "Crocs"), PackLevel.FromContent(Content, "Level0", "Start")]);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Error) Invoke(params string[] args)
    {
        var error = new StringWriter();
        // The old writer goes back even when the run throws, or later tests would write into this
        // one's buffer.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            // Tuple parts are evaluated left to right, so the error text is read after the command
            // has finished.
            return (CommandLine.Run(["--data-dir", _dir, "--headless", .. args]), error.ToString());
        }
        finally
        {
            Console.SetError(before);
        }
    }

    private string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    [InlineData("its own solution, where it lies", "packs/trial/levels/Start/solution.json", 0, "pack:trial:1")]
    [InlineData("its own failure script", "packs/trial/levels/Crocs/fail-crocodile.json", 1, "pack:trial:0")]
    [InlineData("a script that names the pack", "named", 0, "pack:trial:1")]
    [InlineData("a game level's script with --pack", "option", 0, "pack:trial:0")]
    public void A_pack_script_plays_its_level_to_the_result(string name, string script, int code, string scene)
    {
        var trace = Path.Combine(_dir, "trace.jsonl");
        // "named" turns the game's level 0 solution into one for index 1 of the pack, where Start
        // lies. "option" leaves the file alone: --level 0 picks Crocs, the copy of level 1 that
        // this solution was made for.
        string[] args = script switch
        {
            "named" => ["--script", Write("named.json", File.ReadAllText(Path.Combine(Content, "levels", "Level0", "solution.json")).Replace("\"level\": 0,", "\"pack\": \"trial\", \"level\": 1,", StringComparison.Ordinal))],
            "option" => ["--pack", "trial", "--level", "0", "--script", Path.Combine(Content, "levels", "Level1", "solution.json")],
            _ => ["--script", Path.Combine(_dir, script)],
        };
        var (exit, error) = Invoke([.. args, "--trace", trace]);
        Assert.True(exit == code, $"{name}: exit {exit}, {error}");
        // An exit code of 0 could also come from the game's own level, so the trace must name the
        // scene that was loaded.
        Assert.Contains(File.ReadLines(trace), l => l.Contains($"\"subject\":\"level\",\"event\":\"loaded\",\"value\":\"{scene}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recorded_pack_play_names_its_pack_and_plays_back_to_the_same_trace()
    {
        var (first, again, record) = (Path.Combine(_dir, "first.jsonl"), Path.Combine(_dir, "again.jsonl"), Path.Combine(_dir, "taps.json"));
        Assert.Equal(0, Invoke("--script", Path.Combine(_dir, "packs/trial/levels/Start/solution.json"), "--trace", first, "--record", record).Code);
        var recorded = LevelScript.Load(record);
        Assert.Equal(("trial", 1), (recorded.Pack, recorded.Level));
        // The recorder writes taps down as screen points, unlike a solution that names its
        // targets.
        Assert.Contains(recorded.Actions, a => a.Point != null);
        Assert.Equal(0, Invoke("--script", record, "--trace", again).Code);
        Assert.Equal(File.ReadAllLines(first), File.ReadAllLines(again));
    }

    /// <summary>
    /// The last row shows the options winning over the script: its level 0 exists, but --level 2 is
    /// one past the last index, 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "pack": "nope", "level": 0, "seconds": 5, "actions": [] }""", new string[0], "there is no pack nope in ")]
    [InlineData("""{ "pack": "trial", "level": 7, "seconds": 5, "actions": [] }""", new string[0], "pack trial has 2 levels (0 to 1), not level 7")]
    [InlineData("""{ "level": 0, "seconds": 5, "actions": [] }""", new[] { "--pack", "trial", "--level", "2" }, "pack trial has 2 levels (0 to 1), not level 2")]
    public void A_missing_pack_or_a_level_past_its_last_is_one_line_and_code_3(string json, string[] extra, string expected)
    {
        var (exit, error) = Invoke([.. extra, "--script", Write("script.json", json)]);
        Assert.Equal(RunnerOptions.EXIT_BAD_INPUT, exit);
        // The log goes to standard error too, its lines marked "[Level]"; what the command says is the rest.
        var said = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => !l.StartsWith('['));
        Assert.Contains(expected, said, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pack_s_script_may_leave_its_pack_out_but_not_name_another()
    {
        var level = PackLevel.FromContent(Content, "Level0", "Start");
        // A record's "with" copies the reference to the dictionary, so a new one is built;
        // otherwise both variants would share their scripts.
        var own = level with { Scripts = new Dictionary<string, byte[]>(level.Scripts) { ["fail-late.json"] = Encoding.UTF8.GetBytes("""{ "pack": "mine", "level": 0, "actions": [] }""") } };
        var other = level with { Scripts = new Dictionary<string, byte[]>(level.Scripts) { ["fail-late.json"] = Encoding.UTF8.GetBytes("""{ "pack": "trial", "level": 0, "actions": [] }""") } };
        var manifest = new PackManifest("mine", "Mine", "Tester", "1.0", ["Start"]);
        PackWriter.WriteFolder(Path.Combine(_dir, "own"), manifest, [own]);
        PackWriter.WriteFolder(Path.Combine(_dir, "other"), manifest, [other]);

        // The folder is called "own" while the pack's id is "mine": the script's pack is held
        // against the manifest's id, not the folder's name.
        var ok = PackLibrary.Load(Path.Combine(_dir, "own"), Content);
        Assert.True(ok.IsPlayable, ok.Broken);
        Assert.Contains("levels/Start/fail-late.json", PackLibrary.Load(Path.Combine(_dir, "other"), Content).Broken, StringComparison.Ordinal);
        Assert.Contains("\"trial\" is another pack", PackLibrary.Load(Path.Combine(_dir, "other"), Content).Broken, StringComparison.Ordinal);
    }
}
