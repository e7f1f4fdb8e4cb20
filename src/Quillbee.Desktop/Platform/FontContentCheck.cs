/*
 * Reads each shipped font under the content root with the library's size cap, runs FontCheck on it
 * and adds one error per font that fails, so one bad face does not hide the next.
 */
using Quillbee.Engine.Platform;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.Platform;

/// <summary>The content validator's font rule: the game's own faces are there and pass the font check.</summary>
internal sealed class FontContentCheck : IContentCheck
{
    public void Check(ContentContext context, ICollection<ContentError> errors)
    {
        foreach (var name in FontLibrary.SHIPPED)
        {
            var file = $"{FontLibrary.FOLDER}/{name}";
            try
            {
                // The returned face is dropped; only an exception matters here.
                FontCheck.Check(RegularFile.ReadAll(Path.Combine(context.ContentRoot, FontLibrary.FOLDER, name), FontLibrary.MAX_FONT_BYTES));
            }
            catch (FileNotFoundException)
            {
                // FileNotFoundException is an IOException, so this handler must stay ahead of the
                // general one.
                errors.Add(new ContentError(file, 0, "", "", "missing: the game draws its text with this font (the system's fonts stand in, and may have no Chinese)"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                errors.Add(new ContentError(file, 0, "", "", $"not a usable font: {e.Message}"));
            }
        }
    }
}
