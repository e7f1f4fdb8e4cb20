using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Clips;

/// <summary>
/// The content validator's clip rule: every clip in the content folder loads and has the sequences and frame
/// counts of <see cref="ClipRules"/>. The validator must have a <see cref="VectorClipLoader"/> among its loaders.
/// </summary>
public sealed class ClipContentCheck : IContentCheck
{
    public void Check(ContentContext context, ICollection<ContentError> errors)
    {
        var assets = context.Assets;
        foreach (var name in assets.NamesOf(typeof(VectorClipData)))
        {
            var file = $"clips/{name}.json";
            VectorClipData? clip;
            try
            {
                clip = assets.Find(typeof(VectorClipData), name) as VectorClipData;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentError(file, 0, "", "", e.Message));
                continue;
            }
            if (clip == null) continue;
            foreach (var problem in ClipChecker.Check(clip)) errors.Add(new ContentError(file, 0, "", "", problem));
        }
    }
}
