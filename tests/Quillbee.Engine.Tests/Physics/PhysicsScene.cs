/*
 * Builds small physics scenes for the tests and records what their objects hear. Box and Circle
 * create an object through Object, optionally give it a body, then add the collider and, on
 * request, a ContactLog. Logs attached through Log write into one shared Events list in call
 * order, which Heard filters by listener name, so names should be unique within a scene. Nothing
 * advances until Steps is called.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

/// <summary>A headless runtime at one physics step per frame, with builders for the usual bodies.</summary>
internal sealed class PhysicsScene
{
    public readonly HeadlessHost Host = new(frameTime: Time.FIXED_STEP);
    public readonly List<string> Events = new();

    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld2D World => PhysicsWorld2D.Of(Runtime);

    public void Steps(int n) => Host.Run(n);

    public SceneObject Object(string name, Vector2 position, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        // A root is placed in world space and a child relative to its parent. Both get z = 0, so a
        // test that needs depth sets it afterwards.
        if (parent == null) o.Transform.Position = new Vector3(position, 0);
        else o.Transform.LocalPosition = new Vector3(position, 0);
        return o;
    }

    /// <summary>
    /// With body left null the box gets a collider and no body of its own; it then belongs to a
    /// parent's body if there is one.
    /// </summary>
    public SceneObject Box(string name, Vector2 position, Vector2 size, bool trigger = false, BodyType2D? body = null,
        float gravityScale = 1f, SceneObject? parent = null, bool log = false)
    {
        var o = Object(name, position, parent);
        if (body is { } type) AddBody(o, type, gravityScale);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (log) Log(o);
        return o;
    }

    /// <summary>
    /// Unlike Box, the default here is a dynamic body; pass null for a bare collider.
    /// </summary>
    public SceneObject Circle(string name, Vector2 position, float radius, BodyType2D? body = BodyType2D.Dynamic,
        float gravityScale = 1f, bool log = false)
    {
        var o = Object(name, position);
        if (body is { } type) AddBody(o, type, gravityScale);
        o.AddComponent<CircleCollider2D>().Radius = radius;
        if (log) Log(o);
        return o;
    }

    public static Body2D AddBody(SceneObject o, BodyType2D type, float gravityScale = 1f)
    {
        var b = o.AddComponent<Body2D>();
        b.BodyType = type;
        b.GravityScale = gravityScale;
        return b;
    }

    public ContactLog Log(SceneObject o)
    {
        var log = o.AddComponent<ContactLog>();
        // Replaces the component's private list with the shared one; a ContactLog added directly
        // would stay invisible to Heard.
        log.Events = Events;
        return log;
    }

    /// <summary>Events heard by <paramref name="name"/>'s log, as "kind:other".</summary>
    public string[] Heard(string name) =>
        Events.Where(e => e.StartsWith(name + "<", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToArray();
}

/// <summary>Writes every contact callback it hears as "own&lt;kind:other".</summary>
internal sealed class ContactLog : Component
{
    public List<string> Events = new();
    /// <summary>
    /// Lets a test act from inside a physics callback, with the log itself, the kind word and the
    /// other collider.
    /// </summary>
    public Action<ContactLog, string, Collider2D>? OnEvent;

    private void Add(string kind, Collider2D other)
    {
        // Yields lines such as "ball<enter:zone". The "<" ends the name, so asking for "ball" does
        // not match "ball2". The line is written before OnEvent runs, so it stays recorded
        // whatever the handler does.
        Events.Add($"{SceneObject.Name}<{kind}:{other.SceneObject.Name}");
        OnEvent?.Invoke(this, kind, other);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Add("enter", other);
    protected internal override void OnTriggerStay2D(Collider2D other) => Add("stay", other);
    protected internal override void OnTriggerExit2D(Collider2D other) => Add("exit", other);
    /// <summary>
    /// Solid contacts get words of their own, so filtering on "enter", "stay" or "exit" never picks
    /// them up.
    /// </summary>
    protected internal override void OnContactEnter2D(Collider2D other) => Add("contact", other);
    protected internal override void OnContactExit2D(Collider2D other) => Add("uncontact", other);
}
