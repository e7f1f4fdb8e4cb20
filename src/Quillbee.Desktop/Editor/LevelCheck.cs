using System.Reflection;
using System.Text;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.Editor;

/// <summary>
/// The content validator's rules applied to a level as it stands in the editor: its puzzle and its scene are
/// read and built from the editor's texts (not the files on disk), against the pictures, clips, sounds and
/// other templates of the content folder, and then the level rule is applied. The pictures and the other
/// templates are loaded once for the editor's session; each check reads and builds only the level's two files.
/// </summary>
public sealed class LevelCheck
{
    private readonly Runtime _runtime = new HeadlessHost().Runtime;
    private readonly AssetStore _assets;
    private int _handle = 5000;

    public LevelCheck(string contentRoot)
    {
        Types.Register(Assembly.Load(new AssemblyName("Quillbee.Game")));
        _assets = new AssetStore(contentRoot);
        _assets.AddLoader(new SpriteLoader());
        _assets.AddLoader(new TextureLoader());
        _assets.AddLoader(new WavLoader());
        _assets.AddLoader(new VectorClipLoader());
        _assets.AddLoader(new TemplateLoader(_runtime, Types));
    }

    public ComponentTypes Types { get; } = new();

    public IReadOnlyList<ContentError> Check(LevelDocument doc)
    {
        var errors = new List<ContentError>();
        var reader = new SceneFileReader(Types, _assets);
        var builder = new SceneFileBuilder(_runtime, _assets);
        if (doc.Puzzle != null)
        {
            var data = reader.Read(Encoding.UTF8.GetBytes(doc.Puzzle.Text), doc.Puzzle.RelativePath, SceneFileKind.Template, doc.PuzzleName);
            errors.AddRange(data.Errors);
            if (data.HasErrors) return errors;
            var before = errors.Count;
            var root = builder.BuildTemplate(data, errors);
            if (root == null || errors.Count > before) return errors;
            // The scene's copy of the puzzle is this build, not the file on disk.
            _assets.Add(typeof(SceneObject), doc.PuzzleName, root);
        }
        var sceneData = reader.Read(Encoding.UTF8.GetBytes(doc.Scene.Text), doc.Scene.RelativePath, SceneFileKind.Scene);
        errors.AddRange(sceneData.Errors);
        if (sceneData.HasErrors) return errors;
        var built = errors.Count;
        var scene = builder.BuildDetached(sceneData, doc.Name, _handle++, errors);
        if (errors.Count > built) return errors;
        var shipped = !doc.InPack && doc.Name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(doc.Name.AsSpan(5), out var n) && n is >= 0 and < Core.GameSettings.MAX_LEVEL;
        var objects = Gameplay.LevelContentCheck.CheckLevel(scene, doc.Scene.RelativePath, errors);
        if (shipped) Gameplay.LevelContentCheck.CheckPuzzle(doc.Name, objects, doc.Scene.RelativePath, errors);
        return errors;
    }

    /// <summary>The component type a scene file names, or null.</summary>
    public Type? TypeOf(string name) => Types.Find(name, out _);
}
