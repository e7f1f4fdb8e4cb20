using Quillbee.Engine;
using Quillbee.Gameplay;
using Quillbee.UI;

namespace Quillbee.Game.Tests.UI;

/// <summary>The hint on the pipe level: a step whose button is not switched on yet is still the next one.</summary>
public sealed class PuzzleHintTests
{
    [Fact]
    public void While_the_basin_drains_the_hint_points_at_the_lever_not_at_the_cat()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 4), ("alreadyTutorial", 1)));
        rig.StartLevel(3);
        rig.Tap($"{ScreenRig.SHELL}/Start/Play");
        foreach (var (name, taps) in new[] { ("Pipe1", 2), ("Pipe2", 1), ("Pipe3", 1), ("Pipe4", 3), ("Pipe5", 1), ("PipeSwitch", 1) })
        {
            var button = rig.Content!.Roots.Select(r => r.FindInDescendants(name)).First(o => o != null)!.GetComponent<SpriteButton>()!;
            for (var i = 0; i < taps; i++)
            {
                ((Engine.UI.IFocusTarget)button).FocusPress();
                ((Engine.UI.IFocusTarget)button).FocusRelease();
                rig.Host.Run(2);
            }
        }
        rig.Tap($"{ScreenRig.SHELL}/HUD/Hint");
        var hint = rig.Get<UIHint>($"{ScreenRig.SHELL}/HUD/Hint");
        var lever = hint.NextStep();
        Assert.Equal("Lever", lever?.SceneObject.Name);
        Assert.False(lever!.Enabled); // still full: the lever waits
    }
}
