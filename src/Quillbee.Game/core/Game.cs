using System.Collections;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;

namespace Quillbee.Core;

/// <summary>
/// The game controller: runs the flow between the title and the levels, decides each level's result once,
/// keeps the global pause and reads and writes the saved progress. Progress is never cached here: every read
/// asks the settings store and every write stores at once.
/// </summary>
public sealed partial class Game : Component
{
    private const string KEY_UNLOCK_LEVEL = SaveKeys.UNLOCK_LEVEL;
    private const string KEY_COIN = SaveKeys.COIN;
    private const string KEY_SCORE = SaveKeys.SCORE;
    private const string KEY_REMOVE_ADS = SaveKeys.REMOVE_ADS;
    private const string KEY_ALREADY_TUTORIAL = SaveKeys.ALREADY_TUTORIAL;

    /// <summary>Index of the current level, 0 to 4; its scene is "Level" followed by the index.</summary>
    public int gameLevel;

    /// <summary>
    /// The id of the level pack whose level <see cref="gameLevel"/> is (its place in the pack's order), or null for
    /// the game's own five. Set with <see cref="gameLevel"/> by the level select before <see cref="CreateLevel"/>.
    /// </summary>
    [NotSceneData] public string? pack;

    /// <summary>The level controller that registered last; it may already be gone with its scene.</summary>
    [NotSceneData] public Level? level;

    [NotSceneData] public bool isPause;

    /// <summary>The one message bus of the run; it exists before any component can subscribe.</summary>
    public readonly MsgManager msgManager = new();

    private SoundSource? _bgSound;
    private bool _isLeveEnd;

    public bool isLeveEnd
    {
        get => _isLeveEnd;
        set => _isLeveEnd = value;
    }

    public bool IsPause
    {
        get => isPause;
        set
        {
            isPause = value;
            Time.Scale = value ? 0f : 1f;
            msgManager.Send(new GameMsg(GameMsg.PAUSE_GAME));
        }
    }

    private ISettingsStore Store => Runtime.Services.Get<ISettingsStore>();

    /// <summary>Highest level index that may be started; 5 once the last level has been won (no scene has that index).</summary>
    public int unlockLevel
    {
        get => Store.GetInt(KEY_UNLOCK_LEVEL, 0);
        set => Store.SetInt(KEY_UNLOCK_LEVEL, value);
    }

    public int coin
    {
        get => Store.GetInt(KEY_COIN, 0);
        set
        {
            Store.SetInt(KEY_COIN, value);
            msgManager.Send(new GameMsg(GameMsg.UPDATE_COIN, value));
        }
    }

    /// <summary>Pays <paramref name="amount"/> coins (or takes them back), stopping at the ends of the range instead of wrapping round.</summary>
    public void AddCoin(int amount) => coin = (int)Math.Clamp((long)coin + amount, int.MinValue, int.MaxValue);

    public int score
    {
        get => Store.GetInt(KEY_SCORE, 0);
        set => Store.SetInt(KEY_SCORE, value);
    }

    public bool removeAds
    {
        get => Store.GetInt(KEY_REMOVE_ADS, 0) == 1;
        set => Store.SetInt(KEY_REMOVE_ADS, value ? 1 : 0);
    }

    public bool alreadyTutorial
    {
        get => Store.GetInt(KEY_ALREADY_TUTORIAL, 0) != 0;
        set => Store.SetInt(KEY_ALREADY_TUTORIAL, value ? 1 : 0);
    }

    protected override void OnFirstFrame()
    {
        ToTitle();
        InitNative(true);
    }

    public void InitGame() => ToTitle();

    public void ToTitle()
    {
        var app = App.instance;
        app.sceneLoader.Load("UI");
        isLeveEnd = false;
        IsPause = false;
        // A second ToTitle while the title music plays would otherwise leave the first copy looping unowned.
        StopBgSound();
        _bgSound = app.audioManager.PlayMusic(app.audioList.gameBGSound, Transform, 1f);
    }

