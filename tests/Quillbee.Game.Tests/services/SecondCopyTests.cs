using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Game.Tests.UI;
using Quillbee.Services;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public sealed class SecondCopyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillbee-second").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A copy of the game started while another owns the data folder says so in its window, in the player's
    /// language, over everything else; the copy that owns the folder shows nothing of the kind.
    /// </summary>
    [Fact]
    public void A_copy_that_keeps_nothing_says_so_in_its_window()
    {
        using var first = new FileSettingsStore(_folder);
        first.SetInt(HouseConsent.KEY_ANSWER, 0);
        using var second = new FileSettingsStore(_folder);
        Assert.True(second.HeldByAnotherCopy);

        var rig = ScreenRig.Start(beforeBoot: rt => rt.Services.Replace<ISettingsStore>(second));
        rig.WaitFor("UI");
        var notice = Assert.Single(rig.Runtime.Scenes.Persistent.Roots, r => r.Name == SecondCopyNotice.OBJECT_NAME);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Another copy of Quillbee is running: this window keeps no progress, coins or settings.", notice.GetComponent<SecondCopyNotice>()!.Text);
        Assert.True(notice.GetComponent<Canvas>()!.SortingOrder > ServiceHost.OVERLAY_SORTING_ORDER);
        rig.App.Language = App.Languages.CN;
        Assert.Equal("另一个 Quillbee 正在运行：这个窗口不会保存任何进度、金币或设置。", notice.GetComponent<SecondCopyNotice>()!.Text);

        var owner = ScreenRig.Start(beforeBoot: rt => rt.Services.Replace<ISettingsStore>(first));
        owner.WaitFor("UI");
        Assert.DoesNotContain(owner.Runtime.Scenes.Persistent.Roots, r => r.Name == SecondCopyNotice.OBJECT_NAME);
    }
}
