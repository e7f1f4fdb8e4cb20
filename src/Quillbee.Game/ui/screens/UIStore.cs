using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>The store panel: tabs to the character and skin panels and three offers. No purchases stand behind the offers.</summary>
public sealed class UIStore : Component
{
    [SceneField] private SceneObject? _charactorUI = null;
    [SceneField] private SceneObject? _skinUI = null;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    public void ShowCharacterUI()
    {
        SceneObject.SetActive(false);
        if (_charactorUI.Exists()) _charactorUI!.SetActive(true);
        UIClick.AtGame();
    }

    public void ShowSkinUI()
    {
        SceneObject.SetActive(false);
        if (_skinUI.Exists()) _skinUI!.SetActive(true);
        UIClick.AtGame();
    }

    public void RemoveAds() => UIClick.AtGame();

    public void BuyGems() => UIClick.AtGame();

    public void BuyCoins() => UIClick.AtGame();

    public void UpdateProText() => UIClick.AtGame();

    /// <summary>Opens the store (the title's store button).</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        UIClick.AtGame();
    }

    /// <summary>Closes the store (its close button); the title stays below it.</summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        UIClick.AtGame();
    }
}
