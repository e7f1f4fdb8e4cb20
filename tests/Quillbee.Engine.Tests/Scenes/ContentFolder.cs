/*
 * Gives a test its own folder on disk: the constructor creates it under a unique name, chained
 * Write calls fill it, and Dispose deletes it with its contents.
 */
namespace Quillbee.Engine.Tests.Scenes;

/// <summary>A throw-away content folder in the temp folder, filled by the test.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillbee-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writing a path again replaces the file, which lets a test break a good folder.
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose()
    {
        // An IOException during clean-up does not fail the test; other exceptions still come
        // through.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
