using Quillbee.Engine;
using Quillbee.Gameplay;
using Quillbee.Levels;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Game.Tests.UI;

/// <summary>The hint on the pipe level reads the pieces' places, not the taps made on them.</summary>
public sealed class PuzzleHintTests
{
    private const string HINT = $"{ScreenRig.SHELL}/HUD/Hint";

    private static ScreenRig AtPipes(params (string Name, int Taps)[] taps)
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 4), ("alreadyTutorial", 1)));
        rig.StartLevel(3);
        rig.Tap($"{ScreenRig.SHELL}/Start/Play");
        rig.Host.RunSeconds(3.5f);
        foreach (var (name, count) in taps)
        {
            var button = rig.Content!.Roots.Select(r => r.FindInDescendants(name)).First(o => o != null)!.GetComponent<SpriteButton>()!;
            for (var i = 0; i < count; i++)
            {
                ((Engine.UI.IFocusTarget)button).FocusPress();
                ((Engine.UI.IFocusTarget)button).FocusRelease();
                rig.Host.Run(2);
            }
        }
        return rig;
    }

    [Fact]
    public void A_pipe_turned_past_its_place_is_pointed_at_again()
    {
        // Pipe1 needs two turns; three leave it out of place, so it is still the next step, not Pipe2.
        var rig = AtPipes(("Pipe1", 3));
        rig.Tap(HINT);
        var hint = rig.Get<UIHint>(HINT);
        Assert.Equal((HintKinds.tap, "Pipe1"), (hint.shows, hint.target?.Name));
    }

    [Fact]
    public void While_the_basin_drains_the_hint_says_not_yet_over_the_lever_and_counts_that()
    {
        var rig = AtPipes(("Pipe1", 2), ("Pipe2", 1), ("Pipe3", 1), ("Pipe4", 3), ("Pipe5", 1), ("PipeSwitch", 1));
        rig.Tap(HINT);
        var hint = rig.Get<UIHint>(HINT);
        Assert.Equal((HintKinds.wait, "Lever"), (hint.shows, hint.target?.Name));
        Assert.Equal(1, rig.Store.GetInt(UIHint.KEY_HINTS));
    }
}
