/*
 * Checks how scene JSON becomes live objects: each test writes files to a temporary content
 * folder, builds a SceneRig on it and loads the scene "Yard". The first test compares the loaded
 * graph with the text of EVERY_KIND value by value, and then invokes the bound handlers to see
 * which components they reach. The second loads the same scene twice and looks for shared
 * collections. The third swaps in a source whose asset store records thread ids, to tell the
 * reading phase from the building phase of a background load.
 */
using System.Numerics;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Scenes;

public sealed class SceneFileRoundTripTests
{
    /// <summary>
    /// The names and values here are tied to the asserts below. Tip carries both a Target and a
    /// SpecialTarget, so a reference with "component" can be told from one without it. References
    /// inside Cat point to Cage, which comes later in the file, so they cannot be resolved in a
    /// single pass from top to bottom.
    /// </summary>
    private const string EVERY_KIND = """
        {
          // comments and trailing commas are allowed: people edit these files
          "objects": [
            {
              "name": "Cat",
              "layer": 7,
              "tag": "hero",
              "transform": { "position": [1.5, -2], "rotation": 90, "scale": [2, 3] },
              "components": [
                {
                  "type": "Everything",
                  "fields": {
                    "m_int": -42, "m_float": 0.25, "m_double": 1e-9, "m_long": 9000000000, "m_byte": 255,
                    "m_text": "héllo \"cat\"", "m_nullText": null, "m_flag": true, "m_maybe": null,
                    "m_v2": [3, 4], "m_v3": [1, 2], "m_color": "#FF800040", "m_mood": "Angry",
                    "m_floats": [0.5, 90, -1], "m_names": ["a", "b"], "m_points": [[0, 1], [2, 3]],
                    "m_object": { "ref": "Cat/Tail" },
                    "m_transform": { "ref": "Cage" },
                    "m_target": { "ref": "Cat/Tail/Tip", "component": "SpecialTarget" },
                    "m_transforms": [ { "ref": "Cat" }, { "ref": "Cage" } ],
                    "m_targets": [ { "ref": "Cage" }, { "ref": "Cat/Tail/Tip" } ],
                    "m_template": { "template": "Bullet" },
                    "m_templateTarget": { "template": "Bullet", "component": "Target" },
                    "m_sprite": { "asset": "cat" },
                    "m_sprites": [ { "asset": "dog" }, { "asset": "cat" } ],
                    "m_sound": { "asset": "meow" },
                    "m_onClick": { "target": "Cage", "operation": "Add", "arg": 3 },
                    "m_handlers": [
                      { "target": "Cat/Tail/Tip", "component": "SpecialTarget", "operation": "Say", "arg": "hi" },
                      { "target": "Cage", "operation": "Click" },
                    ],
                    "m_cleared": null,
                    "m_hidden": 11,
                    "Label": "shown",
                  },
                },
              ],
              "children": [
                {
                  "name": "Tail",
                  "active": false,
                  "children": [ { "name": "Tip", "components": [ { "type": "Target" }, { "type": "SpecialTarget", "enabled": false } ] } ],
                },
              ],
            },
            { "name": "Cage", "transform": { "rotation": [10, 20, 30] }, "components": [ { "type": "Target" } ] },
          ],
        }
        """;

    /// <summary>
    /// The template gives no "name", so the name "Bullet" that the test expects has to come from
    /// its file name.
    /// </summary>
    private const string BULLET = """
        { "components": [ { "type": "Target" } ], "children": [ { "name": "Trail" } ] }
        """;

