using System.Globalization;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI;

/// <summary>
/// The level select: one button per level, numbered from 1 on screen, a mark on each won one; a level above the
/// highest unlocked one shows "?", and a press on it shakes it with the warning sound instead of starting it.
/// The line under the buttons says what is left to do: open the next level, rescue every cat, or nothing.
/// </summary>
public sealed class UILevelSelect : Component
{
    /// <summary>The entries of <see cref="m_lineText"/>'s lists.</summary>
    public const int LINE_NEXT = 0, LINE_ALL_OPEN = 1, LINE_ALL_WON = 2;

    public SceneObject? m_titleUI;
    public List<LevelButton?> m_btns = new();
    public TextLangeAdapter? m_lineText;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnFirstFrame() => InitLevelButtons();

    public void InitLevelButtons()
    {
        var unlock = OpenUpTo(game);
        for (var i = 0; i < m_btns.Count; i++)
        {
            var btn = m_btns[i];
            if (!btn.Exists()) continue;
            btn!.SetLvText(i > unlock ? "?" : (i + 1).ToString(CultureInfo.InvariantCulture));
            // The locked look follows the caption, so a locked button never looks tappable.
            btn.SetLocked(i > unlock);
            // Levels are won in order, so every level below the highest unlocked one has been won.
            btn.SetWon(i < unlock);
            // The keyboard starts on the newest level the player may play.
            if (btn.GetComponent<Button>() is { } button) button.DefaultFocus = i == Math.Min(unlock, m_btns.Count - 1);
        }
        if (m_lineText.Exists())
            m_lineText!.GotoFrame(unlock >= GameSettings.MAX_LEVEL ? LINE_ALL_WON : unlock >= GameSettings.MAX_LEVEL - 1 ? LINE_ALL_OPEN : LINE_NEXT);
    }

    public void OnClickLvBtn(int index)
    {
        // unlockLevel reaches MAX_LEVEL once the last level is won; no level has that number (or a negative one).
        if (index < 0 || index >= GameSettings.MAX_LEVEL) return;
        if (index > OpenUpTo(game))
        {
            if (index < m_btns.Count && m_btns[index].Exists()) m_btns[index]!.Shake();
            var app = App.instance;
            app.audioManager.PlayEffect(app.audioList.warnSound, game.Transform, 1f);
            return;
        }
        UIClick.AtGame();
        game.gameLevel = index;
        game.CreateLevel();
    }

    /// <summary>The highest level the player may start: the saved unlockLevel, but level 0 is always open (a saved -1 locks nothing).</summary>
    public static int OpenUpTo(Game game) => Math.Max(0, game.unlockLevel);

    public void OnClickShowTitle()
    {
        SceneObject.SetActive(false);
        if (m_titleUI.Exists()) m_titleUI!.SetActive(true);
        UIClick.AtGame();
    }
}
