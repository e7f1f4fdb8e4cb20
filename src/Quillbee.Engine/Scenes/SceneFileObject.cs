using System.Numerics;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// One object as read from a scene or template file, before it is built. Content checks look at these; only
/// the builder turns them into scene objects.
/// </summary>
public sealed class SceneFileObject
{
    internal SceneFileObject(int index, string name, string path, int line)
    {
        Index = index;
        Name = name;
        Path = path;
        Line = line;
    }

    /// <summary>Position in the file's depth-first order; the builder keeps objects in an array by it.</summary>
    internal int Index { get; }

    public string Name { get; }

    /// <summary>Names from the root joined by '/', as <see cref="SceneObject.Path"/> will read once built.</summary>
    public string Path { get; }

    public int Line { get; }
    public bool Active { get; internal set; } = true;
    public int Layer { get; internal set; }
    public string Tag { get; internal set; } = "";
    public Vector3 Position { get; internal set; }
    public Vector3 Rotation { get; internal set; }
    public Vector3 Scale { get; internal set; } = Vector3.One;

    /// <summary>Set when the object is a copy of a template placed in the scene: the template gives its parts.</summary>
    public string? TemplateName { get; internal set; }

    internal List<SceneFileObject> ChildList { get; } = new();
    internal List<SceneFileComponent> ComponentList { get; } = new();

    public IReadOnlyList<SceneFileObject> Children => ChildList;

    /// <summary>The component types on this object, in file order.</summary>
    public IEnumerable<Type> ComponentTypes => ComponentList.Select(c => c.Type);
}
