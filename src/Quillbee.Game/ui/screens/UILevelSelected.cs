using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.UI.Screens;

/// <summary>A plain level chooser for other layouts: no unlock check and no sound.</summary>
public sealed class UILevelSelected : Component
{
    [NotSceneData] public Game game = null!;

    protected override void OnFirstFrame() => game = App.instance.game;

    public void Choose(int lv)
    {
        // Buttons may be tapped in the frame the panel first shows, before its first-frame call.
        game ??= App.instance.game;
        // A number without a level scene would stop the title music and load nothing.
        if (lv < 0 || lv >= GameSettings.MAX_LEVEL) return;
        game.pack = null;
        game.gameLevel = lv;
        game.CreateLevel();
    }

    public void Close() => SceneObject.SetActive(false);
}
