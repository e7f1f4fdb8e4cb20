/*
 * Holds one component entry whose type was found, with its accepted field values.
 */
namespace Quillbee.Engine.Scenes;

internal sealed class SceneFileComponent(Type type, bool enabled, int line)
{
    public Type Type { get; } = type;
    public bool Enabled { get; } = enabled;
    public int Line { get; } = line;
    public List<SceneFileField> Fields { get; } = new();
}
