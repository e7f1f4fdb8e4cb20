using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;
using Quillbee.Gameplay;

namespace Quillbee.Packs;

/// <summary>
/// Checks a pack's levels against the game's content, as the content validator checks the shipped ones: each
/// scene is read and built (never activated) with the game's own component types, templates and pictures only,
/// so an unknown component, a picture or template the game does not have, or a reference to an object the scene
/// does not hold is a finding; then the level rule (level controller, camera, cat, cage, deadly collider) and
/// the shape of every script. Findings read <c>PACK/scenes/NAME.json:LINE: object: field: what is wrong</c>.
/// </summary>
public static class PackValidator
{
    public static List<ContentError> Validate(PackFiles pack, string contentRoot)
    {
        var errors = new List<ContentError>();
        var before = Runtime.Current;
        try
        {
            var validator = new ContentValidator(contentRoot);
            validator.Types.Register(typeof(GameBoot).Assembly);
            validator.Loaders.Add(_ => new SpriteLoader());
            // The pictures are the game's own, checked with its content: their sizes do, and decoding each
            // background the pack names only raised the start's memory.
            validator.Loaders.Add(_ => new TextureLoader(sizesOnly: true));
            validator.Loaders.Add(_ => new WavLoader());
            validator.Loaders.Add(_ => new VectorClipLoader());
            var prefix = DisplayName(pack) + "/";
            var scenes = pack.Manifest.Levels.Select(level => (level, prefix + PackFiles.ScenePath(level), pack.Scene(level)));
            errors.AddRange(validator.ValidateScenes(scenes, (scene, file, found) => LevelContentCheck.CheckLevel(scene, file, found)));
            foreach (var level in pack.Manifest.Levels)
                foreach (var (name, bytes) in pack.Scripts(level))
                {
                    try
                    {
                        // A pack's own scripts play its levels: one may leave the pack out, not name another.
                        Levels.LevelScript.FromBytes(bytes, name, pack.Manifest.Id);
                    }
                    catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
                    {
                        errors.Add(new ContentError($"{prefix}{PackFiles.ScriptFolder(level)}/{name}", 0, "", "", $"not a script: {e.Message}"));
                    }
                }
        }
        finally
        {
            before?.MakeCurrent();
        }
        return errors;
    }

    /// <summary>The name findings start with: the pack's folder or .zip name.</summary>
    public static string DisplayName(PackFiles pack) => Path.GetFileName(pack.Source.TrimEnd('/', '\\'));
}
