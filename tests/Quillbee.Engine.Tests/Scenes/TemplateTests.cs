/*
 * Covers templates, which are object trees stored in their own files and used in two ways: cloned
 * at run time with Instantiate, or placed in a scene file through a "template" entry. In both
 * cases the references inside the copy must lead to the copy's own parts and not back to the
 * template. The remaining tests look at failures: a circle of templates, a broken reference, and a
 * placement that cannot be made. Each of these must name the file at fault.
 */
using System.Numerics;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Scenes;

public sealed class TemplateTests
{
    // A template whose references all point into itself: its own child, a component on that child, a list,
    // and a button handler bound to the child's component.
    private const string BULLET = """
        {
          "name": "Bullet",
          "transform": { "position": [0, 1] },
          "components": [
            {
              "type": "Everything",
              "fields": {
                "m_object": { "ref": "Bullet/Trail" },
                "m_target": { "ref": "Bullet/Trail" },
                "m_transforms": [ { "ref": "Bullet" }, { "ref": "Bullet/Trail" } ],
                "m_onClick": { "target": "Bullet/Trail", "operation": "Add", "arg": 1 },
                "m_float": 7.5
              }
            }
          ],
          "children": [ { "name": "Trail", "transform": { "position": [1, 0] }, "components": [ { "type": "Target" } ] } ]
        }
        """;

    /// <summary>
    /// Two ways to hold a template: m_template takes the root object of "Bullet", and
    /// m_templateTarget takes a component on the root of "Spark".
    /// </summary>
    private const string GUN_SCENE = """
        { "objects": [ { "name": "Gun", "components": [ { "type": "Everything", "fields": {
            "m_template": { "template": "Bullet" },
            "m_templateTarget": { "template": "Spark", "component": "Target" } } } ] } ] }
        """;

    [Fact]
    public void Clones_of_a_template_refer_into_themselves_and_the_template_never_runs()
    {
        using var content = new ContentFolder()
            .Write("templates/Bullet.json", BULLET)
            .Write("templates/Spark.json", """{ "components": [ { "type": "Target" } ] }""")
            .Write("scenes/Range.json", GUN_SCENE);
        var rig = new SceneRig(content);
        var gun = rig.Load("Range").Find("Gun")!;
        var template = gun.GetComponent<Everything>()!.m_template!;

        // The first clone gets a parent and a position, while the second uses the template's own
        // placement; the position asserts below depend on this difference.
        var first = rig.Runtime.Instantiate(template, gun, new Vector3(10, 0, 0));
        var second = rig.Runtime.Instantiate(template);

        foreach (var clone in new[] { first, second })
        {
            var e = clone.GetComponent<Everything>()!;
            var trail = clone.FindChild("Trail")!;
            // These checks fail if cloning copies the references as they are, since they would
            // then still point at the template's Trail.
            Assert.Same(trail, e.m_object);
            Assert.Same(trail.GetComponent<Target>(), e.m_target);
            Assert.Equal([clone.Transform, trail.Transform], e.m_transforms);
            Assert.Same(trail.GetComponent<Target>(), e.m_onClick!.Target);
            Assert.Equal(7.5f, e.m_float);
            Assert.True(e.IsActiveAndEnabled);
        }
        // Trail sits at (1, 0) below its root. The position passed in replaces the template's (0,
        // 1), so Trail lands at 10 + 1 = 11 on x and 0 on y. The second clone keeps (0, 1), which
        // puts its Trail at (1, 1).
        Assert.Equal(new Vector3(11, 0, 0), first.FindChild("Trail")!.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 0), second.FindChild("Trail")!.Transform.Position);

        // Invokes the handler of one clone and then looks at three Trails. A binding shared with
        // the other clone or with the template would leave its record in the wrong place.
        first.GetComponent<Everything>()!.m_onClick!.Invoke();
        Assert.Equal(["add 1"], first.FindChild("Trail")!.GetComponent<Target>()!.Calls);
        Assert.Empty(second.FindChild("Trail")!.GetComponent<Target>()!.Calls);
        Assert.Empty(template.FindChild("Trail")!.GetComponent<Target>()!.Calls);

