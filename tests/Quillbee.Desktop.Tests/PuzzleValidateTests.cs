/*
 * Breaks one puzzle template in a temporary copy of the content, runs the validate command on that
 * copy and expects exit code 1 with a particular error. Malformed entries must be reported with
 * the template's path and line, while a template that is well formed but lacks its mechanism must
 * be reported against the level's scene. Each test first asserts that the text it breaks is
 * present, so a changed template shows up as an outdated test rather than as a validator failure.
 * The copy is deleted in a finally block, whatever the outcome.
 */
using System.CommandLine;

namespace Quillbee.Desktop.Tests;

/// <summary>
/// A broken copy of a later level's puzzle template fails <c>validate</c>, and the error names the template, the
/// line of the broken entry, the object and the field.
/// </summary>
public sealed class PuzzleValidateTests
{
    /// <summary>
    /// Each row gives the template, the exact text to find, its replacement and the start of the
    /// expected message. The search is ordinal, so spacing in the template matters. Most expected
    /// texts stop after the object or field and leave the wording of the reason open; the index in
    /// m_nextYList[1] counts from zero and means the second entry.
    /// </summary>
    [Theory]
    // A value of the wrong type.
    [InlineData("templates/Level3Puzzle.json", "\"m_endAngles\": [0, 180]", "\"m_endAngles\": \"straight\"", "Level3Puzzle/Pipe2: Level3Pipe.m_endAngles:")]
    // A reference to an object that is not there.
    [InlineData("templates/Level3Puzzle.json", "\"m_ganSwitch\": { \"ref\": \"Level3Puzzle/Lever\" }", "\"m_ganSwitch\": { \"ref\": \"Level3Puzzle/Levr\" }", "Level3Puzzle/Waterworks: Level3PipeGame.m_ganSwitch:")]
    // A field the component does not have.
    [InlineData("templates/Level3Puzzle.json", "\"m_dieCollider\": { \"ref\": \"Level3Puzzle/WaterDieCollider\" }", "\"m_deathCollider\": { \"ref\": \"Level3Puzzle/WaterDieCollider\" }", "Level3Puzzle/Waterworks: Level3PipeGame.m_deathCollider:")]
    [InlineData("templates/Level4Puzzle.json", "\"m_nextYList\": [-0.95, -3.75, -4.9]", "\"m_nextYList\": [-0.95, \"middle\", -4.9]", "Level4Puzzle/Box: Level4Box.m_nextYList[1]: expected a number")]
    [InlineData("templates/Level4Puzzle.json", "\"m_door\": { \"ref\": \"Level4Puzzle/Door\" }", "\"m_door\": { \"ref\": \"Level4Puzzle/Dor\" }", "Level4Puzzle/Key: UpDownDoorKey.m_door:")]
    [InlineData("templates/Level4Puzzle.json", "{ \"type\": \"Level4Ball\", \"fields\": { \"m_mass\": 28,", "{ \"type\": \"Level4Bal\", \"fields\": { \"m_mass\": 28,", "Level4Puzzle/Ball28: ")]
    [InlineData("templates/Level2Puzzle.json", "\"m_nextX\": 1.5", "\"m_nextX\": \"the gap\"", "Level2Puzzle/Car: Level2Car.m_nextX:")]
    [InlineData("templates/Level2Puzzle.json", "\"m_upButton\": { \"ref\": \"Level2Puzzle/ControlPost/UpButton\" }", "\"m_upButton\": { \"ref\": \"Level2Puzzle/ControlPost/UpButon\" }", "Level2Puzzle/Lift: LiftPlatform.m_upButton:")]
    [InlineData("templates/Level2Puzzle.json", "\"m_minY\": -2.22", "\"m_lowY\": -2.22", "Level2Puzzle/Lift: LiftPlatform.m_lowY:")]
    public void A_broken_puzzle_template_fails_naming_its_file_and_line(string template, string from, string to, string expected)
    {
        var copy = CopyOfContent();
        try
        {
            var file = Path.Combine(copy, template);
            var text = File.ReadAllText(file).ReplaceLineEndings("\n");
            // The first occurrence is the one that gets broken, and the expected line number is
            // taken from it.
            var at = text.IndexOf(from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"{template} no longer holds the entry this test breaks");
            var line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(file, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)));

