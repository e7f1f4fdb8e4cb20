/*
 * Checks which field values Instantiate carries from a template to its clone, and which references
 * it redirects. A Holder on the template points to a child, to a component on that child and to an
 * object outside; after cloning, each reference is compared by identity, so an equal but wrong
 * object would not pass.
 */
using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Engine.Tests;

public sealed class CloneTests
{
    /// <summary>
    /// Has one field for each case: references to objects and components, a list of references, a
    /// plain value, a private field marked SceneField and an unmarked private one, which the clone
    /// must leave at its default.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? m_target;
        public Holder? m_peer;
        public List<SceneObject> m_list = new();
        public SceneObject? m_outside;
        public float m_speed;
        [SceneField] private int m_hidden;
        private int _runtimeOnly;
        public int Hidden { get => m_hidden; set => m_hidden = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
    }

    [Fact]
    public void References_inside_the_clone_point_into_the_clone_and_outside_ones_are_kept()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var outside = rt.CreateObject("world");
        var template = rt.CreateDetached("Bullet", template: true);
        var child = template.CreateChild("Tip");
        var h = template.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.m_target = child;
        h.m_peer = peer;
        h.m_list.Add(child);
        h.m_outside = outside;
        h.m_speed = 4.5f;
        h.Hidden = 7;
        h.RuntimeOnly = 9;
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var parent = rt.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The position given is in world space: under a parent at x = 10 the clone must still
        // stand at x = 3. The tip's local offset of 1 then puts it at x = 4.
        var clone = rt.Instantiate(template, parent, new Vector3(3, 4, 0));
        var ch = clone.GetComponent<Holder>()!;

        Assert.NotSame(template, clone);
        Assert.Same(clone.FindChild("Tip"), ch.m_target);
        Assert.Same(clone.FindChild("Tip")!.GetComponent<Holder>(), ch.m_peer);
        Assert.Same(clone.FindChild("Tip"), Assert.Single(ch.m_list));
        // The list itself must be a new one, or adding to the clone's list would change the
        // template's too.
        Assert.NotSame(h.m_list, ch.m_list);
        Assert.Same(outside, ch.m_outside);
        Assert.Equal(4.5f, ch.m_speed);
        Assert.Equal(7, ch.Hidden);
        Assert.Equal(0, ch.RuntimeOnly);
        Assert.Same(parent, clone.Parent);
        Assert.Equal(new Vector3(3, 4, 0), clone.Transform.Position);
        Assert.Equal(new Vector3(4, 4, 0), clone.FindChild("Tip")!.Transform.Position);
        Assert.True(ch.IsActiveAndEnabled);
        Assert.False(h.IsActiveAndEnabled); // the template itself never runs
    }
}
