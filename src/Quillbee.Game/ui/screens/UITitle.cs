using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>The title screen: play opens the level select, and the settings and quit buttons.</summary>
public sealed class UITitle : Component
{
    public SceneObject? m_settingsUI;
    public SceneObject? m_levelSelectUI;
    public SceneObject? m_sceneTitle;

    /// <summary>The help pages, opened from the title as well as from a level's start overlay.</summary>
    public SceneObject? m_helpUI;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnEnabled()
    {
        if (m_sceneTitle.Exists()) m_sceneTitle!.SetActive(true);
    }

    protected override void OnDisabled()
    {
        // While the scene unloads the decoration may already be gone.
        if (m_sceneTitle.Exists()) m_sceneTitle!.SetActive(false);
    }

    public void OnClickPlay()
    {
        SceneObject.SetActive(false);
        if (m_levelSelectUI.Exists()) m_levelSelectUI!.SetActive(true);
        UIClick.AtMainCamera(Runtime);
    }

    public void OnClickShowSettings()
    {
        if (m_settingsUI.Exists()) m_settingsUI!.SetActive(true);
        UIClick.AtMainCamera(Runtime);
    }

    public void OnClickShowHelp()
    {
        if (m_helpUI.Exists()) m_helpUI!.SetActive(true);
        UIClick.AtMainCamera(Runtime);
    }

    /// <summary>Closes the game where the host can (the desktop); elsewhere the button does nothing.</summary>
    public void OnClickQuit()
    {
        UIClick.AtMainCamera(Runtime);
        Runtime.Services.TryGet<IQuitHandler>()?.Quit();
    }
}
