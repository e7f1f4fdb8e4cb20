/*
 * Assembles a runnable game in code and gives tests handles to drive and observe it. Boot seeds
 * the store, registers the services and scene builders, loads the persistent scene, whose builder
 * fills the component fields, and then subscribes the message recorder. After that nothing moves
 * until the host runs frames: ToTitleScreen and StartLevel do so until the wanted scene is loaded
 * and the loader is hidden. Probes in the scenes write to one shared journal, so it shows the
 * order of events across scenes.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.UI;
using System.Numerics;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.Core;

/// <summary>
/// A whole game on the headless host, with its scenes built in code: the persistent scene with the root
/// objects, the title scene "UI" and the level scenes "Level0" to "Level4", each level with its HUD, hidden
/// end screens, a main camera and one level object.
/// </summary>
internal sealed class GameRig
{
    /// <summary>
    /// The full width of the loader's fill: its frame is BAR_WIDTH + 20 = 420 wide and the fill is
    /// 20 narrower, which leaves 400.
    /// </summary>
    public const float BAR_WIDTH = 400f;

    public readonly HeadlessHost Host = new();
    public readonly MemorySettingsStore Store = new();
    public readonly List<string> Journal = new();
    /// <summary>
    /// Holds only the message types subscribed in Build, in the order sent; a type missing from
    /// that list is never recorded here.
    /// </summary>
    public readonly List<GameMsg> Messages = new();

    /// <summary>
    /// This and the fields below are null until BuildPersistent runs inside Boot, so get a rig from
    /// Boot and not from the constructor.
    /// </summary>
    public App App = null!;
    public Quillbee.Core.Game Game = null!;
    public SceneLoader Loader = null!;
    public UILoader Bar = null!;
    public AudioManager Audio = null!;
    public AudioClipList Clips = null!;

    private sealed class FixedLanguage(string tag) : ISystemLanguage
    {
        public string LanguageTag => tag;
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// The saved callback fills the store before anything is built, so the game finds those values
    /// from its first read.
    /// </summary>
    public static GameRig Boot(Action<MemorySettingsStore>? saved = null, string language = "en-GB")
    {
        var rig = new GameRig();
        saved?.Invoke(rig.Store);
        rig.Build(language);
        return rig;
    }

    /// <summary>
    /// Silent samples at 1000 per second, so the array length is the duration in milliseconds: 0.5
    /// s gives 500 samples.
    /// </summary>
    public static SoundClip Clip(string name, double seconds) =>
        new(name, new short[(int)(seconds * 1000)], 1, 1000);

    private void Build(string language)
    {
        var rt = Runtime;
        rt.Services.Add<ISettingsStore>(Store);
        rt.Services.Add<ISystemLanguage>(new FixedLanguage(language));
        GameBoot.RegisterServices(rt, assets: null);
        // Builders are only registered here and run when their scene is loaded, so loading a level
        // again builds fresh objects.
        var source = new CodeSceneSource().Add("Boot", BuildPersistent).Add("UI", BuildTitle);
        for (var i = 0; i < 5; i++)
        {
            // The builder runs after the loop has ended, when the shared i is 5. Without this
            // copy, every level would be built as "Level5".
            var index = i;
            source.Add("Level" + i, scene => BuildLevel(scene, index));
        }
        rt.Scenes.Source = source;
        rt.Scenes.LoadPersistentContent("Boot");
        GameBoot.CreatePersistentServices(rt);
        // Must follow the loading of the persistent scene, because Game is null until its builder
        // has run.
        foreach (var type in new[] { GameMsg.LEVEL_INIT, GameMsg.LEVEL_START, GameMsg.PAUSE_GAME, GameMsg.UPDATE_COIN, GameMsg.DESTROY })
            Game.msgManager.Add(type, Messages.Add);
    }

    private void BuildPersistent(Scene scene)
    {
        var rt = Runtime;
        var root = rt.CreateObject("App", scene: scene);
        App = root.AddComponent<App>();
        Game = root.CreateChild("Game").AddComponent<Quillbee.Core.Game>();
        var loaderObj = root.CreateChild("SceneLoader");
        // Starts hidden: the rig's waits take an inactive loader object to mean that no load is in
        // progress.
        loaderObj.SetActive(false);
        Loader = loaderObj.AddComponent<SceneLoader>();
        var barObj = loaderObj.CreateChild("Bar");
        barObj.AddComponent(new RectTransform { SizeDelta = new Vector2(BAR_WIDTH + 20, 40) });
        Bar = barObj.AddComponent<UILoader>();
        var fill = barObj.CreateChild("Fill");
        // Stretched over its frame but for a margin of 10 on each side: BAR_WIDTH wide.
        fill.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-20, -10) });
        Bar.m_bar = fill;
        Loader.loaderUI = Bar;
        var audioObj = root.CreateChild("Audio");
        Audio = audioObj.AddComponent<AudioManager>();
        Clips = audioObj.AddComponent<AudioClipList>();
        // Each sound gets its own clip object, since SourcesOf tells sources apart by clip.
        Clips.m_gameBGSound = Clip("gameBGSound", 3);
        Clips.m_winSound = Clip("winSound", 0.5);
        Clips.m_failSound = Clip("failSound", 0.5);
        Clips.m_mouseDownSound = Clip("mouseDownSound", 0.1);
        Clips.m_playerRunSound = Clip("playerRunSound", 1);
        // App is the hub through which scene components reach the controller, so it is linked
        // here, before any level is built.
        App.m_game = Game;
        App.m_sceneLoader = Loader;
        App.m_audioManager = Audio;
        App.m_audioList = Clips;
    }

    private void BuildTitle(Scene scene)
    {
        var obj = Runtime.CreateObject("Title", scene: scene);
        obj.AddComponent(new Probe { Journal = Journal, Label = "UI" });
    }

    private void BuildLevel(Scene scene, int index)
    {
        var rt = Runtime;
        var name = "Level" + index;
        var camera = rt.CreateObject("Main Camera", scene: scene);
        camera.Tag = Camera.MAIN_TAG;
        camera.AddComponent<Camera>();
        var canvas = rt.CreateObject("Canvas", scene: scene);
        var hudObj = canvas.CreateChild("HUD");
        hudObj.AddComponent(new Probe { Journal = Journal, Label = name + " HUD" });
        var hud = hudObj.AddComponent<UIGameControl>();
        var winObj = canvas.CreateChild("LevelWin");
        // Hidden from the start, so a "show" entry in the journal means that the game brought the
        // screen up.
        winObj.SetActive(false);
        var win = winObj.AddComponent(new Probe { Journal = Journal, Label = name + " win screen" });
        var failObj = canvas.CreateChild("LevelFailed");
        failObj.SetActive(false);
        var fail = failObj.AddComponent(new Probe { Journal = Journal, Label = name + " failure screen" });
        // The root name "Level" is what StartLevel and the tests search for; keep them in step.
        var level = rt.CreateObject("Level", scene: scene).AddComponent<Level>();
        level.m_controlUI = hud;
        level.m_levelWinUI = win;
        level.m_levelFailedUI = fail;
        // Stands in the level as an object that removes itself on the destroy message and notes in
        // the journal that it heard it.
        rt.CreateObject("Cat0", scene: scene).AddComponent(new DestroyListener { Journal = Journal });
        rt.CreateObject("Probe", scene: scene).AddComponent(new Probe { Journal = Journal, Label = name });
    }

    /// <summary>The content scene beside the persistent one, or null.</summary>
    public Scene? Content => Runtime.Scenes.LoadedScenes.FirstOrDefault(s => !s.IsPersistent);

    public IEnumerable<string> LoadedNames => Runtime.Scenes.LoadedScenes.Select(s => s.Name);

    /// <summary>Boots to the title: the first frame starts its load, the next announces it.</summary>
    public GameRig ToTitleScreen()
    {
        // Only waits and does not ask for the title: coming from a level, call Game.ToTitle first.
        // A matching name is not enough, as the loader may still be showing.
        Host.RunUntil(() => Content?.Name == "UI" && !Loader.SceneObject.ActiveSelf, 10);
        Assert.Equal("UI", Content?.Name);
        return this;
    }

    /// <summary>
    /// Goes through the controller's CreateLevel, so it sends the usual messages and replaces the
    /// current content scene. Clear Messages afterwards if a test compares the exact list.
    /// </summary>
    public Level StartLevel(int index)
    {
        Game.gameLevel = index;
        Game.CreateLevel();
        Assert.True(Host.RunUntil(() => Content?.Name == "Level" + index && !Loader.SceneObject.ActiveSelf, 10));
        Host.Step(); // the level's first frame: music and the start subscription
        return Content!.FindRoot("Level")!.GetComponent<Level>()!;
    }

    /// <summary>Every live sound source in every loaded scene, with the name of its scene object.</summary>
    public List<SoundSource> Sources()
    {
        // Inactive objects are searched too, so a source under a hidden parent still counts.
        var list = new List<SoundSource>();
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
            list.AddRange(root.GetComponentsInChildren<SoundSource>(includeInactive: true));
        return list;
    }

    /// <summary>
    /// Matches by clip whether or not the source is playing, so a stopped source counts until it is
    /// destroyed.
    /// </summary>
    public List<SoundSource> SourcesOf(SoundClip? clip) => Sources().Where(s => s.Clip == clip).ToList();

    /// <summary>
    /// A new list on each read: one taken earlier does not grow with later messages.
    /// </summary>
    public List<string> MessageTypes => Messages.Select(m => m.type).ToList();
}
