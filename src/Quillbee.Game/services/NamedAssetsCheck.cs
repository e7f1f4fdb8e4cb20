using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Services;

/// <summary>
/// The content check for what the game asks for by name rather than through a scene's reference: the sprites of the
/// stand-ins' cards, and the options template the settings panel opens. A damaged one was only found at the first
/// start that showed it (an empty consent card that took no input).
/// </summary>
public sealed class NamedAssetsCheck : IContentCheck
{
    public void Check(ContentContext context, ICollection<ContentError> errors)
    {
        foreach (var name in OverlayUi.SPRITES)
        {
            var file = $"sprites/{name}.png";
            try
            {
                if (context.Assets.Find(typeof(Sprite), name) == null)
                    errors.Add(new ContentError(file, 0, "", "", $"missing: the game's cards show the sprite {name}"));
            }
            #pragma warning disable CA1031 // any fault of the loader is a fault of this content file, reported with its place
            catch (Exception e)
            #pragma warning restore CA1031
            {
                errors.Add(new ContentError(file, 0, "", "", $"cannot be loaded: {e.Message}"));
            }
        }

        foreach (var (sceneName, scene) in context.BuiltScenes)
        {
            var objects = new List<SceneObject>();
            foreach (var root in scene.Roots) Collect(root, objects);
            foreach (var settings in objects.Select(o => (Object: o, Settings: o.GetComponent<UISettings>())).Where(p => p.Settings != null))
            {
                var template = settings.Settings!.m_optionsTemplate;
                if (!context.Templates.ContainsKey(template) && !File.Exists(Path.Combine(context.ContentRoot, "templates", template + ".json")))
                    errors.Add(new ContentError($"scenes/{sceneName}.json", 0, settings.Object.Path, "UISettings.m_optionsTemplate", $"no template named '{template}'"));
            }
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Children) Collect(child, into);
    }
}
