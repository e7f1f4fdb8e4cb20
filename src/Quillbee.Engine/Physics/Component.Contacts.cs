using Quillbee.Engine.Physics;

namespace Quillbee.Engine;

/// <summary>
/// Contact callbacks. They arrive inside the physics step, on the main thread, after the world has moved:
/// exits first, then enters, then stays. A collider reports to the components of its own scene object and,
/// when it belongs to a body on another (ancestor) object, to that object's components too; only enabled
/// components of active objects hear them. Structural changes made here (creating, destroying, activating,
/// switching body types) take effect right after the step.
/// </summary>
public abstract partial class Component
{
    /// <summary>A trigger pair began to overlap (also when a collider is created, enabled or activated inside).</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Every physics step after the enter step while the trigger pair still overlaps.</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    // Whether this component's type overrides OnTriggerStay2D, learnt when it is made: stays come for every
    // overlapping pair in every step, and few components listen; the others need not be called to do nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _staysHeard = new();

    internal readonly bool HearsTriggerStay;

    protected Component() => HearsTriggerStay = _staysHeard.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnTriggerStay2D), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(Collider2D)])
            is { } m && m.DeclaringType != typeof(Component));

    /// <summary>The pair stopped overlapping, or one side was disabled, deactivated, destroyed or turned solid.</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    protected internal virtual void OnContactEnter2D(Collider2D other) { }

    protected internal virtual void OnContactExit2D(Collider2D other) { }

    protected internal virtual void OnTriggerEnter3D(BoxCollider3D other) { }

    protected internal virtual void OnTriggerExit3D(BoxCollider3D other) { }
}
