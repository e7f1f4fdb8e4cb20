using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.UI.Screens;

/// <summary>A bare win panel for other layouts: only a next-level button.</summary>
public sealed class UILevelCompleted : Component
{
    public void NextLevel()
    {
        SceneObject.SetActive(false);
        App.instance.game.NextLevel();
    }

    public void RequestReward() { }

    public void RewardCoin() { }
}
