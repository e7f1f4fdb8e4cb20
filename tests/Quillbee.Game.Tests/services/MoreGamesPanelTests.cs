/*
 * Checks the row of promoted games and the promo video panel as a player meets them: opened,
 * filled, tapped, scrolled and closed. Each test starts a promo rig with a served catalogue,
 * builds the panel's object tree by hand, steps the host's frames until icons or video arrive, and
 * then reads the panel's public state. Taps end in a recording opener kept among the runtime's
 * services, so a test can read back which store address was asked for. Texture ownership runs
 * through most of the tests: what a panel shows has to be released once it closes.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;
using Quillbee.Engine.UI;
using Quillbee.Engine.Video;
using Quillbee.Services;
using Quillbee.Services.Promo;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public class MoreGamesPanelTests
{
    /// <summary>
    /// Stands in for the system's browser: it notes each address and reports success, so a tap's
    /// result can be compared as text and nothing is launched.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();

        public bool TryOpen(Uri address, out string error)
        {
            Opened.Add(address.AbsoluteUri);
            error = "";
            return true;
        }
    }

    /// <summary>The row as the scenes build it: a frame with a masked scroll view, and an inactive icon to clone.</summary>
    private static MoreGamesManager Row(PromoRig rig, bool open = true)
    {
        var rt = rig.Host.Runtime;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var root = canvas.CreateChild("MoreGames");
        // The root stays inactive while its parts are put together, so the manager is first
        // enabled by the SetActive at the end, when its scroll view, content, template and frame
        // are all set.
        root.SetActive(false);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(640, 200);
        var icon = root.CreateChild("IconTemplate");
        icon.SetActive(false);
        icon.AddComponent<RectTransform>();
        icon.AddComponent<Image>();
        icon.AddComponent<Button>();
        var frame = root.CreateChild("Frame");
        var frameRect = frame.AddComponent<RectTransform>();
        frameRect.AnchorMin = Vector2.Zero;
        frameRect.AnchorMax = Vector2.One;
        frameRect.SizeDelta = Vector2.Zero;
        var view = frame.CreateChild("View");
        view.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 140);
        view.AddComponent<RectMask>();
        var content = view.CreateChild("Content").AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 0);
        // The content is anchored to the view's left edge over its full height and starts with no
        // width; icons are laid out from x = 0 to the right.
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        var row = (MoreGamesManager)root.AddComponent(new MoreGamesManager
        {
            m_scrollRect = scroll, m_listContent = content, m_iconTemplate = icon, m_frame = frame, sever = rig.Sever,
        });
        if (open) root.SetActive(true);
        return row;
    }

    /// <summary>
    /// The services are added after the rig has started, so a panel has to be built on the returned
    /// rig, not before. A catalogue passed in takes the place of the one ServeAll put at the same
    /// path.
    /// </summary>
    private static PromoRig Started(string? catalogue = null)
    {
        var rig = new PromoRig().ServeAll();
        if (catalogue != null) rig.Server.Serve("jsons/android.json", catalogue);
        rig.Start();
        var opener = new Opener();
        rig.Host.Runtime.Services.Add(new AndroidTool(new DesktopStoreOpener(opener, PromoConfig.Shipped.StoreHosts), PromoConfig.Shipped));
        rig.Host.Runtime.Services.Add(opener);
        return rig;
    }

    /// <summary>
    /// Sorted by ordinal, because the row may lay its icons out in either order and a direct
    /// comparison would fail at random.
    /// </summary>
    private static string[] Names(MoreGamesManager row) => row.ranArr.Select(i => i.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_row_opened_before_the_catalogue_fills_when_it_arrives_without_this_game_and_a_tap_opens_the_store()
    {
        using var rig = Started();
        var row = Row(rig);
        Assert.False(row.m_frame!.ActiveSelf);
        Assert.True(rig.RunUntil(() => row.ranArr.Count == 2));
        // Twenty more frames after the second icon, so that a third one for this game would have
        // time to show up.
        rig.Host.Run(20);

        Assert.Equal(["Icon_fox", "Icon_owl"], Names(row));
        Assert.True(row.m_frame.ActiveSelf);
        // Square icons as tall as the view, side by side without a gap for the left-out game.
        var rects = row.ranArr.Select(i => i.GetComponent<RectTransform>()!).ToArray();
        Assert.All(rects, r => Assert.Equal(new Vector2(140, 140), r.SizeDelta));
        // The view is 140 high, so each icon is 140 square; the second starts at 156, which is 140
        // of icon plus 16 of spacing.
        Assert.Equal([0f, 156f], rects.Select(r => r.AnchoredPosition.X));
        var fox = row.ranArr.Single(i => i.Name == "Icon_fox");
        fox.GetComponent<Button>()!.Click();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quillbee.fox"], rig.Host.Runtime.Services.Get<Opener>().Opened);
    }

    [Fact]
    public void A_hundred_openings_release_every_icon_texture_and_leave_no_icon_behind()
    {
        using var rig = Started();
        // The catalogue event comes once the icons are stored, which is what lets the loop expect
        // both icons without stepping a frame.
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        var row = Row(rig);
        var seen = new HashSet<Texture>();
        var orders = new HashSet<string>();
        for (var i = 0; i < 100; i++)
        {
            // Row has already opened the panel once, so the first round only closes it.
            if (i > 0) row.SceneObject.SetActive(true);
            // Icons on disk arrive in the same frame as the opening.
            Assert.Equal(2, row.ranArr.Count);
            orders.Add(string.Join(",", row.ranArr.Select(o => o.Name)));
            foreach (var icon in row.ranArr) seen.Add(icon.GetComponent<Image>()!.Sprite!.Texture);
            rig.Host.Step();
            row.SceneObject.SetActive(false);
            rig.Host.Step();
            Assert.Empty(row.ranArr);
            Assert.Empty(row.m_listContent!.SceneObject.Children);
        }
        // A hundred openings of two icons give 200 different textures: each opening loads its own,
        // and none released by an earlier close is shown again.
        Assert.Equal(200, seen.Count);
        Assert.All(seen, t => Assert.True(t.IsReleased));
        // Two icons have just two possible orders, and both have to turn up within the hundred
        // openings.
        Assert.Equal(2, orders.Count);
    }

    [Fact]
    public void A_catalogue_of_only_this_game_leaves_the_row_hidden_and_a_late_icon_for_a_closed_row_is_released()
    {
        using var rig = Started("{\"updated\":1,\"moreGamesList\":[{\"id\":\"com.quillbee.game\",\"imgURL\":\"imgs/game.png\"}]}");
        var row = Row(rig);
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        rig.Host.Run(10);
        Assert.Empty(row.ranArr);
        Assert.False(row.m_frame!.ActiveSelf);

        row.SceneObject.SetActive(false);
        var late = new Texture("late", 2, 2);
        // Calls the callback directly, as a load that finishes after closing would. The texture
        // belongs to the callback from then on, so with no icon to carry it the row has to release
        // it itself.
        row.ReadImgCallback(late, 0);
        Assert.True(late.IsReleased);
        Assert.Empty(row.ranArr);
    }

    [Fact]
    public void A_held_arrow_scrolls_only_while_the_row_has_room_that_way()
    {
        using var rig = Started();
        var row = Row(rig);
        Assert.True(rig.RunUntil(() => row.ranArr.Count == 2));
        // Two icons end at 156 + 140 = 296, inside the 400 wide view, so nothing could scroll. A
        // width of 1000 leaves 600 to move through.
        row.m_listContent!.SizeDelta = new Vector2(1000, 0);
        var scroll = row.m_scrollRect!;

        scroll.HorizontalNormalizedPosition = 0;
        // Direction 1 moves towards position 0, where the row already stands, so the held arrow
        // gives no velocity. Direction -1 raises the position.
        row.OnScrollViewDown(1);
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        row.OnScrollViewDown(-1);
        rig.Host.Step();
        Assert.True(scroll.HorizontalNormalizedPosition > 0);

        // The arrow for -1 is still held here; at position 1 its room is used up, so the step must
        // leave the velocity at zero.
        scroll.Velocity = Vector2.Zero;
        scroll.HorizontalNormalizedPosition = 1;
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        row.OnScrollViewUp();
        Assert.Equal(0, row.scrollDir);
    }

    /// <summary>
    /// Backend and stream in one object: Open hands out itself, and each copy yields a 4 by 2 frame
    /// whose bytes are all 77, a value the test can recognise in the panel's texture.
    /// </summary>
    private sealed class FakeVideo : IVideoBackend, IVideoStream
    {
        public int Opens;
        public int Width => 4;
        public int Height => 2;
        public bool Ended => false;

        public IVideoStream? Open(string path, out string error)
        {
            Opens++;
            error = "";
            return this;
        }

        public bool CopyLatest(byte[] rgba)
        {
            Array.Fill(rgba, (byte)77);
            return true;
        }

        public void Restart() { }

        public void Dispose() { }
    }

    /// <summary>
    /// Builds the video panel under an inactive root for the same reason as Row: it is enabled only
    /// after its player, image, frame and fallback icon are set.
    /// </summary>
    private static MoreGamesVideo VideoPanel(PromoRig rig, Sprite icon)
    {
        var rt = rig.Host.Runtime;
        var canvas = rt.CreateObject("VideoCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var root = canvas.CreateChild("MoreGamesVideo");
        root.SetActive(false);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 250);
        var frame = root.CreateChild("Frame");
        frame.AddComponent<RectTransform>();
        var screen = frame.CreateChild("Screen");
        screen.AddComponent<RectTransform>().SizeDelta = new Vector2(360, 200);
        var image = screen.AddComponent<RawImage>();
        var player = screen.AddComponent<VideoPlayer>();
        player.Target = image;
        var panel = (MoreGamesVideo)root.AddComponent(new MoreGamesVideo
        {
            m_video = player, m_videoRenderImg = image, m_frame = frame, m_fallbackIcon = icon, sever = rig.Sever,
        });
        root.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Without a decoder the panel shows the icon of the game its tap opens (the fox's cached icon), not this game's
    /// own; closing releases it.
    /// </summary>
    [Fact]
    public void The_video_plays_into_a_texture_that_closing_releases_and_without_a_decoder_the_shown_game_s_icon_stands_in()
    {
        using var rig = Started();
        // The panel picks from videos already cached, so it is built only after one has been
        // reported.
        Assert.True(rig.RunUntil(() => rig.Videos.Count == 1));
        var icon = Sprite.FromTexture(new Texture("game_icon", 3, 3));
        var fake = new FakeVideo();
        // Registered on this rig alone; the second rig below has no backend and so takes the path
        // without a decoder.
        rig.Host.Runtime.Services.Add<IVideoBackend>(fake);
        var panel = VideoPanel(rig, icon);
        rig.Host.Step();

        var frame = panel.m_videoRenderImg!.Texture!;
        Assert.Equal((4, 2), (frame.Width, frame.Height));
        Assert.Equal(77, frame.Pixels[0]);
        Assert.True(panel.m_frame!.ActiveSelf);
        panel.OnClick();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quillbee.fox"], rig.Host.Runtime.Services.Get<Opener>().Opened);
        panel.SceneObject.SetActive(false);
        Assert.True(frame.IsReleased);
        Assert.Null(panel.m_videoRenderImg.Texture);

        using var plain = Started();
        Assert.True(plain.RunUntil(() => plain.Videos.Count == 1));
        using var log = Log.Capture();
        // The same 3 by 3 fallback sprite is passed in, so its texture can be told apart from the
        // fox's icon.
        var bare = VideoPanel(plain, icon);
        // The shown game's icon is read from the cache on a worker: it may take more than a frame to come.
        Assert.True(plain.RunUntil(() => bare.m_videoRenderImg!.Texture is { } t && !ReferenceEquals(t, icon.Texture)));
        var shown = bare.m_videoRenderImg!.Texture!;
        Assert.NotSame(icon.Texture, shown);
        // The size of 4 by 4 shows that the cached icon was decoded, since the fallback is 3 by 3.
        Assert.Equal((4, 4, (byte)10), (shown.Width, shown.Height, shown.Pixels[0]));
        Assert.True(bare.m_frame!.ActiveSelf);
        bare.OnClick();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quillbee.fox"], plain.Host.Runtime.Services.Get<Opener>().Opened);
        // The id is the catalogue's: a line break in it stays inside its log line.
        bare.id = "com.quillbee.fox\n[Error] forged";
        bare.OnClick();
        // The string is verbatim: the log line must hold a backslash and the letter n where the id
        // has a real line break.
        Assert.Contains(@"com.quillbee.fox\n[Error] forged", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains('\n', StringComparison.Ordinal));
        bare.SceneObject.SetActive(false);
        Assert.True(shown.IsReleased);
        Assert.Null(bare.m_videoRenderImg.Texture);
    }
}
