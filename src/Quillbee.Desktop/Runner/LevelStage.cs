using System.Globalization;
using System.Text;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Puts one level on a runtime for a scripted play: the core objects (App, the game controller, the audio
/// manager and the sound list), then the level's scene "Level" + N. The game controller's own start (the title)
/// is left out, so the play begins on the level itself. A level whose scene file is missing is played from its
/// puzzle template alone, under a plain camera and the level's background.
/// </summary>
public static class LevelStage
{
    public const string LEVEL_SCENE_PREFIX = "Level";
    public const string PUZZLE_SUFFIX = "Puzzle";

    public static string SceneName(int level) => LEVEL_SCENE_PREFIX + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Boots the core and requests the level's scene; it is built at the end of the next frame.</summary>
    public static Game Boot(Runtime runtime, string contentRoot, int level)
    {
        var types = new ComponentTypes().Register(typeof(App).Assembly);
        var assets = new AssetStore(contentRoot)
            .AddLoader(new SpriteLoader())
            .AddLoader(new TextureLoader())
            .AddLoader(new WavLoader())
            .AddLoader(new VectorClipLoader())
            .AddLoader(new TemplateLoader(runtime, types));
        runtime.Services.Add<IAssetStore>(assets);
        Screen.Of(runtime);
        runtime.Scenes.Source = new StageSceneSource(runtime, contentRoot, types, assets);

        var root = runtime.CreateObject("App", scene: runtime.Scenes.Persistent);
        var app = new App { m_language = App.Languages.EN };
        // The controller would go to the title on its first frame; a scripted play starts on the level.
        var game = new Game { Enabled = false, gameLevel = level };
        var audio = new AudioManager();
        var clips = new AudioClipList();
        foreach (var field in typeof(AudioClipList).GetFields())
            if (field.FieldType == typeof(SoundClip) && field.Name.StartsWith("m_", StringComparison.Ordinal))
                field.SetValue(clips, assets.Find(typeof(SoundClip), field.Name[2..]));
        app.m_game = game;
        app.m_audioManager = audio;
        app.m_audioList = clips;
        root.AddComponent(app);
        root.AddComponent(game);
        root.AddComponent(audio);
        root.AddComponent(clips);
        runtime.Scenes.LoadScene(SceneName(level));
        return game;
    }

    /// <summary>The content folder's scenes, and a stand-in level scene for a level that has only its puzzle template.</summary>
    private sealed class StageSceneSource : ISceneSource
    {
        private readonly SceneFileSource _files;
        private readonly SceneFileReader _reader;
        private readonly SceneFileBuilder _builder;
        private readonly string _contentRoot;

        public StageSceneSource(Runtime runtime, string contentRoot, ComponentTypes types, IAssetStore assets)
        {
            _files = new SceneFileSource(runtime, contentRoot, types, assets);
            _reader = new SceneFileReader(types, assets);
            _builder = new SceneFileBuilder(runtime, assets);
            _contentRoot = contentRoot;
        }

        public bool Has(string sceneName) => _files.Has(sceneName) || PuzzleOf(sceneName) != null;

        public object Read(string sceneName)
        {
            if (_files.Has(sceneName)) return _files.Read(sceneName);
            var puzzle = PuzzleOf(sceneName) ?? throw new SceneLoadException($"{sceneName}: no such scene");
            var data = _reader.Read(Encoding.UTF8.GetBytes(StandIn(sceneName, puzzle)), $"(stand-in for {sceneName})", SceneFileKind.Scene);
            if (data.HasErrors) throw new SceneLoadException(data.Errors);
            return data;
        }

        public void Build(object data, Scene scene)
        {
            var errors = new List<ContentError>();
            _builder.BuildInto((SceneFileData)data, scene, errors);
            if (errors.Count > 0) throw new SceneLoadException(errors);
        }

        private string? PuzzleOf(string sceneName)
        {
            if (!sceneName.StartsWith(LEVEL_SCENE_PREFIX, StringComparison.Ordinal)) return null;
            var name = sceneName + PUZZLE_SUFFIX;
            return File.Exists(Path.Combine(_contentRoot, "templates", name + ".json")) ? name : null;
        }

        private string StandIn(string sceneName, string puzzle)
        {
            var bg = "bg_" + sceneName.ToLowerInvariant();
            var background = File.Exists(Path.Combine(_contentRoot, "sprites", bg + ".png"))
                ? $$"""{ "name": "Background", "transform": { "position": [0, 0, 5] }, "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "{{bg}}" }, "SortingLayer": "Background" } } ] },"""
                : "";
            return $$"""
                { "objects": [
                  { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera" } ] },
                  {{background}}
                  { "name": "Level", "components": [ { "type": "Level" } ] },
                  { "template": "{{puzzle}}" }
                ] }
                """;
        }
    }
}
