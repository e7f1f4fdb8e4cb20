/*
 * Sends store jumps through AndroidTool and DesktopStoreOpener into a fake opener, so an address
 * is recorded instead of shown in a browser. The tests compare two traces of a jump: the addresses
 * the opener received and the lines written to the log. Log capture has to begin before JumpMarket
 * is called, or the attempts are missed. The last test leaves that path and inspects the process
 * start info for the system opener without starting anything.
 */
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Services;
using Quillbee.Services.Promo;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public class AndroidToolTests
{
    private sealed class FakeOpener(bool works = true) : IUrlOpener
    {
        public readonly List<string> Opened = new();

        public bool TryOpen(Uri address, out string error)
        {
            // Recorded before the outcome is decided, so a failing opener still shows that it was
            // asked and how often.
            Opened.Add(address.AbsoluteUri);
            error = works ? "" : "no browser";
            return works;
        }
    }

    /// <summary>
    /// Each call builds a fresh opener, so no address carries over between jumps of different
    /// tests. The same config supplies the opener's allowed hosts and the tool's own settings; a
    /// test that narrows the hosts passes its variant here.
    /// </summary>
    private static (AndroidTool Tool, FakeOpener Opener) Tool(bool works = true, PromoConfig? config = null)
    {
        var opener = new FakeOpener(works);
        var c = config ?? PromoConfig.Shipped;
        return (new AndroidTool(new DesktopStoreOpener(opener, c.StoreHosts), c), opener);
    }

    /// <summary>
    /// Each row lists the app attempts in order, written as package, link prefix and identifier.
    /// Families 0, 1 and -3 expect the same single Google Play attempt, while 2, 3 and 4 put their
    /// own store app in front of it.
    /// </summary>
    [Theory]
    [InlineData(0, "com.other.fox", new[] { "com.android.vending,market://details?id=,com.other.fox" })]
    [InlineData(1, "com.other.fox", new[] { "com.android.vending,market://details?id=,com.other.fox" })]
    [InlineData(-3, "com.other.fox", new[] { "com.android.vending,market://details?id=,com.other.fox" })]
    [InlineData(2, "com.other.fox", new[] { "com.transsnet.store,palmplay://store.transsion.deeplink/?entryType=AppDetail&detailType=SOFT&utm_source=pushsdk&_source=psh5&packageName=,com.other.fox", "com.android.vending,market://details?id=,com.other.fox" })]
    [InlineData(3, "com.other.fox", new[] { "com.amazon.venezia,amzn://apps/android?p=,com.other.fox", "com.android.vending,market://details?id=,com.other.fox" })]
    [InlineData(4, "com.other.fox", new[] { "com.huawei.appmarket,market://details?id=,com.other.fox", "com.android.vending,market://details?id=,com.other.fox" })]
    public void Every_store_family_ends_on_the_google_play_web_page_on_the_desktop(int platform, string id, string[] apps)
    {
        var (tool, opener) = Tool();
        using var log = Log.Capture();
        tool.JumpMarket(platform, id);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.other.fox"], opener.Opened);
        // Drops the opener's own messages, leaving the attempt lines in order. The web page comes
        // last and its line starts with a comma, because it names no package.
        var attempts = log.Lines.Where(l => !l.StartsWith("store link:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(apps.Append(",https://play.google.com/store/apps/details?id=,com.other.fox"), attempts);
        // One refusal per app link: family 2 makes two app attempts and so logs two, while the web
        // page adds none.
        Assert.Equal(apps.Length, log.Lines.Count(l => l.StartsWith("store link: cannot open", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_onestore_product_goes_to_the_onestore_web_page_and_an_unknown_family_does_nothing()
    {
        var (tool, opener) = Tool();
        tool.JumpMarket(5, "0000712345");
        Assert.Equal(["https://onesto.re/0000712345"], opener.Opened);
        tool.JumpMarket(6, "com.other.fox");
        tool.JumpMarket(7, "com.other.fox");
        // Still only the address from family 5, so families 6 and 7 neither opened a page nor fell
        // back to Google Play.
        Assert.Single(opener.Opened);
    }

    /// <summary>An identifier from the catalogue with a line break in it stays inside its own log line.</summary>
    [Fact]
    public void A_line_break_in_an_identifier_cannot_forge_a_log_line()
    {
        var (tool, _) = Tool();
        using var log = Log.Capture();
        tool.JumpMarket(1, "com.other.fox\n2027-01-04T00:00:00.000Z [Error] forged\\");
        var line = Assert.Single(log.Lines, l => l.StartsWith("com.android.vending,", StringComparison.Ordinal));
        // The expected text is a verbatim string: the line break appears as a backslash and an n,
        // and the identifier's single trailing backslash is doubled. Doubling keeps an escaped
        // line break distinct from a backslash and n already in the identifier.
        Assert.Equal(@"com.android.vending,market://details?id=,com.other.fox\n2027-01-04T00:00:00.000Z [Error] forged\\", line);
        Assert.DoesNotContain(log.Lines, l => l.Contains('\n', StringComparison.Ordinal));
    }

    [Fact]
    public void The_identifier_is_escaped_so_it_cannot_add_to_the_address()
    {
        var (tool, opener) = Tool();
        tool.JumpMarket(1, "com.x&hl=de #/../evil?");
        // The separators & = # / ? and the space become percent codes, for example & turns into
        // %26, so the whole identifier remains the value of id.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.x%26hl%3Dde%20%23%2F..%2Fevil%3F"], opener.Opened);
    }

    [Fact]
    public void A_page_that_cannot_be_opened_ends_the_chain_with_a_log_line()
    {
        var (tool, opener) = Tool(works: false);
        using var log = Log.Capture();
        tool.JumpMarket(2, "com.other.fox");
        // Family 2 tries two apps first, yet only the web page reaches the opener. Its failure
        // ends in a log line, not in an exception from JumpMarket.
        Assert.Single(opener.Opened);
        Assert.Single(log.Lines, l => l.Contains("no other way to show it", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_https_pages_on_the_configured_store_hosts_are_opened()
    {
        var (tool, opener) = Tool(config: PromoConfig.Shipped with { StoreHosts = ["store.example"] });
        tool.JumpMarket(1, "com.other.fox");
        Assert.Empty(opener.Opened);
        var plain = new DesktopStoreOpener(opener, ["play.google.com"]);
        // Called directly, the opener throws where JumpMarket above returned normally. The three
        // addresses differ in what is wrong: the scheme on an allowed host, a host that merely
        // begins with the allowed name, and a local file.
        Assert.Throws<StoreOpenException>(() => plain.Open(null, "http://play.google.com/store/apps/details?id=a.b"));
        Assert.Throws<StoreOpenException>(() => plain.Open(null, "https://play.google.com.evil.example/x"));
        Assert.Throws<StoreOpenException>(() => plain.Open(null, "file:///etc/passwd"));
        Assert.Empty(opener.Opened);
    }

    [Theory]
    [InlineData(HostOs.Linux, "xdg-open")]
    [InlineData(HostOs.MacOS, "open")]
    public void The_system_opener_gets_the_address_as_one_argument(HostOs os, string program)
    {
        var info = SystemUrlOpener.StartInfo(os, new Uri("https://play.google.com/store/apps/details?id=a%20b;rm%20-rf"));
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // The semicolon and the escaped spaces stay inside one list entry, and with
        // UseShellExecute off no shell gets to split them.
        Assert.Equal(["https://play.google.com/store/apps/details?id=a%20b;rm%20-rf"], info.ArgumentList);
    }
}
