using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Scenes;

/// <summary>A headless runtime whose scenes come from a content folder, with two assets made in code.</summary>
internal sealed class SceneRig
{
    public SceneRig(ContentFolder content)
    {
        Host = new HeadlessHost();
        Types = new ComponentTypes().Register(typeof(Everything).Assembly);
        // The store indexes the folder when a loader is added, so the files must be written by now.
        Assets = new AssetStore(content.Root);
        Assets.AddLoader(new TemplateLoader(Runtime, Types));
        Assets.Add(typeof(Sprite), "cat", Sprite.FromTexture(new Texture("cat", 2, 2)));
        Assets.Add(typeof(Sprite), "dog", Sprite.FromTexture(new Texture("dog", 2, 2)));
        Assets.Add(typeof(SoundClip), "meow", new SoundClip("meow", new short[441], 1, 44100));
        Source = new SceneFileSource(Runtime, content.Root, Types, Assets);
        Runtime.Scenes.Source = Source;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ComponentTypes Types { get; }
    public AssetStore Assets { get; }
    public SceneFileSource Source { get; }

    /// <summary>Loads a scene with a plain load and runs the frame that carries it out.</summary>
    public Scene Load(string name)
    {
        var op = Runtime.Scenes.LoadScene(name);
        Host.Step();
        Assert.Null(op.Error);
        return op.Scene!;
    }
}
