/*
 * Checks the validate command against the repository's content and against temporary copies
 * damaged in one way or another. Each test on a copy makes it under a fresh name, changes files in
 * it, runs the command in this process and compares the exit code and the error text, then deletes
 * the copy even when an assertion failed. Expected messages carry file names and often line
 * numbers, so the layout of the damaged text is part of the test.
 */
using System.CommandLine;
using Quillbee.Desktop;

namespace Quillbee.Desktop.Tests;

public sealed class ValidateTests
{
    /// <summary>
    /// Goes through the real command-line parser, so the option's parsing is exercised as well.
    /// Separate writers for the two streams let a test require that a report went to one and left
    /// the other empty.
    /// </summary>
    private static (int Code, string Output, string Error) Validate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Build().Parse(["validate", .. args]).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_repository_content_passes_with_a_one_line_summary()
    {
        var (code, output, error) = Validate();

        Assert.True(code == 0, error);
        Assert.Equal("", error);
        // Assert.Single rejects an empty output as well as a second line.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("validate: content is valid:", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_copy_of_the_content_fails_and_names_every_place()
    {
        var repositoryContent = Quillbee.Engine.Assets.ContentFolder.Find()!;
        // The random part of the name keeps tests and runs that overlap from sharing a folder.
        var copy = Path.Combine(Path.GetTempPath(), "quillbee-validate-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(repositoryContent, copy);
            Directory.CreateDirectory(Path.Combine(copy, "scenes"));
            Directory.CreateDirectory(Path.Combine(copy, "templates"));
            File.WriteAllText(Path.Combine(copy, "scenes", "Broken.json"), """
                {
                  "objects": [
                    { "name": "Speaker", "components": [ { "type": "SoundSource", "fields": { "Volum": 0.5 } } ] },
                    { "name": "Speaker" },
                    { "name": "Root", "components": [
                      { "type": "App", "fields": { "m_language": "FR" } },
                      { "type": "VectorClip", "fields": { "m_clip": { "asset": "ghost" } } } ] }
                  ]
                }
                """);
            File.WriteAllText(Path.Combine(copy, "templates", "Pop.json"), """{ "components": [ { "type": "SoundSource", "fields": { "Loop": "yes" } } ] }""");

            var (code, output, error) = Validate("--content", copy);

            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Contains("scenes/Broken.json:3: Speaker: SoundSource.Volum: SoundSource has no scene field 'Volum'", error);
            Assert.Contains("scenes/Broken.json:4: Speaker: duplicate path", error);
            Assert.Contains("templates/Pop.json:1: Pop: SoundSource.Loop: expected true or false", error);
            Assert.Contains("scenes/Broken.json:6: Root: App.m_language: expected one of App.Languages's names (AUTO, EN, CN)", error);
            Assert.Contains("scenes/Broken.json:7: Root: VectorClip.m_clip: no VectorClipData asset named 'ghost'", error);
            // Four faults in Broken.json and one in Pop.json: one bad file does not stop the check
            // of the next, nor one fault the search for more in the same file.
            Assert.Contains("validate: 5 errors in 2 files", error);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Each row replaces an exact piece of a content file, so its spacing and line break must match
    /// that file. Rows that remove a template take the comma before it too, which keeps the JSON
    /// valid and leaves the missing object as the fault. The two Level2Puzzle rows do the same
    /// damage and look for one message each. The Crocodile row keeps the object's name but swaps
    /// its component, so finding the name alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("templates/Level0Puzzle.json", "\"name\": \"PitDieCollider\"", "\"name\": \"PitEdge\"", "scenes/Level0.json: no deadly collider")]
    [InlineData("scenes/Level2.json", ",\n    {\"template\": \"LevelShell\"}", "", "scenes/Level2.json: no level controller")]
    // A level left with only its camera and shell could be neither won nor lost.
    [InlineData("scenes/Level2.json", ",\n    {\"template\": \"Level2Puzzle\"}", "", "scenes/Level2.json: Cat0: no object named \"Cat0\"")]
    [InlineData("scenes/Level2.json", ",\n    {\"template\": \"Level2Puzzle\"}", "", "scenes/Level2.json: Car: no object named \"Car\"")]
    [InlineData("templates/Level1Puzzle.json", "{ \"type\": \"Crocodile\", \"fields\": { \"_state\": \"idle\" } }", "{ \"type\": \"Obstacle\" }", "scenes/Level1.json: Level1Puzzle/Crocodile: \"Crocodile\" carries no Crocodile")]
    public void A_level_without_an_object_that_its_rules_find_by_name_fails(string template, string from, string to, string expected)
    {
        var repositoryContent = Quillbee.Engine.Assets.ContentFolder.Find()!;
        var copy = Path.Combine(Path.GetTempPath(), "quillbee-validate-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(repositoryContent, copy);
            var file = Path.Combine(copy, template);
            var text = File.ReadAllText(file);
            // Replace returns the text unchanged when nothing matches; this shows an outdated row
            // as such instead of as a validation that wrongly passed.
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));

            var (code, _, error) = Validate("--content", copy);

            Assert.Equal(1, code);
            Assert.Contains(expected, error);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// The first string of a row picks the damage in the switch below and must equal a case label
    /// exactly. A label without a case would leave the copy whole, and the test would fail on the
    /// exit code.
    /// </summary>
    [Theory]
    [InlineData("Main.json saved in Latin-1", "scenes/Main.json:2: not UTF-8 text (byte 8 is not part of a character")]
    [InlineData("a lone surrogate in a template", "templates/Odd.json:2: bad JSON: an escape that is not a whole character")]
    [InlineData("no Main.json", "scenes/Main.json: missing: the game starts with the scene Main")]
    [InlineData("no UI.json", "scenes/UI.json: missing: the game starts with the scene UI")]
    [InlineData("a named pipe as a scene", "scenes/Pipe.json: cannot be read:")]
    [InlineData("a link to an endless device as a scene", "scenes/Zero.json: cannot be read:")]
    [InlineData("a named pipe as a picture", "bg_title")]
    [InlineData("a broken sidecar of the consent card", "sprites/dialog_consent.png: cannot be loaded:")]
    [InlineData("a consent card of 1e-320 pixels per unit", "sprites/dialog_consent.png: cannot be loaded:")]
    [InlineData("no privacy card", "sprites/dialog_privacy.png: missing: the game's cards show the sprite dialog_privacy")]
    public void Damaged_content_is_reported_by_file_and_line_and_never_hangs_or_crashes(string damage, string expected)
    {
        var repositoryContent = Quillbee.Engine.Assets.ContentFolder.Find()!;
        var copy = Path.Combine(Path.GetTempPath(), "quillbee-validate-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(repositoryContent, copy);
            var main = Path.Combine(copy, "scenes", "Main.json");
            switch (damage)
            {
                case "Main.json saved in Latin-1":
                    var bytes = File.ReadAllBytes(main);
                    File.WriteAllBytes(main, [(byte)'{', (byte)'\n', .. "// caf"u8, 0xE9, (byte)'\n', .. bytes.AsSpan(1)]);
                    break;
                case "a lone surrogate in a template":
                    File.WriteAllText(Path.Combine(copy, "templates", "Odd.json"), "{\n  \"name\": \"Odd\\ud800\"\n}\n");
                    break;
                case "no Main.json":
                    File.Delete(main);
                    break;
                case "no UI.json":
                    File.Delete(Path.Combine(copy, "scenes", "UI.json"));
                    break;
                case "a named pipe as a scene":
                    // Opening a pipe for reading normally blocks until something opens it for
                    // writing, which nothing here does.
                    MakeFifo(Path.Combine(copy, "scenes", "Pipe.json"));
                    break;
                case "a link to an endless device as a scene":
                    // Reading this device never reaches an end, so a plain read of the whole file
                    // would not return.
                    File.CreateSymbolicLink(Path.Combine(copy, "scenes", "Zero.json"), "/dev/zero");
                    break;
                case "a broken sidecar of the consent card":
                    File.WriteAllText(Path.Combine(copy, "sprites", "dialog_consent.sprite.json"), "{ \"pivot\": [0.5");
                    break;
                case "a consent card of 1e-320 pixels per unit":
                    // A positive number as a double, but too small for a float, where it rounds to
                    // zero.
                    File.WriteAllText(Path.Combine(copy, "sprites", "dialog_consent.sprite.json"), "{ \"pixelsPerUnit\": 1e-320 }");
                    break;
                case "no privacy card":
                    File.Delete(Path.Combine(copy, "sprites", "dialog_privacy.png"));
                    break;
                case "a named pipe as a picture":
                    // mkfifo fails on a path that exists, so the picture has to go first.
                    File.Delete(Path.Combine(copy, "sprites", "bg_title.png"));
                    MakeFifo(Path.Combine(copy, "sprites", "bg_title.png"));
                    break;
            }

            // Run on another thread so that a hang becomes a failed assertion after two minutes
            // instead of stalling the test run. An exception inside the command is rethrown by
            // Wait, so a crash fails the test too.
            var run = Task.Run(() => Validate("--content", copy));
            Assert.True(run.Wait(TimeSpan.FromSeconds(120)), $"{damage}: validate did not finish");
            var (code, output, error) = run.Result;

            Assert.True(code == 1, $"{damage}: exit {code}: {output}");
            Assert.Contains(expected, error);
            Assert.DoesNotContain("content is valid", output);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void MakeFifo(string path)
    {
        // The mode is octal: 644 is 420 in decimal, read and write for the owner and read for
        // others. mkfifo returns 0 on success and -1 on failure.
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
    }

    /// <summary>
    /// A libc call, so the rows that make a pipe need a Unix-like system. The path is passed as
    /// UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_missing_content_folder_is_an_error()
    {
        var (code, _, error) = Validate("--content", Path.Combine(Path.GetTempPath(), "quillbee-no-such-" + Guid.NewGuid().ToString("N")));

        Assert.Equal(1, code);
        Assert.Contains("does not exist", error);
    }

    private static void CopyFolder(string from, string to)
    {
        // The folder must exist before its files are copied, as File.Copy creates none.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
