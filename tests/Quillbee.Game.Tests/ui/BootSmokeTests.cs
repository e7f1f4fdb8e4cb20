/*
 * Starts the game and checks that the title is active once UI arrives.
 */
namespace Quillbee.Game.Tests.UI;

public sealed class BootSmokeTests
{
    [Fact]
    public void The_game_boots_to_the_title()
    {
        var rig = ScreenRig.Start();
        rig.WaitFor("UI");
        Assert.True(rig.Find("Canvas/Title").ActiveInHierarchy);
    }
}
