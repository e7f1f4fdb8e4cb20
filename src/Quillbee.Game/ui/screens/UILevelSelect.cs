using System.Globalization;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Packs;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The level select: one button per level, numbered from 1 on screen, a mark on each won one; a level above the
/// highest unlocked one shows "?", and a press on it shakes it with the warning sound instead of starting it.
/// The line under the buttons says what is left to do: open the next level, rescue every cat, or nothing.
/// After the game's own five come the level packs' pages (the arrows turn them): each pack's levels with its own
/// progress, a broken pack with why it cannot be played, and the game's own packs shut until its last level has
/// been won. On the desktop a "Make levels" button opens the level editor, unless the setting
/// <see cref="KEY_EDITOR"/> is 0.
/// </summary>
public sealed class UILevelSelect : Component
{
    /// <summary>Buttons on one pack page; a longer pack takes more pages.</summary>
    public const int PACK_PAGE_SIZE = 10;

    public const string KEY_EDITOR = SaveKeys.EDITOR;

    /// <summary>The entries of <see cref="m_lineText"/>'s lists.</summary>
    public const int LINE_NEXT = 0, LINE_ALL_OPEN = 1, LINE_ALL_WON = 2;

    public SceneObject? m_titleUI;
    public SceneObject? m_makeLevels;
    public List<LevelButton?> m_btns = new();
    public TextLangeAdapter? m_lineText;

    /// <summary>The page of the game's own levels, and the page that shows a pack.</summary>
    public SceneObject? m_levelsPage;
    public SceneObject? m_packPage;
    public TextLabel? m_packTitle;
    public TextLabel? m_packNote;
    public List<LevelButton?> m_packBtns = new();
    public SceneObject? m_prevPage;
    public SceneObject? m_nextPage;

    [NotSceneData] public Game game = null!;

    /// <summary>The pages after the first: a pack and the first of its levels on that page.</summary>
    private readonly List<(PackEntry Pack, int First)> _pages = new();
    private int _page;

    /// <summary>The page on screen: 0 for the game's own levels, then the packs' pages.</summary>
    public int Page => _page;

    public int PageCount => 1 + _pages.Count;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnFirstFrame()
    {
        FindPages();
        // Back from a pack's level, the select opens on that pack's page.
        if (game.pack != null)
        {
            var i = _pages.FindIndex(p => p.Pack.Id == game.pack && game.gameLevel >= p.First && game.gameLevel < p.First + PACK_PAGE_SIZE);
            if (i >= 0) _page = i + 1;
        }
        ShowPage();
    }

    public void InitLevelButtons()
    {
        if (m_makeLevels.Exists()) m_makeLevels!.SetActive(ShowsMakeLevels(Runtime));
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
        game.pack = null;
        game.gameLevel = index;
        game.CreateLevel();
    }

    /// <summary>A button of the pack page: the level at that place on the page, if the pack and the level are open.</summary>
    public void OnClickPackLvBtn(int index)
    {
        if (_page < 1 || _page > _pages.Count || index < 0 || index >= PACK_PAGE_SIZE) return;
        var (pack, first) = _pages[_page - 1];
        var level = first + index;
        if (!IsPackOpen(pack) || level >= pack.LevelCount || level > PackOpenUpTo(pack)) return;
        UIClick.AtGame();
        game.pack = pack.Id;
        game.gameLevel = level;
        game.CreateLevel();
    }

    public void OnClickNextPage() => TurnTo(_page + 1);

    public void OnClickPrevPage() => TurnTo(_page - 1);

    /// <summary>The highest level the player may start: the saved unlockLevel, but level 0 is always open (a saved -1 locks nothing).</summary>
    public static int OpenUpTo(Game game) => Math.Max(0, game.unlockLevel);

    /// <summary>Whether the "Make levels" button shows: a host that can open the editor (the desktop's), and the setting not 0.</summary>
    public static bool ShowsMakeLevels(Runtime runtime) =>
        runtime.Services.TryGet<ILevelEditorOpener>() != null && (runtime.Services.TryGet<ISettingsStore>()?.GetInt(KEY_EDITOR, 1) ?? 1) != 0;

    public void OnClickMakeLevels()
    {
        if (!ShowsMakeLevels(Runtime)) return;
        UIClick.AtGame();
        Runtime.Services.Get<ILevelEditorOpener>().Open();
    }

    /// <summary>A player's pack is open from the start; the game's own open once its last level has been won.</summary>
    public bool IsPackOpen(PackEntry pack) => pack.IsPlayable && (!pack.Shipped || OpenUpTo(game) >= GameSettings.MAX_LEVEL);

    public int PackOpenUpTo(PackEntry pack) =>
        Runtime.Services.TryGet<ISettingsStore>() is { } store ? PackProgress.UnlockLevel(store, pack.Id) : 0;

    public void OnClickShowTitle()
    {
        SceneObject.SetActive(false);
        if (m_titleUI.Exists()) m_titleUI!.SetActive(true);
        UIClick.AtGame();
    }

    private void FindPages()
    {
        _pages.Clear();
        if (!m_packPage.Exists() || Runtime.Services.TryGet<PackLibrary>() is not { } library) return;
        foreach (var pack in library.Packs)
        {
            var pages = Math.Max(1, (pack.LevelCount + PACK_PAGE_SIZE - 1) / PACK_PAGE_SIZE);
            for (var p = 0; p < pages; p++) _pages.Add((pack, p * PACK_PAGE_SIZE));
        }
    }

    private void TurnTo(int page)
    {
        if (page < 0 || page >= PageCount || page == _page) return;
        UIClick.AtGame();
        _page = page;
        ShowPage();
    }

    private void ShowPage()
    {
        m_levelsPage?.SetActive(_page == 0);
        m_packPage?.SetActive(_page > 0);
        m_prevPage?.SetActive(_page > 0);
        m_nextPage?.SetActive(_page < PageCount - 1);
        if (_page == 0)
        {
            InitLevelButtons();
            return;
        }
        var (pack, first) = _pages[_page - 1];
        var open = IsPackOpen(pack);
        var unlock = PackOpenUpTo(pack);
        if (m_packTitle.Exists()) m_packTitle!.Text = pack.Title;
        if (m_packNote.Exists()) m_packNote!.Text = Note(pack, open, first);
        for (var i = 0; i < m_packBtns.Count; i++)
        {
            var btn = m_packBtns[i];
            if (!btn.Exists()) continue;
            var level = first + i;
            btn!.SceneObject.SetActive(level < pack.LevelCount);
            var locked = !open || level > unlock;
            btn.SetLvText(locked ? "?" : (level + 1).ToString(CultureInfo.InvariantCulture));
            btn.SetLocked(locked);
            if (btn.GetComponent<Button>() is { } button) button.DefaultFocus = open && level == Math.Min(unlock, pack.LevelCount - 1);
        }
    }

    private string Note(PackEntry pack, bool open, int first)
    {
        var cn = App.instance is { Language: App.Languages.CN };
        if (!pack.IsPlayable) return (cn ? "不能开始：" : "Cannot be played: ") + pack.Broken;
        if (!open) return cn ? "救出 5 关的猫咪就能解锁。" : "Win level 5 to open these levels.";
        var m = pack.Manifest!;
        var text = (cn ? "来自 " : "by ") + m.Author + " · " + m.Version;
        if (pack.LevelCount > PACK_PAGE_SIZE)
            text += $" · {first + 1}–{Math.Min(first + PACK_PAGE_SIZE, pack.LevelCount)} / {pack.LevelCount}";
        return text;
    }
}
