using System.Globalization;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Screens;

/// <summary>The level's number on screen: levels count from 0 in the game and from 1 for the player.</summary>
public sealed class UIInfos : Component
{
    public TextLabel? m_lvText;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnEnabled()
    {
        if (m_lvText.Exists()) m_lvText!.Text = (game.gameLevel + 1).ToString(CultureInfo.InvariantCulture);
    }
}
