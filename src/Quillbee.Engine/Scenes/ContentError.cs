namespace Quillbee.Engine.Scenes;

/// <summary>
/// One fault found in the content: the file (relative to the content folder), its line (0 when unknown), the
/// object path and the field it concerns (empty when they do not apply) and what is wrong.
/// </summary>
public sealed record ContentError(string File, int Line, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var place = Line > 0 ? $"{File}:{Line}" : File;
        var text = place;
        if (ObjectPath.Length > 0) text += ": " + ObjectPath;
        if (Field.Length > 0) text += ": " + Field;
        return text + ": " + Message;
    }
}
