namespace Quillbee.Engine.Scenes;

/// <summary>A loaded (or loading) scene: a name, a handle and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle, bool persistent)
    {
        Name = name;
        Handle = new SceneHandle(handle, this);
        IsPersistent = persistent;
    }

    public string Name { get; }
    public SceneHandle Handle { get; }
    public bool IsPersistent { get; }

    /// <summary>True once the scene's objects receive callbacks.</summary>
    public bool IsActivated { get; internal set; }

    public bool IsLoaded { get; internal set; }
    public bool IsUnloading { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>The root object with this name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots)
            if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>Follows a path from a root: "Canvas/Panel/Button".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.Find(path[(slash + 1)..]);
    }

    /// <summary>The first object with this name anywhere in the scene, depth first.</summary>
    public SceneObject? FindAnywhere(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var deep = r.FindInDescendants(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public override string ToString() => $"{Name} #{Handle.Value}";
}
