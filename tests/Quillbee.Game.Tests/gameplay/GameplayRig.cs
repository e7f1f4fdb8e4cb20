using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Settings;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>
/// The core objects a level needs (App, the game controller, the audio manager and the sound list) on the
/// headless host, with a trace of every level event. Frames are 0.02 s, one physics step each, and clips run
/// at 50 frames a second, so clip frame k shows in game frame k.
/// </summary>
internal sealed class GameplayRig
{
    public const float FRAME = 0.02f;
    public const float CLIP_RATE = 50f;

    public readonly HeadlessHost Host;
    public readonly MemorySettingsStore Store = new();
    public readonly Trace Events = new();
    public readonly App App;
    public readonly Quillbee.Core.Game Game;
    public readonly AudioManager Audio;
    public readonly AudioClipList Clips;
    public readonly List<string> Messages = new();

    public GameplayRig(int unlockLevel = 0, PhysicsSettings? physics = null)
    {
        Host = new HeadlessHost(frameTime: FRAME, physics: physics);
        var rt = Host.Runtime;
        Store.SetInt("unlockLevel", unlockLevel);
        rt.Services.Add<ISettingsStore>(Store);
        rt.Services.Add<IGameTrace>(Events);
        GameBoot.RegisterServices(rt, assets: null);
        GameBoot.CreatePersistentServices(rt);
        var root = rt.CreateObject("App");
        App = root.AddComponent<App>();
        // The controller's own start (loading the title) is not wanted here: it stays disabled, its bus and
        // its level-result rules work all the same.
        Game = new Quillbee.Core.Game { Enabled = false };
        root.AddComponent(Game);
        Audio = root.AddComponent<AudioManager>();
        Clips = root.AddComponent<AudioClipList>();
        foreach (var field in typeof(AudioClipList).GetFields())
            if (field.FieldType == typeof(SoundClip)) field.SetValue(Clips, Sound(field.Name[2..], 5));
        App.m_game = Game;
        App.m_audioManager = Audio;
        App.m_audioList = Clips;
        Game.msgManager.Add(GameMsg.DESTROY, m => Messages.Add(m.type));
        // The level being played, which the results belong to (it has no end screens to show).
        Level = rt.CreateObject("Level").AddComponent<Level>();
    }

    public readonly Level Level;

    public Runtime Runtime => Host.Runtime;

    /// <summary>A main camera at z = −10 looking at the origin, 100 pixels per unit on a 1920 × 1080 screen.</summary>
    public Camera MainCamera()
    {
        var cam = Object("Main Camera", new Vector3(0, 0, -10));
        cam.Tag = Camera.MAIN_TAG;
        return cam.AddComponent<Camera>();
    }

    /// <summary>Taps a world point the way a player does: finger down in one frame, up in the next.</summary>
    public void Tap(Vector3 world, int finger = 0)
    {
        var camera = Camera.Main(Runtime) ?? throw new InvalidOperationException("no main camera");
        var p = camera.WorldToScreenPoint(world);
        var input = Quillbee.Engine.Input.InputState.Of(Runtime);
        input.PressFinger(finger, new Vector2(p.X, p.Y));
        Host.Step();
        input.ReleaseFinger(finger, new Vector2(p.X, p.Y));
        Host.Step();
    }

    public static SoundClip Sound(string name, double seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    /// <summary>A clip with one sequence per entry: (name, loop, frame count).</summary>
    public static VectorClipData ClipData(params (string Name, bool Loop, int Frames)[] sequences) => ClipData(CLIP_RATE, sequences);

    public static VectorClipData ClipData(float frameRate, params (string Name, bool Loop, int Frames)[] sequences)
    {
        var list = new ClipSequence[sequences.Length];
        for (var i = 0; i < sequences.Length; i++)
        {
            var frames = new ClipFrame[sequences[i].Frames];
            for (var f = 0; f < frames.Length; f++) frames[f] = new ClipFrame([]);
            list[i] = new ClipSequence(sequences[i].Name, sequences[i].Loop, frames);
        }
        return new VectorClipData("test", frameRate, new Texture("atlas", 1, 1), [], list);
    }

    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var obj = Runtime.CreateObject(name, parent);
        obj.Transform.Position = position;
        return obj;
    }

    public static VectorClip AddClip(SceneObject obj, VectorClipData data) => (VectorClip)obj.AddComponent(new VectorClip { m_clip = data });

    public static Body2D AddBody(SceneObject obj, BodyType2D type = BodyType2D.Dynamic, float gravityScale = 0f)
    {
        var body = obj.AddComponent<Body2D>();
        body.BodyType = type;
        body.GravityScale = gravityScale;
        return body;
    }

    /// <summary>A trigger box on its own object (a marker, a deadly collider).</summary>
    public SceneObject Trigger(string name, Vector3 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = Object(name, position, parent);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>Live sound sources playing <paramref name="clip"/>.</summary>
    public int Playing(SoundClip? clip)
    {
        var count = 0;
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
        foreach (var s in root.GetComponentsInChildren<SoundSource>(includeInactive: true))
            if (s.Clip == clip && s.IsPlaying && !s.SceneObject.IsDestroyPending) count++;
        return count;
    }

    /// <summary>Every level event as "subject kind value", with the frame it happened in.</summary>
    internal sealed class Trace : IGameTrace
    {
        public readonly List<(int Frame, string Line)> Lines = new();

        public void OnGameEvent(SceneObject subject, string kind, string value) =>
            Lines.Add((subject.Runtime.Time.FrameCount, value.Length == 0 ? $"{subject.Name} {kind}" : $"{subject.Name} {kind} {value}"));

        public List<string> Of(string subject) => Lines.Where(l => l.Line.StartsWith(subject + " ", StringComparison.Ordinal)).Select(l => l.Line).ToList();

        public int FrameOf(string line) => Lines.First(l => l.Line == line).Frame;

        public int Count(string line) => Lines.Count(l => l.Line == line);
    }
}
