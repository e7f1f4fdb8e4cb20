/*
 * Checks that a faulty scene file is refused with messages that name the file, object path, field
 * and fault, and that a failed load leaves the loaded scenes as they were. BrokenFiles pairs file
 * texts with the parts their messages must hold, and the first theory writes, reads and builds
 * each one through a SceneRig. Cat wraps injected fields in an otherwise valid scene, so the fault
 * lies in the injected text. The remaining tests load through the runtime, call the file reader
 * alone, try scene names that are not plain names, and look up component types.
 */
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Scenes;

public sealed class SceneFileErrorTests
{
    /// <summary>
    /// Written to the content folder and also expected at the start of each message. The file name
    /// is what makes the scene name "Broken".
    /// </summary>
    private const string FILE = "scenes/Broken.json";

    /// <summary>A cat with an Everything carrying <paramref name="fields"/>, a tail with a tip that has a Target, and a cage.</summary>
    private static string Cat(string fields) => $$"""
        {
          "objects": [
            {
              "name": "Cat",
              "components": [ { "type": "Everything", "fields": { {{fields}} } } ],
              "children": [ { "name": "Tail", "children": [ { "name": "Tip", "components": [ { "type": "Target" } ] } ] } ]
            },
            { "name": "Cage" }
          ]
        }
        """;