            var (code, error) = Validate(copy);

            Assert.Equal(1, code);
            Assert.Contains($"{template}:{line}: {expected}", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// The search text is only the beginning of the component, up to the brace that opens its
    /// fields; the test finds the end itself.
    /// </summary>
    [Theory]
    [InlineData("templates/Level3Puzzle.json", "{ \"type\": \"Level3PipeGame\", \"fields\": {", "scenes/Level3.json: Level3Puzzle/Waterworks: \"Waterworks\" carries no Level3PipeGame")]
    [InlineData("templates/Level4Puzzle.json", "{ \"type\": \"UpDownDoorKey\", \"fields\": {", "scenes/Level4.json: Level4Puzzle/Key: \"Key\" carries no UpDownDoorKey")]
    public void A_puzzle_without_its_mechanism_fails_the_level_rule(string template, string from, string expected)
    {
        var copy = CopyOfContent();
        try
        {
            var file = Path.Combine(copy, template);
            var text = File.ReadAllText(file);
            var at = text.IndexOf(from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"{template} no longer holds the entry this test breaks");
            // The mechanism goes with its fields, in place of it a plain level object.
            var end = at;
            // Starts on the component's own opening brace and stops on the one that closes it. For
            // an entry with a single nested fields object the depth goes 1, 2, 1, 0, and end is
            // left on the last brace. Braces inside strings are counted too, so those in the
            // component must be balanced.
            for (var depth = 0; ; end++)
            {
                if (text[end] == '{') depth++;
                else if (text[end] == '}' && --depth == 0) break;
            }
            // Skips the closing brace at end and keeps everything around the component, commas
            // included, so the JSON stays well formed and the level rule is what fails.
            File.WriteAllText(file, string.Concat(text.AsSpan(0, at), "{ \"type\": \"Obstacle\" }", text.AsSpan(end + 1)));

            var (code, error) = Validate(copy);

            Assert.Equal(1, code);
            Assert.Contains(expected, error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// This component is short enough to be given whole, so a plain text replacement does and no
    /// braces need matching.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"Level2Car\", \"fields\": { \"m_nextX\": 1.5 } }", "scenes/Level2.json: Level2Puzzle/Car: \"Car\" carries no Level2Car")]
    public void The_road_without_its_car_fails_the_level_rule(string component, string expected)
    {
        var copy = CopyOfContent();
        try
        {
            var file = Path.Combine(copy, "templates/Level2Puzzle.json");
            var text = File.ReadAllText(file);
            Assert.True(text.Contains(component, StringComparison.Ordinal), "the road's template no longer holds the component this test removes");
            File.WriteAllText(file, text.Replace(component, "{ \"type\": \"Obstacle\" }", StringComparison.Ordinal));

            var (code, error) = Validate(copy);

            Assert.Equal(1, code);
            Assert.Contains(expected, error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Runs the command inside the test process with both streams sent to writers. Only the exit
    /// code and the error text are returned; normal output is collected and dropped.
    /// </summary>
    private static (int Code, string Error) Validate(string content)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Build().Parse(["validate", "--content", content]).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, error.ToString());
    }

    /// <summary>A copy of the repository's content in a fresh temporary folder.</summary>
    private static string CopyOfContent()
    {
        var from = Quillbee.Engine.Assets.ContentFolder.Find()!;
        // The new Guid gives each call its own folder, so one test row cannot see or delete the
        // copy of another.
        var to = Path.Combine(Path.GetTempPath(), "quillbee-validate-" + Guid.NewGuid().ToString("N"));
        Copy(from, to);
        return to;
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. The target must not hold files of
    /// the same names, because File.Copy without the overwrite flag throws on an existing file.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
