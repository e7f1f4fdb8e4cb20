namespace Quillbee.Engine.Scenes;

public enum SceneFileKind
{
    /// <summary>A scene file: <c>{"objects": [...]}</c>, any number of root objects.</summary>
    Scene,

    /// <summary>A template file: one object (the template's root), its name defaulting to the file name.</summary>
    Template,
}
