namespace Quillbee.Engine.Scenes;

/// <summary>Where a value stands in a file: what an error about it names.</summary>
internal readonly record struct Place(string File, int Line, string Path, string Field)
{
    public ContentError Error(string message) => new(File, Line, Path, Field, message);

    public Place Sub(string field) => this with { Field = field };
}