    public void CreateLevel()
    {
        _unlockAtCreate = unlockLevel;
        var name = LevelSceneName();
        // While another load is under way the loader defers this one: what a level's creation sets off happens
        // once, for the load that runs, and not for a request that a later one replaces.
        App.instance.sceneLoader.LoadAsync(name, LoadMode.Additive, onStart: () =>
        {
            StopBgSound();
            isLeveEnd = false;
            // The level scene is still loading: none of its components hears this.
            msgManager.Send(new GameMsg(GameMsg.LEVEL_INIT));
            RunLevelCreationHooks();
        });
    }

    /// <summary>The scene of the level to be played: "Level" and its index, or the pack level's scene.</summary>
    public string LevelSceneName() => pack != null
        ? Packs.PackSceneSource.SceneName(pack, gameLevel)
        : GameBoot.LEVEL_SCENE_PREFIX + gameLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many levels the current set has: the game's five, or the pack's (0 when the pack is gone).</summary>
    public int LevelCount => pack == null
        ? GameSettings.MAX_LEVEL
        : Runtime.Services.TryGet<Packs.PackLibrary>()?.Find(pack)?.LevelCount ?? 0;

    /// <summary>The saved progress when the current level was created: it tells a first win from a later one.</summary>
    private int _unlockAtCreate = GameSettings.MAX_LEVEL;

    /// <summary>
    /// The level being played is the game's own last one and its win has just opened every level: the first time every
    /// cat is rescued, when the win screen's next button shows the ending first. A pack's levels have no ending.
    /// </summary>
    public bool endingDue => pack == null && gameLevel == GameSettings.MAX_LEVEL - 1 && _unlockAtCreate < GameSettings.MAX_LEVEL && unlockLevel >= GameSettings.MAX_LEVEL;

    /// <summary>The next level of the same set, wrapping from its last to its first.</summary>
    public void NextLevel()
    {
        gameLevel = gameLevel + 1 >= LevelCount ? 0 : gameLevel + 1;
        CreateLevel();
    }

    public void ResetLevel() => CreateLevel();

    /// <summary>
    /// Whether a result may still end the level being played: one has not come yet, and the level that registered
    /// last is still there and not on its way out. A level being left (Replay, the HUD's restart, Next, Home, a
    /// level from the select) keeps running until the end of the frame in which it was left, and its dying cat
    /// or opening cage would otherwise end the level that follows before it has begun.
    /// </summary>
    public bool AcceptsResult => !isLeveEnd && level.Exists() && level!.SceneObject.Scene is { IsLoaded: true, IsUnloading: false };

    /// <summary>Whether a result reported by <paramref name="reporter"/> would end the level being played: it belongs to that level's scene.</summary>
    public bool AcceptsResultFrom(Component reporter) => AcceptsResult && reporter.SceneObject.Scene == level!.SceneObject.Scene;

    public void GameWin()
    {
        if (!AcceptsResult) return;
        isLeveEnd = true;
        if (pack != null) Packs.PackProgress.Won(Store, pack, gameLevel);
        else unlockLevel = Math.Max(unlockLevel, gameLevel + 1);
        level!.LevelWin();
    }

    /// <param name="isTimeup">Passed on to the level controller; it changes nothing.</param>
    public void GameFailed(bool isTimeup)
    {
        if (!AcceptsResult) return;
        isLeveEnd = true;
        level!.LevelFailed(isTimeup);
    }

    /// <summary>Signs the local user in to the leaderboard service; the desktop has none, so nothing happens.</summary>
    public void Authenticate() { }

    /// <summary>Reports nothing: the game has no leaderboard (its identifiers are empty).</summary>
    public void ReportScore(long score, string leaderboardID) { }

    /// <summary>Does nothing: the game has no leaderboard to show.</summary>
    public void ShowLeaderboard() { }

    /// <summary>A task that only waits, on game time or, with <paramref name="ignoreTimeScale"/>, on real time.</summary>
    public IEnumerator DelayTest(float waitTime, bool ignoreTimeScale)
    {
        if (!ignoreTimeScale)
        {
            yield return Wait.Seconds(waitTime);
            yield break;
        }
        var start = Time.RealTimeSinceStart;
        while (Time.RealTimeSinceStart - start < waitTime) yield return null;
    }

    private void StopBgSound()
    {
        if (!_bgSound.Exists()) return;
        _bgSound!.Stop();
        Destroy(_bgSound.SceneObject);
        _bgSound = null;
    }
}
