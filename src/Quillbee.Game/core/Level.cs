using System.Collections;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Gameplay;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Core;

/// <summary>
/// The level controller, one per level scene: registers with the game controller, plays the level music,
/// hears the start signal, stages the end two seconds after the result and, when its scene goes, tells every
/// level object to destroy itself.
/// </summary>
public sealed class Level : Component
{
    public const float END_DELAY = 2f;
    private const float MUSIC_VOLUME = 0.3f;

    /// <summary>The level's camera controller; the level controller itself leaves it alone.</summary>
    public CameraMove? m_camera;

    public UIGameControl? m_controlUI;

    // Any component on the end screens' objects will do: the level controller only shows them, and the screens
    // start their own behaviour when shown.
    public Component? m_levelWinUI;
    public Component? m_levelFailedUI;

    /// <summary>The level-number panel; the level controller itself leaves it alone.</summary>
    public UIInfos? m_infosUI;

    [NotSceneData] public Game game = null!;
    [NotSceneData] public SoundSource? bgSound;

    /// <summary>What lost the level, for the failure screen; none until something did.</summary>
    [NotSceneData] public FailCauses failCause;

#pragma warning disable CS0169, CA1823 // per-level counters that no level fills yet
    private int _levelCoin;
    private int _levelScore;
#pragma warning restore CS0169, CA1823
    private bool _isLevelStart;
#pragma warning disable CS0169, CS0649, CA1823 // the player character, for levels that need to reach it; nothing sets it yet
    private Player? _player;
#pragma warning restore CS0169, CS0649, CA1823

    public UIGameControl? controlUI => m_controlUI;

    internal bool isLevelStart => _isLevelStart;

    protected override void OnCreate()
    {
        game = App.instance.game;
        // The controller's results act on the level that was created last.
        game.level = this;
    }

    protected override void OnFirstFrame()
    {
        var app = App.instance;
        bgSound = app.audioManager.PlayMusic(app.audioList.gameBGSound, MainCameraTransform(), MUSIC_VOLUME);
        game.msgManager.Add(GameMsg.LEVEL_START, LevelStart);
    }

    public void LevelStart(GameMsg msg) => _isLevelStart = true;

    public void LevelWin()
    {
        if (m_controlUI.Exists()) m_controlUI!.SceneObject.SetActive(false);
        StartTask(DelayEnd(m_levelWinUI, true));
    }

    /// <param name="isTimeup">Changes nothing; the failure screen is the same.</param>
    public void LevelFailed(bool isTimeup) => StartTask(DelayEnd(m_levelFailedUI, false));

    public IEnumerator DelayEnd(Component? endUI, bool isWin)
    {
        yield return Wait.Seconds(END_DELAY);
        if (endUI.Exists()) endUI!.SceneObject.SetActive(true);
        StopMusic();
        var app = App.instance;
        app.audioManager.PlayEffect(isWin ? app.audioList.winSound : app.audioList.failSound, MainCameraTransform(), 1f);
    }

    protected override void OnDestroyed()
    {
        StopAllTasks();
        if (game == null) return;
        game.msgManager.Remove(GameMsg.LEVEL_START, LevelStart);
        game.msgManager.Send(new GameMsg(GameMsg.DESTROY));
        StopMusic();
    }

    private void StopMusic()
    {
        if (!bgSound.Exists()) return;
        bgSound!.Stop();
        Destroy(bgSound.SceneObject);
        bgSound = null;
    }

    private Transform? MainCameraTransform() => Camera.Main(Runtime)?.Transform;
}
