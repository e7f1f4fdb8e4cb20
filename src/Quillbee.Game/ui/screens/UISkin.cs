using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>The skin panel: back to the store, close, or play the furthest unlocked level. Choosing a skin changes nothing.</summary>
public sealed class UISkin : Component
{
    [SceneField] private SceneObject? _storeUI = null;
    [SceneField] private SceneObject? _rewardedGemUI = null;
    [SceneField] private TextLabel? _speedText = null;
    [SceneField] private List<Item?> _items = new();

    [NotSceneData] public Game game = null!;

    internal SceneObject? rewardedGemUI => _rewardedGemUI;
    internal TextLabel? speedText => _speedText;
    internal IReadOnlyList<Item?> items => _items;

    protected override void OnCreate() => game = App.instance.game;

    public void ShowStoreUI()
    {
        SceneObject.SetActive(false);
        if (_storeUI.Exists()) _storeUI!.SetActive(true);
        UIClick.AtGame();
    }

    public void ShowCharacterUI()
    {
        SceneObject.SetActive(false);
        UIClick.AtGame();
    }

    public void Selected(int index) { }

    /// <summary>
    /// Starts the furthest unlocked level; once every level has been won that is the last one, since the unlock
    /// count then points one past it.
    /// </summary>
    public void ToStartGame()
    {
        game.pack = null;
        game.gameLevel = Math.Min(UILevelSelect.OpenUpTo(game), GameSettings.MAX_LEVEL - 1);
        game.CreateLevel();
    }
}