    [Fact]
    public void Every_kind_of_value_reaches_its_field_and_references_are_complete_at_creation()
    {
        using var content = new ContentFolder().Write("scenes/Yard.json", EVERY_KIND).Write("templates/Bullet.json", BULLET);
        var rig = new SceneRig(content);
        var scene = rig.Load("Yard");

        // Paths are separated by slashes and start at a root object, so "Cat/Tail/Tip" walks from
        // the root through two levels of children.
        var cat = scene.Find("Cat")!;
        var cage = scene.Find("Cage")!;
        var tail = scene.Find("Cat/Tail")!;
        var tip = scene.Find("Cat/Tail/Tip")!;
        var e = cat.GetComponent<Everything>()!;

        Assert.Equal(["Cat", "Cage"], scene.Roots.Select(r => r.Name));
        Assert.Equal(7, cat.Layer);
        Assert.Equal("hero", cat.Tag);
        // Short vectors are filled up: position [1.5, -2] gets z = 0, while scale [2, 3] gets z =
        // 1. A single number for rotation turns about Z.
        Assert.Equal(new Vector3(1.5f, -2, 0), cat.Transform.LocalPosition);
        Assert.Equal(90f, cat.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), cat.Transform.LocalScale);
        // Rounding to two decimals keeps small float errors in the angles from failing an exact
        // vector comparison.
        var cageAngles = cage.Transform.LocalEulerAngles;
        Assert.Equal(new Vector3(10, 20, 30), new Vector3(MathF.Round(cageAngles.X, 2), MathF.Round(cageAngles.Y, 2), MathF.Round(cageAngles.Z, 2)));
        Assert.False(tail.ActiveSelf);
        // Tip has no "active" entry of its own; it is inactive in the hierarchy because its parent
        // Tail is.
        Assert.False(tip.ActiveInHierarchy);

        Assert.Equal(-42, e.m_int);
        Assert.Equal(0.25f, e.m_float);
        Assert.Equal(1e-9, e.m_double);
        // 9000000000 does not fit in an int, so this fails if the reader goes through 32 bits. The
        // 255 below is likewise the largest value a byte holds.
        Assert.Equal(9000000000L, e.m_long);
        Assert.Equal(255, e.m_byte);
        Assert.Equal("héllo \"cat\"", e.m_text);
        // The field starts as "not yet", and m_maybe starts as 5, so null here proves that the
        // file's null was written and not skipped.
        Assert.Null(e.m_nullText);
        Assert.True(e.m_flag);
        Assert.Null(e.m_maybe);
        Assert.Equal(new Vector2(3, 4), e.m_v2);
        Assert.Equal(new Vector3(1, 2, 0), e.m_v3);
        Assert.Equal("#FF800040", e.m_color.ToHex());
        Assert.Equal(Mood.Angry, e.m_mood);
        Assert.Equal([0.5f, 90f, -1f], e.m_floats);
        Assert.Equal(["a", "b"], e.m_names);
        Assert.Equal([new Vector2(0, 1), new Vector2(2, 3)], e.m_points);

        // References are compared by identity: the field must hold the very object in this scene,
        // not an equal copy. For m_transform the file names an object, and the field's type
        // selects the component on it.
        Assert.Same(tail, e.m_object);
        Assert.Same(cage.Transform, e.m_transform);
        // The field is declared as Target, yet the file asks for "SpecialTarget", so the derived
        // component is chosen over the plain Target on the same object.
        Assert.Same(tip.GetComponent<SpecialTarget>(), e.m_target);
        Assert.Equal([cat.Transform, cage.Transform], e.m_transforms);
        Assert.Equal([cage.GetComponent<Target>()!, tip.GetComponent<Target>()!], e.m_targets);
        Assert.Null(e.m_cleared);
        // A private field and a property can be set too; both carry the SceneField attribute.
        Assert.Equal(11, e.Hidden);
        Assert.Equal("shown", e.Label);
        // Everything records in OnCreate whether m_target was already set. Tip, which it refers
        // to, is a grandchild of Cat, so the whole tree has to exist and be linked before OnCreate
        // runs.
        Assert.True(e.TargetSetAtCreate);
        Assert.False(tip.GetComponent<SpecialTarget>()!.Enabled);

