/*
 * Runs ContentValidator over small content folders and checks the errors, counts and summary in
 * its report. GoodFolder writes a valid base of two scenes and two templates, and ValidatorFor
 * creates a validator that knows the test components. One test validates the base as it is, and
 * another replaces and adds files to break it. A third puts checks of its own into
 * validator.Checks before calling Validate.
 */
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Scenes;

public sealed class ContentValidatorTests
{
    private const string TARGET_TEMPLATE = """{ "components": [ { "type": "Target" } ] }""";

    /// <summary>
    /// The files form a chain: Level0 uses Bullet, and Bullet uses Spark. A fault in Spark
    /// therefore reaches both of the others, which the broken-folder test counts on.
    /// </summary>
    private static ContentFolder GoodFolder() => new ContentFolder()
        .Write("templates/Spark.json", TARGET_TEMPLATE)
        .Write("templates/Bullet.json", """{ "components": [ { "type": "Everything", "fields": { "m_template": { "template": "Spark" } } } ] }""")
        .Write("scenes/Level0.json", """
            { "objects": [ { "name": "Cat", "components": [ { "type": "Everything", "fields": {
                "m_template": { "template": "Bullet" }, "m_object": { "ref": "Cat" } } } ] } ] }
            """)
        .Write("scenes/UI.json", """{ "objects": [ { "name": "Canvas" } ] }""");

    private static ContentValidator ValidatorFor(ContentFolder content)
    {
        var validator = new ContentValidator(content.Root);
        // The content names Everything and Target by type, so their assembly has to be registered
        // before Validate runs or they would be reported as unknown.
        validator.Types.Register(typeof(Everything).Assembly);
        return validator;
    }

    [Fact]
    public void A_good_folder_passes_with_a_summary()
    {
        using var content = GoodFolder();

        var report = ValidatorFor(content).Validate();

        Assert.Empty(report.Errors);
        Assert.Equal((2, 2), (report.SceneCount, report.TemplateCount));
        Assert.Equal("content is valid: 2 scenes and 2 templates, no errors", report.Summary);
    }

    [Fact]
    public void A_broken_folder_reports_every_error_of_every_file()
    {
        // Swaps Spark for a template with a misspelt type, then adds a scene with three faults and
        // one that breaks off in the middle of its list.
        using var content = GoodFolder()
            .Write("templates/Spark.json", """{ "components": [ { "type": "Targte" } ] }""")
            .Write("scenes/Level1.json", """
                { "objects": [
                  { "name": "Cat", "layer": 99, "components": [ { "type": "Everything", "fields": { "m_int": "x", "m_object": { "ref": "Dog" } } } ] }
                ] }
                """)
            .Write("scenes/Level2.json", "{ \"objects\": [ ");

        var report = ValidatorFor(content).Validate();
        var lines = report.Errors.Select(e => e.ToString()).ToList();

        Assert.Contains(lines, l => l.StartsWith("templates/Spark.json:1: Spark: components[0].type: unknown component type 'Targte'", StringComparison.Ordinal));
        // The template that uses the broken one cannot be built either, and says why.
        Assert.Contains(lines, l => l.StartsWith("templates/Bullet.json:1: Bullet: Everything.m_template: the template 'Spark' does not load", StringComparison.Ordinal));
        // So does the scene that uses it: in play it would not load.
        Assert.Contains(lines, l => l.StartsWith("scenes/Level0.json:2: Cat: Everything.m_template: the template 'Bullet' does not load", StringComparison.Ordinal));
        // Level1 gives three errors for one object: a bad layer does not stop its fields from
        // being checked.
        Assert.Contains(lines, l => l.StartsWith("scenes/Level1.json:2: Cat: layer:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scenes/Level1.json:2: Cat: Everything.m_int:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scenes/Level1.json:2: Cat: Everything.m_object: the reference 'Dog' does not resolve", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scenes/Level2.json:1: bad JSON", StringComparison.Ordinal));
        // One error each for Spark, Bullet, Level0 and Level2 and three for Level1 make seven in
        // five files. UI is the sixth file and has none, but it counts among the four scenes
        // looked at.
        Assert.Equal(7, report.Errors.Count);
        Assert.Equal("7 errors in 5 files (4 scenes and 2 templates looked at)", report.Summary);
    }

    [Fact]
    public void Checks_plugged_in_see_the_loaded_content_and_add_their_errors()
    {
        using var content = GoodFolder();
        var validator = ValidatorFor(content);
        var check = new LevelNamesCheck();
        validator.Checks.Add(check);
        validator.Checks.Add(new ThrowingCheck());

        var report = validator.Validate();

        Assert.Equal(["Level0", "UI"], check.SceneNames);
        Assert.True(check.CatWasBuilt);
        // A check that throws does not end the validation: it becomes an error that carries its
        // class name and message, and what the earlier check added is kept.
        Assert.Equal(["scenes: Level1 is missing", "ThrowingCheck: the check failed: out of order"], report.Errors.Select(e => e.ToString()));
    }

    private sealed class LevelNamesCheck : IContentCheck
    {
        public List<string> SceneNames { get; } = new();
        public bool CatWasBuilt { get; private set; }

        public void Check(ContentContext context, ICollection<ContentError> errors)
        {
            SceneNames.AddRange(context.Scenes.Keys);
            // A filled m_object shows that the scene was built and its references resolved before
            // the checks ran. If Cat or its component is missing, the chain gives null and the
            // result is false.
            CatWasBuilt = context.BuiltScenes["Level0"].Find("Cat")?.GetComponent<Everything>()?.m_object != null;
            if (!context.Scenes.ContainsKey("Level1")) errors.Add(new ContentError("scenes", 0, "", "", "Level1 is missing"));
        }
    }

    private sealed class ThrowingCheck : IContentCheck
    {
        public void Check(ContentContext context, ICollection<ContentError> errors) => throw new InvalidOperationException("out of order");
    }
}