        // The template stays outside any scene and its components are not active, even after it
        // has been cloned.
        Assert.True(template.IsTemplate);
        Assert.Null(template.Scene);
        Assert.False(template.GetComponent<Everything>()!.IsActiveAndEnabled);
        // The field must hold the component of the store's own template instance, not that of a
        // copy made for the gun.
        Assert.Same(((SceneObject)rig.Assets.Find(typeof(SceneObject), "Spark")!).GetComponent<Target>(), gun.GetComponent<Everything>()!.m_templateTarget);
    }

    [Fact]
    public void Templates_that_refer_to_each_other_in_a_circle_are_reported()
    {
        // This is a format string, so doubled braces come out as single ones and {0} takes the
        // name of the other template.
        const string refers = """{{ "components": [ {{ "type": "Everything", "fields": {{ "m_template": {{ "template": "{0}" }} }} }} ] }}""";
        using var content = new ContentFolder()
            .Write("templates/Egg.json", string.Format(null, refers, "Hen"))
            .Write("templates/Hen.json", string.Format(null, refers, "Egg"));
        var rig = new SceneRig(content);

        // Asking for Egg loads Hen, which asks for Egg again while it is still being loaded. The
        // message spells out that chain, starting and ending with the same name.
        var error = Assert.Throws<SceneLoadException>(() => rig.Assets.Find(typeof(SceneObject), "Egg"));

        Assert.Contains("templates/Egg.json", error.Message);
        Assert.Contains("Egg -> Hen -> Egg", error.Message);
    }

    [Fact]
    public void A_template_with_an_error_does_not_load_and_names_its_file()
    {
        // Misspells the reference as "Tral" by replacing text in BULLET. The search text must
        // match BULLET exactly: if that line is reworded, nothing is replaced, the template loads
        // and the test fails.
        using var content = new ContentFolder().Write("templates/Bullet.json", BULLET.Replace("\"m_object\": { \"ref\": \"Bullet/Trail\" }", "\"m_object\": { \"ref\": \"Bullet/Tral\" }", StringComparison.Ordinal));
        var rig = new SceneRig(content);

        var error = Assert.Throws<SceneLoadException>(() => rig.Assets.Find(typeof(SceneObject), "Bullet"));

        // The message gives file, line, object path, and component with field. The number 8 is the
        // line of "m_object" within BULLET, so adding or removing lines above it there changes
        // this expectation.
        Assert.Contains("templates/Bullet.json:8: Bullet: Everything.m_object: the reference 'Bullet/Tral' does not resolve", error.Message);
    }

    [Fact]
    public void A_scene_can_place_copies_of_a_template_as_objects_that_wake_with_the_scene()
    {
        using var content = new ContentFolder()
            .Write("templates/Bullet.json", BULLET)
            .Write("scenes/Shelf.json", """
                { "objects": [
                  { "template": "Bullet", "transform": { "position": [5, 0] } },
                  { "name": "Holder", "children": [ { "name": "Second", "template": "Bullet", "active": false } ] }
                ] }
                """);
        var rig = new SceneRig(content);
        var scene = rig.Load("Shelf");

        // The placed object has no "name" and is found under the template's name; the other one
        // gives "Second" and is found under that.
        var first = scene.Find("Bullet")!;
        var e = first.GetComponent<Everything>()!;
        Assert.Same(first.FindChild("Trail"), e.m_object);
        Assert.Same(first.FindChild("Trail")!.GetComponent<Target>(), e.m_onClick!.Target);
        // The scene's position (5, 0) replaces the template's (0, 1) and is not added to it, which
        // would give (5, 1).
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.Position);
        Assert.True(e.IsActiveAndEnabled);

        var second = scene.Find("Holder/Second")!;
        Assert.False(second.ActiveSelf);
        Assert.False(second.GetComponent<Everything>()!.IsActiveAndEnabled);
        // An object placed as inactive keeps its component asleep until it is switched on; after
        // that it works like any other.
        second.SetActive(true);
        Assert.True(second.GetComponent<Everything>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// In the second case even an empty "components" list is refused, because its presence beside
    /// "template" is the error.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "template": "Nowhere" } ] }""", "Nowhere", "no template named 'Nowhere'")]
    [InlineData("""{ "objects": [ { "template": "Bullet", "components": [] } ] }""", "Bullet", "takes its components and children from the template")]
    public void A_placed_template_that_cannot_be_made_names_the_place(string scene, string path, string message)
    {
        // Announces the error log entry that this load is expected to cause.
        ErrorLog.Current?.Expect("scene load failed: Bad");
        using var content = new ContentFolder().Write("templates/Bullet.json", BULLET).Write("scenes/Bad.json", scene);
        var rig = new SceneRig(content);
        var op = rig.Runtime.Scenes.LoadScene("Bad");
        rig.Host.Step();
        // A failed load ends with no scene and a text in Error. SceneRig.Load asserts that there
        // is no error, so this test starts the load and steps the host itself.
        Assert.Null(op.Scene);
        Assert.Contains("scenes/Bad.json", op.Error);
        Assert.Contains($": {path}: template: ", op.Error);
        Assert.Contains(message, op.Error);
    }
}
