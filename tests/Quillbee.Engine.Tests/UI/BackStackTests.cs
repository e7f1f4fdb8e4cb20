/*
 * Opens two panels on a headless host and goes back until nothing is left, pinning the closing
 * order, a panel's own close handler and the event raised when the stack is empty.
 */
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

public sealed class BackStackTests
{
    private sealed class Panel : Component
    {
        public int Closes;
        public void Close() => Closes++;
    }

    [Fact]
    public void Back_closes_the_last_opened_panel_first_then_asks_for_settings()
    {
        var host = new HeadlessHost();
        var stack = BackStack.Of(host.Runtime);
        var settingsAsked = 0;
        stack.NothingToClose += () => settingsAsked++;

        var help = host.Runtime.CreateObject("help");
        help.AddComponent<ClosesOnBack>();
        var shop = host.Runtime.CreateObject("shop");
        var shopPanel = shop.AddComponent<Panel>();
        shop.AddComponent<ClosesOnBack>().m_onBack.Add(new HandlerBinding { Target = shopPanel, Operation = nameof(Panel.Close) });
        // Help was opened before the shop and would close second; hiding and showing it puts it in
        // front.
        help.SetActive(false);
        help.SetActive(true); // opened again: now the newest

        Assert.True(stack.Back());
        Assert.False(help.ActiveSelf);
        Assert.True(stack.Back());
        Assert.Equal(1, shopPanel.Closes); // its own close handler ran, as the close button would
        // The bound handler only counts, so the shop is still showing and has to be hidden by hand
        // before the stack is empty.
        shop.SetActive(false);
        Assert.False(stack.Back());
        Assert.Equal(1, settingsAsked);
    }
}
