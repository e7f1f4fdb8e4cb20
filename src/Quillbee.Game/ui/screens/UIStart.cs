using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The start overlay of a level: the level waits behind it until the start button sends "levelStart". On the
/// very first level start it opens the help pages.
/// </summary>
public sealed class UIStart : Component
{
    public SceneObject? m_settingsUI;
    public SceneObject? m_tutorialUI;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnFirstFrame()
    {
        if (game.alreadyTutorial) return;
        game.alreadyTutorial = true;
        if (m_tutorialUI.Exists()) m_tutorialUI!.SetActive(true);
    }

    public void OnClickStartGame()
    {
        SceneObject.SetActive(false);
        game.msgManager.Send(new GameMsg(GameMsg.LEVEL_START));
        UIClick.AtGame();
    }

    public void OnClickShowRank()
    {
        game.ShowLeaderboard();
        UIClick.AtGame();
    }

    public void OnClickShowSettings()
    {
        if (m_settingsUI.Exists()) m_settingsUI!.SetActive(true);
        UIClick.AtGame();
    }

    public void OnClickShowHelp()
    {
        if (m_tutorialUI.Exists()) m_tutorialUI!.SetActive(true);
        UIClick.AtGame();
    }
}