    /// <summary>
    /// In the text made by Cat the fields stand on the fifth line, hence the ":5" in the m_speeed
    /// row; a line added above them in Cat would shift it. A row may need parts from two errors:
    /// "things" is an unknown key, and "objects" is missing as a result of the same typo.
    /// </summary>
    public static TheoryData<string, string[]> BrokenFiles => new()
    {
        // the file, then what its message must name: the file (with line where it matters), the object path, the field, the fault
        { "{ \"objects\": [\n  { \"name\": \"Cat\",, }\n] }", [FILE + ":2", "bad JSON"] },
        { "{ \"objects\": [ { \"name\": \"Cat\" } ] } trailing", [FILE, "bad JSON"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"name\": \"Dog\" } ] }", [FILE, "\"name\" is given twice"] },
        { "[]", [FILE, "a scene file holds {\"objects\": [...]}"] },
        { "{ \"things\": [] }", [FILE, "things", "unknown key", "objects", "missing"] },
        { "{ \"objects\": [ { \"layer\": 2 } ] }", [FILE, "objects[0]", "name", "every object needs a name"] },
        { "{ \"objects\": [ { \"name\": \"A/B\" } ] }", [FILE, "'/'"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"layer\": 40 } ] }", [FILE + ":1", "Cat: layer", "0 to 31"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"transform\": { \"posiiton\": [1, 2] } } ] }", ["Cat: transform.posiiton", "unknown key 'posiiton'"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"transform\": { \"scale\": [1] } } ] }", ["Cat: transform.scale", "2 to 3 numbers"] },
        { "{ \"objects\": [ { \"name\": \"Cat\" }, { \"name\": \"Cat\" } ] }", ["Cat", "duplicate path", "line 1"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"children\": [ { \"name\": \"Tail\" },\n { \"name\": \"Tail\" } ] } ] }", [FILE + ":2", "Cat/Tail", "duplicate path"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", ["Cat: components[0].type", "unknown component type 'Nope'"] },
        { "{ \"objects\": [ { \"name\": \"Cat\", \"components\": [ { \"fields\": {} } ] } ] }", ["Cat: components[0].type", "missing"] },
        { Cat("\"m_speeed\": 3"), [FILE + ":5", "Cat: Everything.m_speeed", "no scene field 'm_speeed'"] },
        { Cat("\"m_int\": \"three\""), ["Cat: Everything.m_int", "expected a number", "\"three\""] },
        { Cat("\"m_int\": 1.5"), ["Everything.m_int", "whole number"] },
        { Cat("\"m_byte\": 300"), ["Everything.m_byte", "out of range"] },
        { Cat("\"m_int\": null"), ["Everything.m_int", "null is not a value for an int field"] },
        { Cat("\"m_flag\": 1"), ["Everything.m_flag", "true or false"] },
        { Cat("\"m_mood\": \"Happy\""), ["Everything.m_mood", "Calm, Angry"] },
        { Cat("\"m_mood\": 1"), ["Everything.m_mood", "Calm, Angry"] },
        { Cat("\"m_color\": \"#12345\""), ["Everything.m_color", "#RRGGBB"] },
        { Cat("\"m_v2\": [1, 2, 3]"), ["Everything.m_v2", "2 numbers"] },
        { Cat("\"m_floats\": [1, \"x\"]"), ["Cat: Everything.m_floats[1]", "expected a number"] },
        { Cat("\"m_names\": \"a\""), ["Everything.m_names", "expected a list"] },
        { Cat("\"m_object\": \"Cat/Tail\""), ["Everything.m_object", "{\"ref\": \"Path\"}"] },
        { Cat("\"m_object\": { \"ref\": \"Cat/Tial\" }"), ["Cat: Everything.m_object", "'Cat/Tial' does not resolve", "'Cat' holds: Tail"] },
        { Cat("\"m_object\": { \"ref\": \"Dog\" }"), ["Everything.m_object", "'Dog' does not resolve", "roots are: Cat, Cage"] },
        { Cat("\"m_object\": { \"ref\": \"Cat\", \"component\": \"Target\" }"), ["Everything.m_object", "takes no \"component\""] },
        { Cat("\"m_target\": { \"ref\": \"Cat/Tail\" }"), ["Everything.m_target", "'Cat/Tail' has no Target component", "no components"] },
        { Cat("\"m_target\": { \"ref\": \"Cat/Tail/Tip\", \"component\": \"SpecialTarget\" }"), ["Everything.m_target", "has no SpecialTarget", "it has Target"] },
        { Cat("\"m_target\": { \"ref\": \"Cat\", \"component\": \"Everything\" }"), ["Everything.m_target", "an Everything cannot go in a Target field"] },
        { Cat("\"m_transforms\": [ { \"ref\": \"Cat\" }, { \"ref\": \"Cat/Nose\" } ]"), ["Everything.m_transforms[1]", "'Cat/Nose' does not resolve"] },
        { Cat("\"m_targets\": [ { \"ref\": \"Cage\" } ]"), ["Everything.m_targets[0]", "'Cage' has no Target"] },
        { Cat("\"m_sprite\": { \"asset\": \"horse\" }"), ["Cat: Everything.m_sprite", "no Sprite asset named 'horse'"] },
        { Cat("\"m_sprite\": \"cat\""), ["Everything.m_sprite", "{\"asset\": \"name\"}"] },
        { Cat("\"m_texture\": { \"asset\": \"cat\" }"), ["Everything.m_texture", "no kind of asset fits a Texture field"] },
        { Cat("\"m_table\": { \"a\": 1 }"), ["Everything.m_table", "Dictionary`2 cannot be set from scene data"] },
        { Cat("\"m_template\": { \"template\": \"Nope\" }"), ["Cat: Everything.m_template", "no template named 'Nope'"] },
        { Cat("\"m_templateTarget\": { \"template\": \"Bullet\", \"component\": \"SpecialTarget\" }"), ["Everything.m_templateTarget", "template 'Bullet' has no SpecialTarget"] },
        { Cat("\"m_onClick\": { \"target\": \"Cat/Tail/Tip\", \"operation\": \"Clik\" }"), ["Cat: Everything.m_onClick", "no component of 'Cat/Tail/Tip' has a public operation Clik()"] },
        { Cat("\"m_onClick\": { \"target\": \"Cat/Tail/Tip\", \"operation\": \"Click\", \"arg\": 3 }"), ["Everything.m_onClick", "Click(int)"] },
        { Cat("\"m_onClick\": { \"target\": \"Cat/Tail/Tip\", \"component\": \"Target\", \"operation\": \"Say\", \"arg\": 3 }"), ["Everything.m_onClick", "Target has no public operation Say(int)"] },
        { Cat("\"m_onClick\": { \"target\": \"Cat/Whiskers\", \"operation\": \"Click\" }"), ["Everything.m_onClick", "'Cat/Whiskers' does not resolve"] },
        { Cat("\"m_onClick\": { \"operation\": \"Click\" }"), ["Everything.m_onClick", "needs a \"target\""] },
        { Cat("\"m_onClick\": { \"target\": \"Cage\", \"operation\": \"Click\", \"arg\": true }"), ["Everything.m_onClick", "whole number or a text"] },
        { Cat("\"m_handlers\": [ { \"target\": \"Cage\", \"operation\": \"Click\" } ]"), ["Everything.m_handlers[0]", "no component of 'Cage'"] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_does_not_load_and_the_message_names_the_place(string text, string[] parts)
    {
        // Bullet has only a Target, so the row asking it for a SpecialTarget fails on the
        // component and not on a missing template.
        using var content = new ContentFolder().Write(FILE, text).Write("templates/Bullet.json", """{ "components": [ { "type": "Target" } ] }""");
        var rig = new SceneRig(content);

        // Read and Build share one lambda, so the exception may come from either step.
        var error = Assert.Throws<SceneLoadException>(() => rig.Source.Build(rig.Source.Read("Broken"), new Scene("Broken", 99, persistent: false)));

        Assert.StartsWith(FILE, error.Message, StringComparison.Ordinal);
        // The errors are joined before the search, so the parts may come from different errors and
        // in any order. Further errors beyond the expected ones do not fail a row.
        var all = string.Join("\n", error.Errors);
        foreach (var part in parts) Assert.Contains(part, all, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_load_reports_its_error_and_leaves_no_scene_behind()
    {
        ErrorLog.Current?.Expect("scene load failed: Broken");
        using var content = new ContentFolder().Write(FILE, Cat("\"m_object\": { \"ref\": \"Cat/Tial\" }"));
        var rig = new SceneRig(content);
        using var log = Log.Capture();

        // Asking for the broken scene does not throw; the failure shows on the operation after the
        // Step.
        var op = rig.Runtime.Scenes.LoadScene("Broken");
        rig.Host.Step();

        Assert.True(op.IsDone);
        Assert.Contains("Cat: Everything.m_object", op.Error);
        // A scene that failed must not be found by name, not even half built.
        Assert.Null(rig.Runtime.Scenes.GetLoaded("Broken"));
        Assert.Contains(log.Lines, l => l.Contains("'Cat/Tial' does not resolve", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_load_that_fails_to_build_keeps_the_scene_that_was_there()
    {
        ErrorLog.Current?.Expect("scene load failed: Broken");
        // The broken file is well-formed JSON that names a template the folder does not have, so
        // the load fails on its content and not on its syntax. Cat("") gives an empty list of
        // fields, which is valid.
        using var content = new ContentFolder().Write("scenes/Good.json", Cat("")).Write(FILE, """{ "objects": [ { "template": "Nowhere" } ] }""");
        var rig = new SceneRig(content);
        var good = rig.Load("Good");
        // Taken before the failing load, so that the checks below look at the very object that was
        // there and not at a rebuilt one.
        var cat = good.Roots[0];
        using var log = Log.Capture();

        // After this failed Single load, Good must still be the same instance, with its root
        // neither destroyed nor switched off.
        var op = rig.Runtime.Scenes.LoadScene("Broken", LoadMode.Single);
        rig.Host.Step();

        Assert.Contains("no template named 'Nowhere'", op.Error);
        Assert.Same(good, rig.Runtime.Scenes.GetLoaded("Good"));
        Assert.False(cat.IsDestroyed);
        Assert.True(cat.ActiveInHierarchy);
        Assert.Null(rig.Runtime.Scenes.GetLoaded("Broken"));
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_not_only_the_first()
    {
        var text = Cat("\"m_int\": \"x\", \"m_nope\": 1, \"m_object\": { \"ref\": \"Gone\" }");
        // The reader is used without a runtime or a content folder. It collects the faults in
        // data.Errors where the source would throw, and even the unresolved reference is found at
        // this stage.
        var data = new SceneFileReader(new ComponentTypes().Register(typeof(Everything).Assembly)).Read(System.Text.Encoding.UTF8.GetBytes(text), FILE, SceneFileKind.Scene);

        // The order is that of the fields in the text, so this comparison also fixes the order of
        // reporting.
        Assert.Equal(["Everything.m_int", "Everything.m_nope", "Everything.m_object"], data.Errors.Select(e => e.Field));
        // The three fields share one line of the text made by Cat, the fifth, and belong to the
        // same object.
        Assert.All(data.Errors, e => Assert.Equal((FILE, 5, "Cat"), (e.File, e.Line, e.ObjectPath)));
    }

    [Theory]
    [InlineData("../scenes/Broken")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/Broken")]
    [InlineData("")]
    public void A_scene_name_that_would_leave_the_scenes_folder_is_no_scene(string name)
    {
        // Broken.json does exist, so "../scenes/Broken" would lead back to a real file if it were
        // simply joined to the folder. It has to be refused for the form of the name, not for a
        // missing file.
        using var content = new ContentFolder().Write(FILE, Cat(""));
        var rig = new SceneRig(content);

        Assert.False(rig.Source.Has(name));
        // Read refuses the name by itself, so a caller that did not ask Has first gets the same
        // exception type as for a broken file.
        Assert.Throws<SceneLoadException>(() => rig.Source.Read(name));
    }

    [Fact]
    public void Two_component_classes_with_one_name_need_the_full_name()
    {
        var types = new ComponentTypes().Register(typeof(Everything).Assembly);

        // A short name that fits two classes gives null and an error listing full names, instead
        // of picking one of them.
        Assert.Null(types.Find("Twin", out var error));
        Assert.Contains("ambiguous", error);
        Assert.Contains(typeof(Left.Twin).FullName!, error);
        // The full name of a nested class includes its outer classes, joined by '+', as in
        // "SceneFileErrorTests+Right+Twin" after the namespace. That is what tells the two apart.
        Assert.Equal(typeof(Right.Twin), types.Find(typeof(Right.Twin).FullName!, out _));
        // A short name that only one class bears still works while Twin is ambiguous.
        Assert.Equal(typeof(Everything), types.Find("Everything", out _));
    }

    /// <summary>
    /// The two outer classes let one assembly hold two components named Twin. Registering the
    /// assembly finds them although they are nested in private classes, so the short name is
    /// ambiguous wherever this assembly is registered.
    /// </summary>
    private static class Left
    {
        public sealed class Twin : Component;
    }

    private static class Right
    {
        public sealed class Twin : Component;
    }
}
