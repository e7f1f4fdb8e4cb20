/*
 * Keeps the scene tree consistent in both directions: a parent lists its children, each child
 * points back, and an object without a parent can stand among its scene's roots. Changes to the
 * tree or to the active flag compare the effective active state before and after, and tell the
 * runtime only when it differs. Components are attached here, while their callbacks and deferred
 * destruction are left to the runtime. Lookups scan the component and child lists in order and
 * skip what is already destroyed. The internal members skip checks and notifications, for code
 * that builds objects before activation.
 */
using System.Numerics;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine;

/// <summary>
/// A named node of a scene: it has a transform, ordered children, components and a layer (0–31).
/// Destruction is deferred to the end of the frame; afterwards <see cref="IsDestroyed"/> is true and
/// <see cref="Existence.Exists(SceneObject?)"/> reads the object as absent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private SceneObject? _parent;

    /// <summary>
    /// Records the scene without entering the object in its roots or in a parent's children;
    /// whoever creates the object does that linking.
    /// </summary>
    internal SceneObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public SceneObject? Parent => _parent;
    /// <summary>
    /// A live view of the list, not a copy: reparenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// The lookups below test only IsDestroyed, so an object waiting for the end of the frame is
    /// still found.
    /// </summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>A template object lives outside every scene and never receives callbacks.</summary>
    public bool IsTemplate { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            _layer = value;
        }
    }

    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        // Every flag up to the topmost object must be on; the template mark and the scene are then
        // read from that topmost object alone. Without a scene, or before its activation, the
        // result is false whatever the flags say.
        get
        {
            var o = this;
            while (true)
            {
                if (!o._activeSelf) return false;
                if (o._parent == null) break;
                o = o._parent;
            }
            return !o.IsTemplate && o.Scene is { IsActivated: true };
        }
    }

    /// <summary>The path from the scene root, names joined by '/'.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Taken before the flag changes, so that only a real change is reported. Under an inactive
        // parent both readings are false, and switching the flag stays silent until the parent is
        // activated.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnHierarchyActiveChanged(this, isActive);
    }

    public SceneObject CreateChild(string name)
    {
        var child = Runtime.CreateObject(name, this);
        return child;
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so making an object its own parent throws too.
        // It runs before anything is changed, so a refused call leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        // The world matrix and active state must be read while the old parent is still linked,
        // since both depend on the ancestors.
        var world = Transform.LocalToWorld;
        var wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
            IsTemplate = false;
        }
        else
        {
            // An object taken out of its parent stays in the same scene and becomes a root;
            // without a scene it is simply detached.
            Scene?.AddRoot(this);
        }
        if (keepWorld) Transform.ApplyWorldMatrix(world);
        else Transform.MarkDirty();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnHierarchyActiveChanged(this, isActive);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        // Stops at an object already in the scene, without visiting its children, so a subtree is
        // expected to share one scene with its top.
        if (Scene == scene) return;
        Scene = scene;
        for (var i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    /// <summary>
    /// Links both directions and nothing more: no cycle check, no removal from an earlier parent,
    /// no notification. The caller sets the scene and template mark itself, as the file builder
    /// does.
    /// </summary>
    internal void AttachChildDuringBuild(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Leaves Scene set, so afterwards the object still names a scene whose roots do not hold it.
    /// </summary>
    internal void DetachFromParent()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component instance made by the caller (scene loading sets its fields first).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        // The component gets its owner before it is listed, and is listed before the runtime hears
        // of it, so code run by that notice can already find it here.
        component.Attach(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    /// <summary>Removes a component at the end of the frame, like destroying an object.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this) return;
        Runtime.Destroy(component);
    }

    internal void DropComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        if (ExactType<T>.Sealed)
        {
            // A sealed type (most of the engine's and the game's) is found by comparing types, which is cheaper than
            // the general cast the loop below does; the lookups of every frame (layout, hits, the focus) are these.
            var type = typeof(T);
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                // The unchecked cast is valid only because the exact type was compared just
                // before.
                if (c.GetType() == type && !c.IsDestroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
            return null;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    private static class ExactType<T>
    {
        /// <summary>
        /// Worked out once for each T. Arrays report themselves as sealed, yet a string[] also
        /// casts to object[], so comparing exact types would not equal a cast for them.
        /// </summary>
        public static readonly bool Sealed = typeof(T).IsSealed && !typeof(T).IsArray;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The starting object is tested against its ancestors only in an activated scene. In a
        // template or a scene being built nothing counts as active, so there only the children's
        // own flags filter the search.
        if (!includeInactive && !ActiveInHierarchy && Scene is { IsActivated: true }) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!includeInactive && !c._activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Looks at own flags from the starting object downwards, not at its ancestors: an active
        // object below an inactive parent still yields its components.
        if (!includeInactive && !_activeSelf) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) list.Add(t);
        for (var i = 0; i < _children.Count; i++) _children[i].CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
            if (_children[i].Name == name && !_children[i].IsDestroyed) return _children[i];
        return null;
    }

    /// <summary>Follows a '/'-separated path of child names below this object.</summary>
    public SceneObject? Find(string path)
    {
        // Empty parts are dropped, so "/A//B/" equals "A/B" and an empty path returns this object.
        // Among children of the same name only the first is followed, with no return to try the
        // next.
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>The first object named <paramref name="name"/> in this subtree, depth first.</summary>
    public SceneObject? FindInDescendants(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            // A child is tested before its own subtree, and that subtree before the next sibling;
            // this object itself is never a match.
            if (c.Name == name && !c.IsDestroyed) return c;
            var deep = c.FindInDescendants(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public void Destroy() => Runtime.Destroy(this);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
