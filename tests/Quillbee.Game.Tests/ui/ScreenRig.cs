using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Engine.Input;

namespace Quillbee.Game.Tests.UI;

/// <summary>
/// The real game on the headless host: booted through <see cref="GameBoot"/> from the repository's content, with
/// a settings store the test can fill before the start and read afterwards, and taps fed through the input layer.
/// </summary>
internal sealed class ScreenRig
{
    private sealed class FixedLanguage(string tag) : ISystemLanguage
    {
        public string LanguageTag => tag;
    }

    /// <summary>Every sound that started, in order: its clip's name, and whether it was muted and looping.</summary>
    public sealed class SoundLog : ISoundBackend
    {
        public readonly List<(string Clip, bool Mute, bool Loop)> Played = new();
        public bool IsAvailable => true;
        public float MasterVolume { get; set; } = 1f;
        public void Play(SoundSource source) => Played.Add((source.Clip?.Name ?? "", source.Mute, source.Loop));
        public void Stop(SoundSource source) { }
        public void Update(SoundSource source) { }
        public int Count(string clip) => Played.Count(p => p.Clip == clip);
    }

    public const string CLICK = "mouseDownSound";
    public const string MUSIC = "gameBGSound";

    public readonly HeadlessHost Host = new();
    public readonly SoundLog Sounds = new();
    public readonly MemorySettingsStore Store;
    public readonly Screen Screen;
    public GameBoot Boot = null!;

    private ScreenRig(MemorySettingsStore store, Screen screen)
    {
        Store = store;
        Screen = screen;
    }

    public static string ContentRoot =>
        Quillbee.Engine.Assets.ContentFolder.Find() ?? throw new InvalidOperationException("no content folder beside or above the tests");

    /// <summary>Boots the game; <paramref name="store"/> carries saves over from an earlier run.</summary>
    public static ScreenRig Start(MemorySettingsStore? store = null, string language = "en-GB", Screen? screen = null, Action<Runtime>? beforeBoot = null)
    {
        var rig = new ScreenRig(store ?? new MemorySettingsStore(), screen ?? new Screen(1280, 720));
        // The ads consent dialog opens over the title on a first start; these screens' players have answered it.
        if (!rig.Store.HasKey(Quillbee.Services.StandIns.HouseConsent.KEY_ANSWER)) rig.Store.SetInt(Quillbee.Services.StandIns.HouseConsent.KEY_ANSWER, 0);
        var rt = rig.Host.Runtime;
        rt.Services.Add<ISettingsStore>(rig.Store);
        rt.Services.Add<ISystemLanguage>(new FixedLanguage(language));
        rt.Services.Replace(rig.Screen);
        rt.Services.Add<ISoundBackend>(rig.Sounds);
        beforeBoot?.Invoke(rt);
        rig.Boot = GameBoot.Start(rt, ContentRoot);
        return rig;
    }

    public Runtime Runtime => Host.Runtime;
    public App App => App.instance;
    public Quillbee.Core.Game Game => App.instance.game;
    public InputState Input => InputState.Of(Runtime);

    /// <summary>The loaded content scene (title or level), or null between scenes.</summary>
    public Scene? Content => Runtime.Scenes.LoadedScenes.FirstOrDefault(s => !s.IsPersistent && s.IsActivated && !s.IsUnloading);

    public bool IsShowing(string sceneName) => Content?.Name == sceneName && Runtime.Scenes.PendingRequests == 0;

    /// <summary>Runs frames until the named content scene is up and settled.</summary>
    public void WaitFor(string sceneName)
    {
        Assert.True(Host.RunUntil(() => IsShowing(sceneName), 600), $"{sceneName} did not come up; showing {Content?.Name}");
        Host.Run(2);
    }

    public SceneObject Find(string path)
    {
        var scene = Content ?? throw new InvalidOperationException("no content scene");
        var parts = path.Split('/', 2);
        var root = scene.Roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed) ?? throw new InvalidOperationException($"no root {parts[0]}");
        var found = parts.Length == 1 ? root : root.Find(parts[1]);
        return found ?? throw new InvalidOperationException($"no object {path} in {scene.Name}");
    }

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>Taps the centre of a UI object with the mouse, as a player would, and lets two more frames run.</summary>
    public void Tap(string path)
    {
        Press(path);
        Release(path);
        Host.Run(2);
    }

    /// <summary>The mouse button goes down over the object's centre, for one frame.</summary>
    public void Press(string path)
    {
        Input.SetMouseButton(0, true, Centre(path));
        Host.Step();
    }

    /// <summary>The mouse button comes up over the object's centre: the frame that clicks it.</summary>
    public void Release(string path)
    {
        Input.SetMouseButton(0, false, Centre(path));
        Host.Step();
    }

    private Vector2 Centre(string path)
    {
        var obj = Find(path);
        Assert.True(obj.ActiveInHierarchy, $"{path} is hidden");
        UiSystem.Of(Runtime).Layout();
        var rect = UiSystem.ScreenBounds(obj.GetComponent<RectTransform>()!);
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    public void PressKey(Quillbee.Engine.Input.Key key)
    {
        Input.SetKey(key, true);
        Host.Step();
        Input.SetKey(key, false);
        Host.Step();
    }

    public string Text(string path) => Get<TextLabel>(path).Text;

    /// <summary>Boots, waits for the title and opens the level select with its play button.</summary>
    public static ScreenRig AtLevelSelect(MemorySettingsStore? store = null, string language = "en-GB", Action<Runtime>? beforeBoot = null)
    {
        var rig = Start(store, language, beforeBoot: beforeBoot);
        rig.WaitFor("UI");
        rig.Tap("Canvas/Title/Play");
        return rig;
    }

    /// <summary>Starts level <paramref name="index"/> from the level select and waits for its start overlay.</summary>
    public void StartLevel(int index)
    {
        if (!IsShowing("UI")) WaitFor("UI");
        if (!Find("Canvas/LevelSelect").ActiveInHierarchy) Tap("Canvas/Title/Play");
        Tap($"Canvas/LevelSelect/Frame/Level{index}");
        WaitFor("Level" + index);
    }

    /// <summary>Starts level <paramref name="index"/> of pack <paramref name="pack"/> from the title or a level, as the pack page's button does, and waits for its start overlay.</summary>
    public void StartPackLevel(string pack, int index)
    {
        Assert.True(Host.RunUntil(() => Content != null && Runtime.Scenes.PendingRequests == 0, 600), "no scene came up");
        Game.pack = pack;
        Game.gameLevel = index;
        Game.CreateLevel();
        WaitFor(Quillbee.Packs.PackSceneSource.SceneName(pack, index));
    }

    /// <summary>The shell's path inside a level scene.</summary>
    public const string SHELL = "LevelShell/Canvas";

    public static MemorySettingsStore Saved(params (string Key, int Value)[] values)
    {
        var store = new MemorySettingsStore();
        foreach (var (k, v) in values) store.SetInt(k, v);
        return store;
    }
}