        Assert.True(e.m_template!.IsTemplate);
        Assert.Equal("Bullet", e.m_template.Name);
        // Both fields name the template "Bullet", and they must share one template instance: the
        // component in one belongs to the object in the other.
        Assert.Same(e.m_template.GetComponent<Target>(), e.m_templateTarget);
        Assert.Same(rig.Assets.Find(typeof(Sprite), "cat"), e.m_sprite);
        Assert.Equal(["dog", "cat"], e.m_sprites.Select(s => s.Name));
        Assert.Same(rig.Assets.Find(typeof(SoundClip), "meow"), e.m_sound);

        // Each binding is invoked once. m_onClick adds 3 on Cage, the first handler says "hi" on
        // Tip's SpecialTarget, and the second clicks Cage. Cage therefore records "add 3" and then
        // "click", in that order.
        e.m_onClick!.Invoke();
        foreach (var h in e.m_handlers) h.Invoke();
        Assert.Equal(["add 3", "click"], cage.GetComponent<Target>()!.Calls);
        Assert.Equal(["say hi"], tip.GetComponent<SpecialTarget>()!.Calls);
    }

    [Fact]
    public void Two_loads_of_one_scene_share_no_list()
    {
        using var content = new ContentFolder().Write("scenes/Yard.json", EVERY_KIND).Write("templates/Bullet.json", BULLET);
        var rig = new SceneRig(content);
        var first = rig.Load("Yard").Find("Cat")!.GetComponent<Everything>()!;
        var second = rig.Load("Yard").Find("Cat")!.GetComponent<Everything>()!;

        // Changes a list of the first load after both loads are done. If the loads handed out one
        // parsed list, "c" would show up in the second component as well.
        first.m_names.Add("c");
        Assert.Equal(["a", "b"], second.m_names);
        Assert.NotSame(first.m_floats, second.m_floats);
        Assert.NotSame(first.m_onClick, second.m_onClick);
    }

    [Fact]
    public void A_background_load_reads_off_the_main_thread_and_builds_on_it()
    {
        using var content = new ContentFolder().Write("scenes/Yard.json", EVERY_KIND).Write("templates/Bullet.json", BULLET);
        var rig = new SceneRig(content);
        // The rig's own source was built on the plain store, so a new source has to be made around
        // the watching one and installed before the load starts.
        var watched = new ThreadWatchingStore(rig.Assets);
        rig.Runtime.Scenes.Source = new SceneFileSource(rig.Runtime, content.Root, rig.Types, watched);
        // Turned off because this test expects the read to happen on another thread.
        rig.Runtime.Scenes.DeterministicLoads = false;
        var main = Environment.CurrentManagedThreadId;

        var op = rig.Runtime.Scenes.LoadSceneInBackground("Yard");
        // The limit is real time: a load that never finishes ends the loop and fails at the IsDone
        // assert instead of hanging the run. Stepping the host gives the main thread its chance to
        // build the scene.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            rig.Host.Step();
            Thread.Yield();
        }

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.True(op.Scene!.Find("Cat")!.GetComponent<Everything>()!.IsActiveAndEnabled);
        // Needed before the next assert, which would also pass on an empty list.
        Assert.NotEmpty(watched.AssetThreads);
        Assert.DoesNotContain(main, watched.AssetThreads);
        // Comparing the distinct ids with exactly one entry also proves that at least one template
        // was asked for, here through the references to "Bullet".
        Assert.Equal([main], watched.TemplateThreads.Distinct());
    }

    /// <summary>Notes which threads ask for assets (read) and for templates (build).</summary>
    private sealed class ThreadWatchingStore(IAssetStore inner) : IAssetStore
    {
        public List<int> AssetThreads { get; } = new();
        public List<int> TemplateThreads { get; } = new();

        public object? Find(Type type, string name)
        {
            // Templates are looked up under the type SceneObject, so the requested type is enough
            // to tell a lookup made while building from one made while reading.
            var threads = type == typeof(SceneObject) ? TemplateThreads : AssetThreads;
            // Lookups can come from a background thread, and List is not made for concurrent
            // writes, so each list is guarded by a lock on itself.
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            return inner.Find(type, name);
        }

        public bool Handles(Type type) => inner.Handles(type);
    }
}
