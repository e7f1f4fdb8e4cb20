/*
 * Writes small packs made from the game's levels 0 and 1 into a temporary folder and takes them
 * through export, reading, checking and play. The format tests expect PackLibrary.Load to return a
 * broken pack as an entry with a one-line reason instead of throwing. The play tests give a
 * PackLibrary to a LevelRunner, advance it by frames, find objects by scene path and read progress
 * from the settings store. Zip and Add build archives entry by entry, past PackWriter's own
 * checks, while Press and StepUntil supply taps and bounded waits.
 */
using System.CommandLine;
using System.IO.Compression;
using System.Text;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Packs;

/// <summary>
/// Level packs as a player meets them: one exported from the game's own levels, dropped into a fresh data folder,
/// found, opened from the level select's pack page and played to a win with its progress under the pack's own key;
/// and packs made to hurt (paths out of the pack, links, a huge scene, a zip bomb, code, unknown components,
/// references to what the pack does not hold), each listed as broken with one line that says why.
/// </summary>
public sealed class PackTests : IDisposable
{
    private static readonly string Content = ContentFolder.Find()!;
    /// <summary>
    /// A new GUID for each test instance keeps tests that run at the same time, or a folder left by
    /// a killed run, from meeting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillbee-packs-" + Guid.NewGuid().ToString("N"));

    public PackTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The names here must match those TrialLevels gives its levels, in the same order, because the
    /// writer refuses a manifest that lists other levels than it is handed.
    /// </summary>
    private static readonly PackManifest TRIAL = new("trial", "Trial cats", "Tester", "1.0", ["First", "Second"]);

    /// <summary>The game's levels 0 and 1, with their scripts, as the two levels of a pack.</summary>
    private static PackLevel[] TrialLevels() => [PackLevel.FromContent(Content, "Level0", "First"), PackLevel.FromContent(Content, "Level1", "Second")];

    /// <summary>
    /// Checks that the entry is unplayable with a reason on a single line, and returns that reason
    /// so the caller can compare its text.
    /// </summary>
    private static string One(PackEntry entry)
    {
        Assert.False(entry.IsPlayable);
        Assert.NotNull(entry.Broken);
        Assert.DoesNotContain('\n', entry.Broken);
        return entry.Broken!;
    }

