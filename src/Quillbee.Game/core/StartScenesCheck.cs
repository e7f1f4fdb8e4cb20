using Quillbee.Engine.Scenes;

namespace Quillbee.Core;

/// <summary>The content validator's start rule: the two scenes the game opens with are there.</summary>
public sealed class StartScenesCheck : IContentCheck
{
    public void Check(ContentContext context, ICollection<ContentError> errors)
    {
        foreach (var name in new[] { GameBoot.PERSISTENT_SCENE, GameBoot.TITLE_SCENE })
        {
            var file = $"{SceneFileSource.FOLDER}/{name}.json";
            // A file that is there but damaged has had its own errors reported.
            if (!context.Scenes.ContainsKey(name) && !File.Exists(Path.Combine(context.ContentRoot, file)))
                errors.Add(new ContentError(file, 0, "", "", $"missing: the game starts with the scene {name}"));
        }
    }
}
