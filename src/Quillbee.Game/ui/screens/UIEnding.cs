using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The ending: "every cat rescued", shown once, when the player goes on from the first win of the last level.
/// Its next button goes round to the first level, as the win screen's does on every later win; home goes to the title.
/// </summary>
public sealed class UIEnding : Component
{
    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    public void OnClickNext()
    {
        UIClick.AtGame();
        game.NextLevel();
    }

    public void OnClickHome()
    {
        UIClick.AtGame();
        game.ToTitle();
    }
}