    [Fact]
    public void An_exported_pack_reads_back_the_same_as_a_folder_and_as_a_zip()
    {
        var folder = Path.Combine(_dir, "trial");
        var zip = Path.Combine(_dir, "trial.zip");
        PackWriter.WriteFolder(folder, TRIAL, TrialLevels());
        PackWriter.WriteZip(zip, TRIAL, TrialLevels());
        // A second export replaces the first whole, and leaves nothing beside it.
        PackWriter.WriteFolder(folder, TRIAL with { Version = "1.1" }, TrialLevels());
        PackWriter.WriteZip(zip, TRIAL with { Version = "1.1" }, TrialLevels());
        // The listing is of the whole test folder, so a temporary file left beside either target
        // would fail here.
        Assert.Equal(["trial", "trial.zip"], Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var a = PackReader.Read(folder);
        var b = PackReader.Read(zip);
        // Record equality compares a list member by reference, and the list read from disk is a
        // new object. The expected list is put in its place for this comparison, and the names are
        // compared one by one on the next line.
        Assert.Equal(TRIAL with { Version = "1.1" }, a.Manifest with { Levels = TRIAL.Levels });
        Assert.Equal(TRIAL.Levels, a.Manifest.Levels);
        // The key sets are sorted first because a dictionary promises no order. Once they are
        // equal, walking one pack's files is enough to compare the contents of both.
        Assert.Equal(a.Files.Keys.Order(StringComparer.Ordinal), b.Files.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in a.Files) Assert.Equal(bytes, b.Files[path]);
        // The scene must come through byte for byte: an export that parsed and rewrote the JSON
        // would fail even if it meant the same.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "scenes", "Level0.json")), a.Scene("First"));
        Assert.Contains(a.Scripts("First"), s => s.Name == "solution.json");
        Assert.Contains(a.Scripts("Second"), s => s.Name == "fail-crocodile.json");
        Assert.True(PackLibrary.Load(zip, Content).IsPlayable, PackLibrary.Load(zip, Content).Broken);
    }

    [Fact]
    public void An_export_that_breaks_the_format_is_refused_and_writes_nothing()
    {
        var target = Path.Combine(_dir, "bad");
        // This id has capitals and a space; the next manifest lists one level while two are handed
        // over.
        Assert.Throws<PackException>(() => PackWriter.WriteFolder(target, TRIAL with { Id = "Bad Id" }, TrialLevels()));
        Assert.Throws<PackException>(() => PackWriter.WriteFolder(target, TRIAL with { Levels = ["First"] }, TrialLevels()));
        // The manifest is cut to this one level as well, which leaves the script's file name as
        // the sole reason for the refusal.
        var level = TrialLevels()[0] with { Scripts = new Dictionary<string, byte[]> { ["run.sh"] = "echo"u8.ToArray() } };
        Assert.Throws<PackException>(() => PackWriter.WriteZip(target + ".zip", TRIAL with { Levels = ["First"] }, [level]));
        // Neither a target nor a half-written temporary file may remain after the three refusals.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }

    /// <summary>A zip of the trial pack with one more entry (or one replaced), made as a hostile tool would make it.</summary>
    private string Zip(string name, Action<ZipArchive> extra, bool withScenes = true)
    {
        var path = Path.Combine(_dir, name + ".zip");
        // The archive's directory is written on dispose, which happens as the method returns, so
        // the caller gets the path of a finished file.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // False leaves out all the pack's files, the manifest included, not just its scenes. The
        // big-scene case needs that, or its scenes/First.json would be a second entry of the same
        // name.
        if (withScenes)
            foreach (var (rel, bytes) in PackWriter.Files(TRIAL, TrialLevels()))
            {
                // An archive in Create mode can have one entry open at a time; this stream closes
                // at the end of each pass, before the next entry is created.
                using var s = zip.CreateEntry(rel).Open();
                s.Write(bytes);
            }
        // The extra entries come last, after the pack's good files.
        extra(zip);
        return path;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, int? unixMode = null)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // A zip keeps the Unix mode in the upper 16 bits of the external attributes. For the link
        // case 0xA1FF carries the symbolic-link type (0xA000) with permissions 0777, so a plain
        // entry reads as a link whose bytes are its target.
        if (unixMode is { } mode) entry.ExternalAttributes = mode << 16;
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// The first value picks the archive to build, the second is the reason expected for it. The
    /// bomb's reason names no entry, since the limit it passes belongs to the whole pack.
    /// </summary>
    public static TheoryData<string, string> HostileZips() => new()
    {
        { "dotdot", "../escape.json: a path outside the pack (..)" },
        { "inner-dotdot", "scenes/../../escape.json: a path outside the pack (..)" },
        { "absolute", "/etc/pack.json: a path outside the pack (absolute, a drive, a backslash)" },
        { "drive", "C:/pack.json: a path outside the pack (absolute, a drive, a backslash)" },
        { "backslash", "scenes\\..\\x.json: a path outside the pack (absolute, a drive, a backslash)" },
        { "link", "scenes/Link.json: a link; a pack holds plain files only" },
        { "code", "levels/First/cheat.dll: not a file of a pack" },
        { "big-scene", "scenes/First.json: inflates past a pack's 1 MB for it (a zip bomb?)" },
        { "bomb", "inflates past 8 MB for the whole pack (a zip bomb?)" },
    };

    [Theory]
    [MemberData(nameof(HostileZips))]
    public void A_hostile_zip_is_listed_as_broken_with_one_line(string kind, string expected)
    {
        // One mebibyte of zeros, which deflates to almost nothing, serves both size cases.
        var zeros = new byte[1 << 20];
        var path = kind switch
        {
            "dotdot" => Zip(kind, z => Add(z, "../escape.json", "{}"u8.ToArray())),
            "inner-dotdot" => Zip(kind, z => Add(z, "scenes/../../escape.json", "{}"u8.ToArray())),
            "absolute" => Zip(kind, z => Add(z, "/etc/pack.json", "{}"u8.ToArray())),
            "drive" => Zip(kind, z => Add(z, "C:/pack.json", "{}"u8.ToArray())),
            "backslash" => Zip(kind, z => Add(z, "scenes\\..\\x.json", "{}"u8.ToArray())),
            "link" => Zip(kind, z => Add(z, "scenes/Link.json", "/etc/passwd"u8.ToArray(), unixMode: 0xA1FF)),
            "code" => Zip(kind, z => Add(z, "levels/First/cheat.dll", "MZ"u8.ToArray())),
            // A 100 MB scene: a hundred thousand times smaller in the zip, stopped at the first byte past the cap.
            "big-scene" => Zip(kind, z =>
            {
                using var s = z.CreateEntry("scenes/First.json", CompressionLevel.SmallestSize).Open();
                for (var i = 0; i < 100; i++) s.Write(zeros);
            }, withScenes: false),
            // Every entry under its cap, the whole far over the pack's.
            "bomb" => Zip(kind, z =>
            {
                // Forty files of 250 KB come to 10,000 KB against a limit of 8,192 KB. The 33rd
                // would cross it by itself (33 × 250 = 8,250), and the pack's own files bring that
                // point nearer.
                for (var i = 0; i < 40; i++) Add(z, $"levels/First/fail-{i}.json", zeros.AsSpan(0, 250 << 10).ToArray());
            }),
            _ => throw new ArgumentException(kind),
        };
        var broken = One(PackLibrary.Load(path, Content));
        Assert.StartsWith(Path.GetFileName(path) + ": ", broken, StringComparison.Ordinal);
        // The leading colon and space pin the start of the entry's path. Without them
        // "../escape.json" would also be found inside "scenes/../../escape.json".
        Assert.Contains(": " + expected, broken, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_with_a_link_or_a_100_MB_scene_is_refused_before_it_is_read()
    {
        var linked = Path.Combine(_dir, "linked");
        PackWriter.WriteFolder(linked, TRIAL, TrialLevels());
        File.CreateSymbolicLink(Path.Combine(linked, "README.md"), "/etc/passwd");
        // The reason must be the link itself, not anything about the text of the file it points
        // to.
        Assert.EndsWith("README.md: a link; a pack holds plain files only", One(PackLibrary.Load(linked, Content)), StringComparison.Ordinal);

        var huge = Path.Combine(_dir, "huge");
        PackWriter.WriteFolder(huge, TRIAL, TrialLevels());
        // SetLength stretches the file to 104,857,600 bytes without writing them, and the using
        // closes it before the load. The expected line carries that exact length.
        using (var s = File.OpenWrite(Path.Combine(huge, "scenes", "First.json"))) s.SetLength(100L << 20);
        Assert.EndsWith($"scenes/First.json: {100L << 20} bytes, more than a pack's 1 MB for it", One(PackLibrary.Load(huge, Content)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The scenes are written on one line, hence the ":1" in the findings. The last has no line
    /// number, because a missing controller belongs to the scene as a whole.
    /// </summary>
    public static TheoryData<string, string> HostileScenes() => new()
    {
        { """{ "objects": [ { "name": "Cat0", "components": [ { "type": "System.IO.File" } ] }, { "template": "Level0Puzzle" } ] }""",
          "trial/scenes/First.json:1: Cat0: components[0].type: unknown component type 'System.IO.File'" },
        { """{ "objects": [ { "template": "LevelShell" }, { "name": "X", "components": [ { "type": "Player", "fields": { "m_handTip": { "ref": "Elsewhere/HandTip" } } } ] } ] }""",
          "trial/scenes/First.json:1: X: Player.m_handTip: the reference 'Elsewhere/HandTip' does not resolve: no object at that path" },
        { """{ "objects": [ { "template": "../../scenes/UI" } ] }""", "trial/scenes/First.json:1: ../../scenes/UI: template: no template named '../../scenes/UI'" },
        { """{ "objects": [ { "name": "Bg", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "/etc/passwd" } } } ] } ] }""",
          "trial/scenes/First.json:1: Bg: SpriteRenderer.Sprite: no Sprite asset named '/etc/passwd'" },
        { """{ "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ] }""",
          "trial/scenes/First.json: no level controller: place the LevelShell template" },
    };

    [Theory]
    [MemberData(nameof(HostileScenes))]
    public void A_scene_the_game_could_not_play_safely_is_listed_with_its_first_finding(string scene, string expected)
    {
        var folder = Path.Combine(_dir, "trial");
        var levels = TrialLevels();
        // TrialLevels returns a new array on each call, so replacing an element here touches no
        // other test. The second level stays good, and the finding has to come from First.
        levels[0] = levels[0] with { Scene = Encoding.UTF8.GetBytes(scene) };
        PackWriter.WriteFolder(folder, TRIAL, levels);
        var broken = One(PackLibrary.Load(folder, Content));
        // Matching the start makes the order of findings count: the scenes with the bad template
        // and the bad asset hold no level controller either, yet that is not what may be reported
        // first.
        Assert.StartsWith(expected, broken, StringComparison.Ordinal);
    }

    /// <summary>
    /// Goes through the real command parser but hands it its own writers, so both streams can be
    /// read without swapping the console's.
    /// </summary>
    private static (int Code, string Output, string Error) Validate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Build().Parse(["validate", .. args]).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Validate_pack_passes_a_good_pack_and_names_file_and_line_of_a_bad_one()
    {
        var good = Path.Combine(_dir, "good.zip");
        PackWriter.WriteZip(good, TRIAL, TrialLevels());
        var (code, output, error) = Validate("--pack", good);
        Assert.True(code == 0, error);
        // Carriage returns are dropped so that the line compares equal whatever line ending the
        // platform writes.
        Assert.Equal("validate: pack trial is valid: 2 levels, no errors\n", output.Replace("\r", "", StringComparison.Ordinal));

        var bad = Path.Combine(_dir, "bad");
        var levels = TrialLevels();
        // The line breaks are deliberate: Cat0 with its misspelt field lies on the third line of
        // the scene, which the finding must give as ":3:".
        levels[1] = levels[1] with { Scene = "{ \"objects\": [\n  { \"template\": \"LevelShell\" },\n  { \"name\": \"Cat0\", \"components\": [ { \"type\": \"Player\", \"fields\": { \"m_sped\": 2 } } ] } ] }"u8.ToArray() };
        PackWriter.WriteFolder(bad, TRIAL, levels);
        (code, output, error) = Validate("--pack", bad);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("bad/scenes/Second.json:3: Cat0: Player.m_sped: Player has no scene field 'm_sped'", error);

        (code, _, error) = Validate("--pack", Zip("escape", z => Add(z, "../x.json", "{}"u8.ToArray())));
        // The archive also holds the complete trial pack, so the one entry that climbs out of it
        // is what fails the command.
        Assert.Equal(1, code);
        Assert.StartsWith("escape.zip: ../x.json: a path outside the pack (..)", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A pack exported to a .zip, dropped into a fresh data folder's packs/, and played as a player plays it: the
    /// title's Play, the arrow to the pack's page, its first level's button, the level's own solution. The win
    /// opens the pack's second level under the pack's key and leaves the game's own progress alone; the next start
    /// shows it open, and the win screen's Next goes on to it.
    /// </summary>
    [Fact]
    public void An_exported_pack_imported_into_a_fresh_data_folder_plays_from_the_select_to_a_win_and_keeps_its_progress()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, PackLibrary.FOLDER));
        PackWriter.WriteZip(Path.Combine(_dir, "export.zip"), TRIAL, TrialLevels());
        File.Copy(Path.Combine(_dir, "export.zip"), Path.Combine(data, PackLibrary.FOLDER, "trial.zip"));
        // This folder is never created, which leaves the library with the data folder's pack
        // alone, whatever packs the content holds.
        var shipped = Path.Combine(_dir, "none");

        // The store is disposed before a second one opens on the same folder, so the progress
        // checked below has been through the files.
        using (var store = new FileSettingsStore(data))
        {
            // With the consent question answered and the tutorial marked as seen, neither opens
            // over the screens and takes the scripted taps.
            store.SetInt(Quillbee.Services.StandIns.HouseConsent.KEY_ANSWER, 0);
            store.SetInt("alreadyTutorial", 1);
            var solution = LevelScript.Load(Path.Combine(Content, "levels", "Level0", "solution.json"));
            // The three extra seconds make room for the taps through the title and the level
            // select, which the solution's own length does not count.
            var script = new LevelScript { Level = 0, Seconds = solution.Seconds + 3 };
            script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/Title/Play", Frame = 40 });
            script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/LevelSelect/NextPage", Frame = 60 });
            script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/LevelSelect/PackPage/Pack0", Frame = 80 });
            script.Actions.AddRange(solution.Actions);
            var runner = new LevelRunner(script, Content, 0, store: store, throughTitle: true, pack: "trial", packs: new PackLibrary(Content, data, shipped));

            var result = runner.Run();
            // On a failure the first 40 trace lines are shown, enough to tell whether the run got
            // through the menus.
            Assert.True(result == LevelResult.Won, string.Join("\n", runner.Trace.Lines.Take(40)));
            Assert.Contains(runner.Trace.Lines, l => l.Contains("\"event\":\"loaded\",\"value\":\"pack:trial:0\"", StringComparison.Ordinal));
        }
        using (var store = new FileSettingsStore(data))
        {
            // Winning index 0 stores 1, the highest index now open. The game's own key still reads
            // 0, so the two do not mix.
            Assert.Equal(1, store.GetInt("Pack_trial_unlockLevel"));
            Assert.Equal(0, store.GetInt("unlockLevel"));

            // This script stops on the pack page and plays nothing, so what the page shows comes
            // from the stored progress.
            var open = LevelScript.Parse("""{ "level": 0, "seconds": 2, "actions": [ { "frame": 30, "tap": "Canvas/Title/Play" }, { "frame": 50, "tap": "Canvas/LevelSelect/NextPage" } ] }""");
            var select = new LevelRunner(open, Content, 0, store: store, throughTitle: true, packs: new PackLibrary(Content, data, shipped));
            select.Run();
            Assert.Equal("Trial cats", select.Find("Canvas/LevelSelect/PackPage/Title")!.GetComponent<TextLabel>()!.Text);
            Assert.Equal("by Tester · 1.0", select.Find("Canvas/LevelSelect/PackPage/Note")!.GetComponent<TextLabel>()!.Text);
            // A number as caption means the level is open; a locked one shows "?". Here the second
            // was opened by the win above.
            Assert.Equal(["1", "2"], Enumerable.Range(0, 2).Select(i => select.Find($"Canvas/LevelSelect/PackPage/Pack{i}/Caption")!.GetComponent<TextLabel>()!.Text));
            // The pack has two levels, so the third button is hidden, and with a single pack there
            // is no further page to turn to.
            Assert.False(select.Find("Canvas/LevelSelect/PackPage/Pack2")!.ActiveSelf);
            Assert.False(select.Find("Canvas/LevelSelect/NextPage")!.ActiveSelf);
        }
    }

    /// <summary>
    /// Win the pack's last level, Next: the pack starts again at its first level, not the game's own level 0 or 2;
    /// its hint points along the pack's solution, and Replay loads the same pack level again.
    /// </summary>
    [Fact]
    public void Next_and_Replay_stay_in_the_pack()
    {
        var data = Path.Combine(_dir, "data");
        // Its first level is the game's level 1 and its second level 0, so that the pack's hint and the game's differ.
        PackWriter.WriteFolder(Path.Combine(data, PackLibrary.FOLDER, "trial"), TRIAL, [PackLevel.FromContent(Content, "Level1", "First"), PackLevel.FromContent(Content, "Level0", "Second")]);
        var store = LevelStage.CreateStore(0);
        // The value has to be in the store before the win, since the question would otherwise take
        // the press on Next.
        store.SetInt(Quillbee.UI.Screens.UILevelEnd.KEY_RATE, 2); // past the first win's review question, which would cover the screen
        var script = LevelScript.Parse("""{ "level": 1, "seconds": 30, "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" } ] }""");
        var runner = new LevelRunner(script, Content, 1, store: store, pack: "trial", packs: new PackLibrary(Content, data, Path.Combine(_dir, "none")));
        // The same list is looked at again after each step, and the loop ends when the level's
        // play event has been added to it.
        var lines = runner.Trace.Lines;
        while (!lines.Any(l => l.Contains("\"event\":\"play\"", StringComparison.Ordinal))) runner.Step();
        // The win is called directly, which spares playing the solution; what matters here is
        // where Next leads.
        runner.Game.GameWin();
        // Winning index 1 of two levels stores 2, one past the last index: the whole pack is won.
        Assert.Equal(2, store.GetInt("Pack_trial_unlockLevel"));
        Assert.Equal(0, store.GetInt("unlockLevel"));

        Press(runner, "LevelShell/Canvas/LevelWinUI/Panel/Next");
        Assert.True(StepUntil(runner, () => runner.Runtime.Scenes.GetLoaded("pack:trial:0") != null, 600), "the pack's first level never loaded");
        // The pack's level is also index 0, so a Next that lost the pack would load the game's
        // Level0 instead.
        Assert.Null(runner.Runtime.Scenes.GetLoaded("Level0"));
        Assert.Equal(("trial", 0), (runner.Game.pack, runner.Game.gameLevel));

        // The hint follows the pack's own solution of that level.
        Assert.True(StepUntil(runner, () => runner.Find("LevelShell/Canvas/HUD/Hint") is { ActiveInHierarchy: true }, 600), "the HUD never came");
        var hint = runner.Find("LevelShell/Canvas/HUD/Hint")!.GetComponent<Quillbee.UI.Screens.UIHint>()!;
        Press(runner, "LevelShell/Canvas/Start");
        runner.Host.Run(90); // past the first step's time
        hint.ShowHint();
        // Axe is the first target in the solution of the game's level 1, which is this pack's
        // first level. A hint taken from the game's own level 0 would point elsewhere.
        Assert.Equal((Quillbee.Levels.HintKinds.tap, "Axe"), (hint.shows, hint.target?.Name));

        runner.Game.ResetLevel();
        // Waits until the pack's scene is loaded exactly once, so the old copy is gone, and the
        // level no longer counts as ended.
        Assert.True(StepUntil(runner, () => runner.Runtime.Scenes.GetLoaded("pack:trial:0") is { } s && runner.Runtime.Scenes.LoadedScenes.Count(x => x.Name == s.Name) == 1 && !runner.Game.isLeveEnd, 600));
    }

    /// <summary>
    /// Taps an object by its scene path once it is active, failing the test if that takes more than
    /// 600 frames. The release is only set here and is handled in the next frame the caller runs.
    /// </summary>
    private static void Press(LevelRunner runner, string path)
    {
        Assert.True(StepUntil(runner, () => runner.Find(path) is { ActiveInHierarchy: true }, 600), $"{path} never came");
        runner.Host.Run(30); // its buttons come in
        // The point is taken after the 30 frames, because a button still moving in would have left
        // it by the time of the press.
        var point = runner.ScreenPointOf(path)!.Value;
        var input = Quillbee.Engine.Input.InputState.Of(runner.Runtime);
        input.PressFinger(0, point);
        // One frame has to pass with the finger down, or the press and the release would fall into
        // the same frame.
        runner.Host.Step();
        input.ReleaseFinger(0, point);
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. It is
    /// asked once more at the end, which lets the last allowed step count; it may therefore run
    /// twice on one frame and should change nothing.
    /// </summary>
    private static bool StepUntil(LevelRunner runner, Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++) runner.Host.Step();
        return done();
    }

    /// <summary>The game's own pack is shut until the last of its five levels is won; a player's pack is open at once.</summary>
    [Theory]
    [InlineData(4, "?", "Win level 5 to open these levels.")]
    [InlineData(5, "1", "by Tester · 1.0")]
    public void A_shipped_pack_opens_once_the_fifth_level_is_won(int unlockLevel, string caption, string note)
    {
        // Passed as the library's shipped folder, with no data folder at all, the pack counts as
        // the game's own and falls under the lock.
        var shipped = Path.Combine(_dir, "shipped");
        PackWriter.WriteFolder(Path.Combine(shipped, "trial"), TRIAL, TrialLevels());
        // The value is the index of the highest open level, counted from 0: 4 means that four
        // levels are won and the fifth is open, 5 that the fifth is won too.
        var store = LevelStage.CreateStore(unlockLevel);
        var open = LevelScript.Parse("""{ "level": 0, "seconds": 4, "actions": [ { "frame": 30, "tap": "Canvas/Title/Play" }, { "frame": 50, "tap": "Canvas/LevelSelect/NextPage" } ] }""");
        var select = new LevelRunner(open, Content, 0, store: store, throughTitle: true, packs: new PackLibrary(Content, null, shipped));
        // Seventy frames cover the taps at 30 and 50 and leave 20 for the page to come in.
        select.Host.Run(70);
        Assert.Equal(caption, select.Find("Canvas/LevelSelect/PackPage/Pack0/Caption")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(note, select.Find("Canvas/LevelSelect/PackPage/Note")!.GetComponent<TextLabel>()!.Text);
        // A tap on the locked button loads nothing; on the open one the pack's level comes.
        Press(select, "Canvas/LevelSelect/PackPage/Pack0");
        select.Host.Run(60);
        // With 4 stored the press must leave the game without a pack; with 5 it starts the trial
        // pack.
        Assert.Equal(unlockLevel >= 5 ? "trial" : null, select.Game.pack);
        Assert.Equal(unlockLevel >= 5, select.Runtime.Scenes.GetLoaded("pack:trial:0") != null);
    }

    /// <summary>
    /// The same with the content's own packs as they stand: a player whose saves show level 5 open (all five won)
    /// finds the first of them open on the page after the game's levels, and one with 4 finds it shut. Every pack
    /// the content holds can be played.
    /// </summary>
    [ContentPackTheory]
    [InlineData(4)]
    [InlineData(5)]
    public void The_content_s_first_pack_is_open_once_the_fifth_level_is_won(int unlockLevel)
    {
        // Without a data folder a player's own packs stay out, and the shipped folder is left at
        // its default.
        var library = new PackLibrary(Content, dataFolder: null);
        Assert.All(library.Packs, p => Assert.True(p.IsPlayable, p.Broken));
        // Index 0 relies on the attribute above, which skips the test while the packs folder has
        // nothing in it.
        var first = library.Packs[0];
        var open = LevelScript.Parse("""{ "level": 0, "seconds": 4, "actions": [ { "frame": 30, "tap": "Canvas/Title/Play" }, { "frame": 50, "tap": "Canvas/LevelSelect/NextPage" } ] }""");
        var select = new LevelRunner(open, Content, 0, store: LevelStage.CreateStore(unlockLevel), throughTitle: true, packs: library);
        select.Host.Run(70);
        Assert.Equal(first.Title, select.Find("Canvas/LevelSelect/PackPage/Title")?.GetComponent<TextLabel>()?.Text);
        Assert.Equal(unlockLevel >= 5 ? "1" : "?", select.Find("Canvas/LevelSelect/PackPage/Pack0/Caption")!.GetComponent<TextLabel>()!.Text);
        Press(select, "Canvas/LevelSelect/PackPage/Pack0");
        select.Host.Run(60);
        // The id depends on what the content holds, so the scene's name is built from it instead
        // of being written out.
        Assert.Equal(unlockLevel >= 5, select.Runtime.Scenes.GetLoaded(PackSceneSource.SceneName(first.Id, 0)) != null);
    }

    [Fact]
    public void A_broken_pack_gets_its_page_with_the_finding_and_the_game_goes_on()
    {
        var data = Path.Combine(_dir, "data");
        var levels = TrialLevels();
        // Only the first level is spoilt, yet the pack as a whole must be refused: no level button
        // is shown for the good second one.
        levels[0] = levels[0] with { Scene = """{ "objects": [ { "name": "X", "components": [ { "type": "Evil" } ] } ] }"""u8.ToArray() };
        PackWriter.WriteFolder(Path.Combine(data, PackLibrary.FOLDER, "trial"), TRIAL, levels);
        var script = LevelScript.Load(Path.Combine(Content, "levels", "Level0", "solution.json"));
        var open = LevelScript.Parse("""{ "level": 0, "seconds": 2, "actions": [ { "frame": 30, "tap": "Canvas/Title/Play" }, { "frame": 50, "tap": "Canvas/LevelSelect/NextPage" } ] }""");
        var select = new LevelRunner(open, Content, 0, store: LevelStage.CreateStore(0), throughTitle: true, packs: new PackLibrary(Content, data, Path.Combine(_dir, "none")));
        select.Run();
        // The page shows the same one-line finding that the library reports, after its own prefix.
        Assert.Equal("Cannot be played: trial/scenes/First.json:1: X: components[0].type: unknown component type 'Evil'",
            select.Find("Canvas/LevelSelect/PackPage/Note")!.GetComponent<TextLabel>()!.Text);
        Assert.False(select.Find("Canvas/LevelSelect/PackPage/Pack0")!.ActiveSelf);

        // The game's own levels play as ever beside it.
        var play = new LevelRunner(script, Content, packs: new PackLibrary(Content, data, Path.Combine(_dir, "none")));
        // The script names no pack, so it runs the game's level 0 while the library still holds
        // the broken one.
        Assert.Equal(LevelResult.Won, play.Run());
    }

    /// <summary>
    /// By keyboard alone: the arrow to the pack page pressed with Enter, the focus lands on the pack's first open
    /// level, and Enter there starts it.
    /// </summary>
    [Fact]
    public void The_pack_page_is_reached_and_played_by_keyboard()
    {
        var data = Path.Combine(_dir, "data");
        PackWriter.WriteFolder(Path.Combine(data, PackLibrary.FOLDER, "trial"), TRIAL, TrialLevels());
        // Only Play is tapped; from the level select on, the test sends keys.
        var open = LevelScript.Parse("""{ "level": 0, "seconds": 6, "actions": [ { "frame": 30, "tap": "Canvas/Title/Play" } ] }""");
        var runner = new LevelRunner(open, Content, 0, store: LevelStage.CreateStore(0), throughTitle: true, packs: new PackLibrary(Content, data, Path.Combine(_dir, "none")));
        runner.Host.Run(60);
        var nav = Quillbee.Engine.UI.FocusNavigator.Of(runner.Runtime);
        var input = Quillbee.Engine.Input.InputState.Of(runner.Runtime);
        // Holds the key for two frames, then runs ten with it up, so that the next call is a new
        // press and the focus or page has time to change.
        void Key(Quillbee.Engine.Input.Key key)
        {
            input.SetKey(key, true);
            runner.Host.Run(2);
            input.SetKey(key, false);
            runner.Host.Run(10);
        }
        Assert.Equal("Level0", nav.Focused?.SceneObject.Name);
        // Eight presses are the limit, so a focus that never reaches the arrow ends in the failed
        // check below and not in an endless loop.
        for (var i = 0; i < 8 && nav.Focused?.SceneObject.Name != "NextPage"; i++) Key(Quillbee.Engine.Input.Key.Right);
        Assert.Equal("NextPage", nav.Focused?.SceneObject.Name);
        Key(Quillbee.Engine.Input.Key.Enter);
        Assert.True(runner.Find("Canvas/LevelSelect/PackPage")!.ActiveInHierarchy);
        // The button that was pressed belongs to the page just left, so the focus must have moved
        // by itself for the second Enter to start a level.
        Assert.Equal("Pack0", nav.Focused?.SceneObject.Name);
        Key(Quillbee.Engine.Input.Key.Enter);
        runner.Host.Run(60);
        Assert.NotNull(runner.Runtime.Scenes.GetLoaded("pack:trial:0"));
    }
}
