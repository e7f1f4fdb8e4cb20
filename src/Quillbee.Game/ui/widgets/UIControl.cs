/*
 * Lets two buttons start a level or open the settings panel, using the game taken from App on
 * creation.
 */
using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.UI.Widgets;

/// <summary>A start button and a settings button for other layouts.</summary>
public sealed class UIControl : Component
{
    [SceneField] private SceneObject? _settingsUI = null;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    public void StartGame()
    {
        UIClick.AtGame();
        // No level is chosen here; the game's current selection is left as it stands.
        game.CreateLevel();
    }

    public void ShowSettingsUI()
    {
        if (_settingsUI.Exists()) _settingsUI!.SetActive(true);
        UIClick.AtMainCamera(Runtime);
    }
}
