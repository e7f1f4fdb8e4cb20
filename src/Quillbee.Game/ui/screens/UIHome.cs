using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.UI.Screens;

/// <summary>A home panel; hiding it clears the level's objects.</summary>
public sealed class UIHome : Component
{
    public SceneObject? m_defensiveButton;
    public SceneObject? m_battleButton;
    public SceneObject? m_tips;

    protected override void OnDisabled()
    {
        if (App.instance?.game is { } game) game.msgManager.Send(new GameMsg(GameMsg.DESTROY));
    }
}
