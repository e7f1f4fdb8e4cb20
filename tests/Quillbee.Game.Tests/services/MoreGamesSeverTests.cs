/*
 * Runs the promo catalogue service against a local test server and checks what it requests,
 * stores, announces and logs. A test first says what the server answers, then calls the rig's
 * Start, steps frames until a condition holds, and compares server requests, cache files, saved
 * keys and events. Calling Start again on the same rig plays a later launch: files and saves stay,
 * while the event and video counts begin anew. Several tests wait a few dozen frames after the
 * condition, to catch a repeated event, request or log line. Parsing and file naming are also
 * tested directly, without a server.
 */
using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Platform.Web;
using Quillbee.Services;
using Quillbee.Services.Promo;

namespace Quillbee.Game.Tests.Services;

public class MoreGamesSeverTests
{
    /// <summary>
    /// In catalogue order. This game's own icon is fetched and cached like the others, even though
    /// the row leaves that game out.
    /// </summary>
    private static readonly string[] ICON_REQUESTS = ["/app/imgs/fox.png", "/app/imgs/owl.png", "/app/imgs/game.png"];

    /// <summary>
    /// Keeps order and repeats, so a test can tell one round of downloads from two.
    /// </summary>
    private static string[] IconRequests(PromoRig rig) => rig.Server.Requests.Where(r => r.StartsWith("/app/imgs/", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_first_start_caches_every_icon_and_the_one_video_and_raises_each_event_once()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1), "the catalogue and its video did not arrive");
        rig.Host.Run(30);

        Assert.Equal(1, rig.CatalogueEvents);
        var video = Assert.Single(rig.Videos);
        Assert.Equal("com.quillbee.fox", video.Id);
        Assert.Equal(Path.Combine(rig.VideoFolder, "fox.mp4"), video.Path);
        Assert.Equal(PromoRig.VIDEO, File.ReadAllBytes(video.Path));
        // Whether a video is cached is the cache folder's to say: the saves get no key per video name.
        Assert.False(rig.Store.HasKey("fox.mp4"));
        Assert.False(rig.Store.HasKey("game.mp4"));
        // ServeAll's catalogue carries version 7 unless told otherwise; the default of -1 makes a
        // missing key fail the check.
        Assert.Equal(7, rig.Store.GetInt("updated", -1));
        // The time is read back in the current culture, and only its day is compared, since the
        // day decides whether a later start asks the server.
        Assert.Equal(PromoRig.DAY_ONE.Date, DateTime.Parse(rig.Store.GetString("loadedJsonTime"), CultureInfo.CurrentCulture).Date);
        // Icons one after another in catalogue order, each stored as PNG under its last segment.
        Assert.Equal(ICON_REQUESTS, IconRequests(rig));
        Assert.Equal(1, rig.Server.CountOf("/app/videos/fox.mp4"));
        Assert.Equal(0, rig.Server.CountOf("/app/videos/game.mp4"));
        Assert.Equal(
            ["data/MoreGamesImgs/fox.png", "data/MoreGamesImgs/game.png", "data/MoreGamesImgs/owl.png", "data/MoreGamesVideos/fox.mp4", "data/android.json"],
            rig.Files());
        // An entry's name comes from its icon's file name without the extension: imgs/fox.png
        // gives fox.
        Assert.Equal("fox", rig.Sever.data!.moreGamesList[0].name);
        Assert.Equal("owl", rig.Sever.data!.moreGamesList[1].name);
        // This game's own entry has a video too, but it is never one of the videos offered.
        Assert.Equal(["com.quillbee.fox"], rig.Sever.videoList.Select(v => v.id));
    }

    /// <summary>
    /// The look at the catalogue is put off past the first frame, so switching the service off that
    /// early must postpone it, not lose it. Once done, it is not repeated by switching off and on
    /// again.
    /// </summary>
    [Fact]
    public void Switched_off_in_the_first_frames_of_a_start_it_still_looks_at_the_catalogue_once_when_switched_on()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        rig.Host.Step();
        rig.Sever.Enabled = false;
        rig.Host.Run(30);
        Assert.Empty(rig.Server.Requests);

        rig.Sever.Enabled = true;
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        // The catalogue is already in by now, so this second round trip must not send another
        // request.
        rig.Sever.Enabled = false;
        rig.Sever.Enabled = true;
        rig.Host.Run(30);

        Assert.Equal(1, rig.Server.CountOf("/app/jsons/android.json"));
        Assert.Equal(1, rig.CatalogueEvents);
    }

    [Fact]
    public void A_second_start_on_the_same_day_reads_the_local_copy_and_fetches_nothing()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        // Counts all requests of the first start, catalogue, icons and video together, so a single
        // new one of any kind fails the test.
        var asked = rig.Server.Requests.Count;

        // Ten hours later is still the same calendar day. The event and the video must be
        // announced again from the cache, because each start has its own listeners to inform.
        rig.Start(PromoRig.DAY_ONE.AddHours(10));
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        rig.Host.Run(30);

        Assert.Equal(asked, rig.Server.Requests.Count);
        Assert.Equal(1, rig.CatalogueEvents);
        Assert.Equal("com.quillbee.fox", Assert.Single(rig.Videos).Id);
        Assert.Equal(PromoRig.DAY_ONE.AddHours(10).Date, DateTime.Parse(rig.Store.GetString("loadedJsonTime"), CultureInfo.CurrentCulture).Date);
    }

    /// <summary>
    /// Three cases in a row: a new day with the same version asks for the catalogue only, a later
    /// start that day asks for nothing, and a new day with a higher version empties the caches and
    /// downloads everything again.
    /// </summary>
    [Fact]
    public void The_next_day_asks_the_server_and_only_a_new_version_wipes_and_refetches_the_caches()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));

        rig.Start(PromoRig.DAY_ONE.AddDays(1));
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        // Two requests for the catalogue, one per day, but still a single round of icons and one
        // video download.
        Assert.Equal(2, rig.Server.CountOf("/app/jsons/android.json"));
        Assert.Equal(ICON_REQUESTS, IconRequests(rig));
        Assert.Equal(1, rig.Server.CountOf("/app/videos/fox.mp4"));
        // The same version renews the day of the last look, so a later start that day reads the local copy.
        Assert.Equal(PromoRig.DAY_ONE.AddDays(1).Date, DateTime.Parse(rig.Store.GetString("loadedJsonTime"), CultureInfo.CurrentCulture).Date);
        rig.Start(PromoRig.DAY_ONE.AddDays(1).AddHours(3));
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        Assert.Equal(2, rig.Server.CountOf("/app/jsons/android.json"));

        // No catalogue entry names this file, so only a wipe of the whole folder can remove it;
        // overwriting the listed icons would leave it behind.
        File.WriteAllText(Path.Combine(rig.Icons, "stale.png"), "old");
        rig.ServeAll(updated: 8);
        rig.Start(PromoRig.DAY_ONE.AddDays(2));
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        // Two full rounds in the same order: fox, owl, game and then fox, owl, game again.
        Assert.Equal(ICON_REQUESTS.Concat(ICON_REQUESTS), IconRequests(rig));
        Assert.Equal(2, rig.Server.CountOf("/app/videos/fox.mp4"));
        Assert.False(File.Exists(Path.Combine(rig.Icons, "stale.png")));
        Assert.Equal(8, rig.Store.GetInt("updated", -1));
    }

    /// <summary>
    /// Text that is no date must neither stop the start nor pass for today: the server is asked
    /// once, as after a change of day.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_time_counts_as_two_days_old()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Store.SetString("loadedJsonTime", "yesterday-ish");
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        Assert.Equal(1, rig.Server.CountOf("/app/jsons/android.json"));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_leaves_everything_as_it_was_with_one_log_line()
    {
        using var rig = new PromoRig();
        // The port is read before the server is disposed, so the address given to the service is
        // one where nobody listens any more.
        var refused = rig.Server.Port;
        rig.Server.Dispose();
        // A version recorded beforehand shows that a failed request leaves the saves alone: it
        // must still be 3 at the end.
        rig.Store.SetInt("updated", 3);
        using var log = Log.Capture();
        rig.Start(config: c => c with { ServerUrl = $"http://127.0.0.1:{refused}/app/" });
        Assert.True(rig.RunUntil(() => rig.Sever.RefusedReason != null));
        rig.Host.Run(30);

        Assert.Null(rig.Sever.data);
        Assert.Equal(0, rig.CatalogueEvents);
        Assert.Equal(3, rig.Store.GetInt("updated"));
        Assert.Equal("", rig.Store.GetString("loadedJsonTime"));
        Assert.Empty(rig.Files());
        // Thirty frames have passed since the refusal, so a retry that failed in each frame would
        // show here as more than one line.
        Assert.Single(log.Lines, l => l.StartsWith("promo:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Being switched off differs from failing: the catalogue is an empty list here, where a
    /// refused one leaves data null, and no event is raised in either case.
    /// </summary>
    [Fact]
    public void Without_a_server_address_nothing_is_asked_and_the_catalogue_is_empty()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start(config: c => c with { ServerUrl = PromoConfig.Normalise("off") });
        rig.Host.Run(30);
        Assert.Empty(rig.Server.Requests);
        Assert.Empty(rig.Sever.data!.moreGamesList);
        Assert.Equal(0, rig.CatalogueEvents);
    }

    [Fact]
    public void A_server_that_stalls_is_given_up_after_the_request_time_out()
    {
        using var rig = new PromoRig();
        rig.Server.StallOn("jsons/android.json");
        // The request limit of 0.3 s is what has to end the wait. The test allows 5 s in all,
        // which leaves room for a slow machine.
        rig.Start(limits: new WebLimits { ConnectSeconds = 1, RequestSeconds = 0.3 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(rig.RunUntil(() => rig.Sever.RefusedReason != null, seconds: 10));
        Assert.Contains("no answer within 0.3 s", rig.Sever.RefusedReason);
        Assert.True(watch.Elapsed.TotalSeconds < 5, $"gave up after {watch.Elapsed.TotalSeconds:F1} s");
        Assert.Null(rig.Sever.data);
    }

    /// <summary>
    /// Each cap is set just below the body it has to stop: 3000 bytes against 2000 for the icon,
    /// 6000 against 5500 for the video. The remaining icons stay below the cap and are cached as
    /// usual.
    /// </summary>
    [Fact]
    public void Bodies_over_their_caps_are_refused_and_nothing_of_them_is_cached()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Server.Serve("imgs/owl.png", new byte[3000]);
        rig.Server.Serve("videos/fox.mp4", new byte[6000]);
        using var log = Log.Capture();
        rig.Start(config: c => c with { IconMaxBytes = 2000, VideoMaxBytes = 5500 });
        // No video will be announced, so the wait looks for a request that was made and a download
        // that is no longer running.
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Server.CountOf("/app/videos/fox.mp4") == 1 && !rig.Sever.isVideoLoading));
        rig.Host.Run(10);

        Assert.Empty(rig.Videos);
        Assert.False(rig.Store.HasKey("fox.mp4"));
        // A failed icon does not hold back completion: the version is recorded at the last index.
        Assert.Equal(7, rig.Store.GetInt("updated", -1));
        Assert.Equal(["data/MoreGamesImgs/fox.png", "data/MoreGamesImgs/game.png", "data/android.json"], rig.Files());
        Assert.Contains(log.Lines, l => l.Contains("imgs/owl.png", StringComparison.Ordinal) && l.Contains("over its cap of 2000 bytes", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("videos/fox.mp4", StringComparison.Ordinal) && l.Contains("over its cap of 5500 bytes", StringComparison.Ordinal));

        // A rig of its own, because an oversized catalogue ends everything: no entry is read, and
        // neither the local copy nor an icon is written.
        var small = new PromoRig();
        using (small)
        {
            small.ServeAll();
            small.Start(config: c => c with { CatalogueMaxBytes = 64 });
            Assert.True(small.RunUntil(() => small.Sever.RefusedReason != null));
            Assert.Contains("over its cap of 64 bytes", small.Sever.RefusedReason);
            Assert.Empty(small.Files());
        }
    }

    [Fact]
    public void A_video_cut_halfway_leaves_no_file_in_the_cache_and_is_fetched_whole_next_time()
    {
        using var rig = new PromoRig().ServeAll();
        // The connection ends after 2500 bytes, before the body is complete. What has arrived must
        // not be taken for a finished video.
        rig.Server.CutShort("videos/fox.mp4", PromoRig.VIDEO, after: 2500);
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Server.CountOf("/app/videos/fox.mp4") == 1 && !rig.Sever.isVideoLoading));
        rig.Host.Run(10);
        Assert.Empty(rig.Videos);
        // An empty folder rules out both a part file and a short fox.mp4, which a later look at
        // the cache would count as present.
        Assert.Empty(Directory.GetFiles(rig.VideoFolder));

        rig.Server.Serve("videos/fox.mp4", PromoRig.VIDEO);
        // Asks for the video again within the same run, without a new start, now that the server
        // sends it whole.
        rig.Sever.LoadVideo(false);
        Assert.True(rig.RunUntil(() => rig.Videos.Count == 1));
        Assert.Equal(PromoRig.VIDEO, File.ReadAllBytes(rig.Videos[0].Path));
        Assert.False(rig.Store.HasKey("fox.mp4"));
    }

    /// <summary>
    /// A run that ended in the middle of a download (the process gone before the download could clean up) leaves a
    /// part file, an empty one when it ended right at the start: the next start removes it and fetches the video.
    /// A key of the saves that an older build kept for the video is removed as the video is met.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2500)]
    public void A_part_file_left_by_an_earlier_run_is_removed_and_the_video_fetched_whole(int partBytes)
    {
        using var rig = new PromoRig().ServeAll();
        Directory.CreateDirectory(rig.VideoFolder);
        File.WriteAllBytes(Path.Combine(rig.VideoFolder, "fox.mp4.part"), new byte[partBytes]);
        // This one belongs to no video of the catalogue, so it goes away only if the start clears
        // part files by their ending, not by the names it is about to download.
        File.WriteAllBytes(Path.Combine(rig.VideoFolder, "gone.mp4.part"), []);
        rig.Store.SetInt("fox.mp4", 0);
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Videos.Count == 1 && !rig.Sever.isVideoLoading));

        Assert.Equal(1, rig.Server.CountOf("/app/videos/fox.mp4"));
        Assert.Equal(PromoRig.VIDEO, File.ReadAllBytes(rig.Videos[0].Path));
        // Both part files are gone, and the finished download stands under its final name.
        Assert.Equal(["fox.mp4"], Directory.GetFiles(rig.VideoFolder).Select(Path.GetFileName));
        Assert.False(rig.Store.HasKey("fox.mp4"));
    }

    /// <summary>A server that names new videos on every start adds nothing to the saves.</summary>
    [Fact]
    public void New_video_names_on_every_start_leave_the_saves_as_they_were()
    {
        using var rig = new PromoRig();
        string[]? keys = null;
        // Day and version go up together: the new day makes the service ask the server, and the
        // new version makes it fetch the new video.
        for (var day = 0; day < 3; day++)
        {
            var name = $"clip{day}.mp4";
            rig.Server.Serve("jsons/android.json",
                $"{{\"updated\":{day + 1},\"moreGamesList\":[{{\"id\":\"com.other.fox\",\"imgURL\":\"imgs/fox.png\",\"videoURL\":\"videos/{name}\"}}]}}");
            rig.Server.Serve("imgs/fox.png", PromoRig.Png()).Serve("videos/" + name, PromoRig.VIDEO);
            rig.Start(PromoRig.DAY_ONE.AddDays(day));
            Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1 && !rig.Sever.isVideoLoading));
            Assert.False(rig.Store.HasKey(name));
            var now = rig.Store.Keys.Order(StringComparer.Ordinal).ToArray();
            // The first round has nothing to compare with; each later one must end with exactly
            // the keys of the round before.
            if (keys != null) Assert.Equal(keys, now);
            keys = now;
        }
        Assert.Equal(["loadedJsonTime", "updated"], keys!);
    }

    [Fact]
    public void Disabling_the_service_abandons_a_download_without_leaving_a_part_file()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Server.StallOn("videos/fox.mp4");
        rig.Start();
        // Waits until the download is under way, so that switching off has a running request to
        // abandon.
        Assert.True(rig.RunUntil(() => rig.Sever.isVideoLoading && rig.Server.CountOf("/app/videos/fox.mp4") == 1));
        rig.Sever.Enabled = false;
        // The flag falls at once, while the part file may take longer to go, which is why the
        // folder is polled on the next line.
        Assert.False(rig.Sever.isVideoLoading);
        Assert.True(rig.RunUntil(() => Directory.GetFiles(rig.VideoFolder).Length == 0));
        Assert.Empty(rig.Videos);
    }

    [Fact]
    public void Hostile_file_names_skip_their_entry_with_one_line_each_and_nothing_lands_outside_the_cache()
    {
        using var rig = new PromoRig();
        // Entries 2 to 9 have icon names that must not become file names: encoded and doubly
        // encoded slashes, backslashes, a null character, no stem, an empty segment, a colon, no
        // extension. Entry 10 has a good icon but a bad video name, and that drops the whole
        // entry. Entries 0, 1 and 11 stay.
        var entries = new (string Img, string? Video)[]
        {
            ("../x.png", null),                       // last segment x.png: harmless
            ("/etc/y.png", null),                     // last segment y.png: harmless
            ("imgs/..%2Fa.png", null),
            ("imgs/%252e%252e%252Fb.png", null),
            ("imgs\\..\\c.png", null),
            ("imgs/d\u0000.png", null),
            ("imgs/.png", null),
            ("imgs/", null),
            ("imgs/C:e.png", null),
            ("imgs/nodot", null),
            ("imgs/ok.png", "videos/..%2F..%2Fv.mp4"),
            ("imgs/fine.png", null),
        };
        // The serializer escapes backslashes and the null character, so the catalogue stays valid
        // JSON and the names reach the check unchanged.
        var json = "{\"updated\":1,\"moreGamesList\":[" + string.Join(",", entries.Select((e, i) =>
            $"{{\"id\":\"com.other.g{i}\",\"imgURL\":{System.Text.Json.JsonSerializer.Serialize(e.Img)}" +
            (e.Video != null ? $",\"videoURL\":{System.Text.Json.JsonSerializer.Serialize(e.Video)}" : "") + "}")) + "]}";
        rig.Server.Serve("jsons/android.json", json);
        // Locations are joined to the server's base path: ../x.png climbs out of /app/ to /x.png,
        // and /etc/y.png ends up behind a double slash. The paths served here match those results.
        rig.Server.Serve("/x.png", PromoRig.Png()).Serve("/app//etc/y.png", PromoRig.Png()).Serve("imgs/fine.png", PromoRig.Png());
        using var log = Log.Capture();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));

        Assert.Equal(["x", "y", "fine"], rig.Sever.data!.moreGamesList.Select(i => i.name));
        var skipped = log.Lines.Where(l => l.StartsWith("promo: catalogue entry left out:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(9, skipped.Length);
        // The space after the number keeps entry 1 from matching entry 10. With nine lines in all,
        // each of these entries accounts for exactly one.
        foreach (var i in new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 }) Assert.Single(skipped, l => l.Contains($"entry {i} ", StringComparison.Ordinal));
        Assert.Equal(["data/MoreGamesImgs/fine.png", "data/MoreGamesImgs/x.png", "data/MoreGamesImgs/y.png", "data/android.json"], rig.Files());
    }

    /// <summary>
    /// One bad entry refuses the whole catalogue, and the reason names its index and field. A
    /// version of 1e12 is a whole number but too large for an int. The last case is well-formed but
    /// nested too deep, and is reported as not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not JSON")]
    [InlineData("[1, 2]", "a JSON array, not an object")]
    [InlineData("{\"updated\": 1}", "no \"moreGamesList\"")]
    [InlineData("{\"updated\": \"1\", \"moreGamesList\": []}", "\"updated\" is not a whole number")]
    [InlineData("{\"updated\": 1e12, \"moreGamesList\": []}", "\"updated\" is not a whole number")]
    [InlineData("{\"moreGamesList\": {}}", "not an array")]
    [InlineData("{\"moreGamesList\": [3]}", "entry 0 is a JSON number")]
    [InlineData("{\"moreGamesList\": [{\"id\": 5, \"imgURL\": \"a.png\"}]}", "entry 0: \"id\"")]
    [InlineData("{\"moreGamesList\": [{\"id\": \"a.b\"}]}", "entry 0: \"imgURL\"")]
    [InlineData("{\"moreGamesList\": [{\"id\": \"a.b\", \"imgURL\": \"a.png\", \"videoURL\": []}]}", "entry 0: \"videoURL\"")]
    [InlineData("{\"moreGamesList\": [[[[[[[[[[1]]]]]]]]]]}", "not JSON")]
    public void A_catalogue_of_the_wrong_shape_is_refused_whole(string text, string reason)
    {
        var read = MoreGamesCatalog.Parse(text);
        Assert.False(read.Ok);
        Assert.Contains(reason, read.Error);
    }

    /// <summary>A byte order mark before the document is allowed, as the saves allow one, whether read as bytes or text.</summary>
    [Fact]
    public void A_catalogue_that_begins_with_a_byte_order_mark_is_read()
    {
        // The bytes EF BB BF are the mark in UTF-8; the text below carries the same mark as the
        // single character U+FEFF, so both ways into Parse are covered.
        var bytes = MoreGamesCatalog.Parse([0xEF, 0xBB, 0xBF, .. "{\"updated\": 4, \"moreGamesList\": [{\"id\": \"a.b\", \"imgURL\": \"a.png\"}]}"u8]);
        Assert.True(bytes.Ok, bytes.Error);
        Assert.Equal(4, bytes.Data!.updated);
        var text = MoreGamesCatalog.Parse("\uFEFF{\"updated\": 5, \"moreGamesList\": []}");
        Assert.True(text.Ok, text.Error);
        Assert.Equal(5, text.Data!.updated);
    }

    /// <summary>Only a location that begins with an address is one; a path with "http" inside it is the server's.</summary>
    [Fact]
    public void An_icon_whose_path_holds_http_is_fetched_from_the_server()
    {
        using var rig = new PromoRig();
        rig.Server.Serve("jsons/android.json", "{\"updated\":1,\"moreGamesList\":[{\"id\":\"com.other.cat\",\"imgURL\":\"imgs/http-cat.png\"}]}")
            .Serve("imgs/http-cat.png", PromoRig.Png());
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        // Taking any location that contains http for a full address would send the request
        // elsewhere, and this list would be empty.
        Assert.Equal(["/app/imgs/http-cat.png"], IconRequests(rig));
        Assert.True(File.Exists(Path.Combine(rig.Icons, "http-cat.png")));
    }

    /// <summary>
    /// A panel's icons: every cached one is shown at once, even after a missing one, and only the missing one is
    /// asked for; with the server away the cached ones still show.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cached_icons_show_at_once_and_only_the_missing_one_is_fetched(bool serverUp)
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        // Index 1 is now missing between two cached icons, so stopping at the first gap would
        // leave index 2 unseen.
        File.Delete(Path.Combine(rig.Icons, "owl.png"));
        if (!serverUp) rig.Server.Serve("imgs/owl.png", [], status: 404);
        var asked = IconRequests(rig).Length;

        // An hour later on the same day, so the catalogue comes from the local copy and the only
        // icon request left to see is the one for the owl.
        rig.Start(PromoRig.DAY_ONE.AddHours(1));
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        var got = new List<(int Index, bool Picture)>();
        // A null texture reports an icon that could not be loaded; a real one is the callback's to
        // release.
        rig.Sever.LoadMoreGamesImgsFromLocal(rig.Sever.data!.moreGamesList, (t, i) =>
        {
            got.Add((i, t != null));
            t?.Release();
        });
        // Checked before another frame is stepped: cached icons are delivered during the call
        // itself, in order and with their catalogue index, and the missing one follows later.
        Assert.Equal([(0, true), (2, true)], got);
        Assert.True(rig.RunUntil(() => got.Count == 3));
        Assert.Equal((1, serverUp), got[2]);
        // Skipping the earlier requests leaves those of the second start: one for the owl, and no
        // second try when the answer is 404.
        Assert.Equal(["/app/imgs/owl.png"], IconRequests(rig).Skip(asked));
    }

    [Fact]
    public void A_catalogue_with_too_many_entries_or_too_many_bytes_is_refused()
    {
        var entry = "{\"id\":\"a.b\",\"imgURL\":\"a.png\"}";
        // 200 entries are still accepted and 201 are not. The text also has no version, which
        // Parse allows.
        Assert.True(MoreGamesCatalog.Parse("{\"moreGamesList\":[" + string.Join(",", Enumerable.Repeat(entry, 200)) + "]}").Ok);
        Assert.Contains("201 entries, over the cap of 200", MoreGamesCatalog.Parse("{\"moreGamesList\":[" + string.Join(",", Enumerable.Repeat(entry, 201)) + "]}").Error);
        // Leading spaces are legal in JSON, so only the size can be at fault. The error names the
        // cap and not the missing list, so the size is checked before the content.
        Assert.Contains("over its cap", MoreGamesCatalog.Parse(new string(' ', MoreGamesCatalog.MAX_BYTES + 1) + "{}").Error);
    }

    [Fact]
    public void Invalid_json_from_the_server_keeps_the_local_copy_and_the_keys_and_is_logged_once()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1 && rig.Videos.Count == 1));
        var local = File.ReadAllText(Path.Combine(rig.Data, "android.json"));
        var stamp = rig.Store.GetString("loadedJsonTime");

        // The text breaks off after a readable version 9, and that number must not reach the
        // saves: they keep 7.
        rig.Server.Serve("jsons/android.json", "{\"updated\": 9, \"moreGamesList\": [ {\"id\": ");
        using var log = Log.Capture();
        rig.Start(PromoRig.DAY_ONE.AddDays(1));
        Assert.True(rig.RunUntil(() => rig.Sever.RefusedReason != null));
        rig.Host.Run(60);

        Assert.Contains("not JSON", rig.Sever.RefusedReason);
        Assert.Equal(local, File.ReadAllText(Path.Combine(rig.Data, "android.json")));
        Assert.Equal(stamp, rig.Store.GetString("loadedJsonTime"));
        Assert.Equal(7, rig.Store.GetInt("updated"));
        // The one subtracted is the first start's request, so the second start asked exactly once
        // and did not try again after the refusal.
        Assert.Equal(1, rig.Server.CountOf("/app/jsons/android.json") - 1);
        Assert.Single(log.Lines, l => l.StartsWith("promo:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two hours later on the same day the local copy would normally do. It is cut off in the
    /// middle, so the second catalogue request shows that the service went back to the server and
    /// did not stay without a catalogue.
    /// </summary>
    [Fact]
    public void A_damaged_local_copy_falls_back_to_the_server()
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        File.WriteAllText(Path.Combine(rig.Data, "android.json"), "{\"updated\": 7");
        rig.Start(PromoRig.DAY_ONE.AddHours(2));
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        Assert.Equal(2, rig.Server.CountOf("/app/jsons/android.json"));
    }

    /// <summary>
    /// Opening a pipe with no writer blocks, and reading /dev/zero never reaches an end, so a plain
    /// read of the cached path would hang or fill memory. Both the catalogue and an icon are tried,
    /// as they are read at different moments.
    /// </summary>
    [Theory]
    [InlineData("a named pipe", "android.json", "/app/jsons/android.json")]
    [InlineData("a link to an endless device", "android.json", "/app/jsons/android.json")]
    [InlineData("a named pipe", "MoreGamesImgs/fox.png", "/app/imgs/fox.png")]
    public void A_pipe_or_a_device_in_place_of_a_cached_file_is_fetched_again_without_a_hang(string what, string file, string request)
    {
        using var rig = new PromoRig().ServeAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.CatalogueEvents == 1));
        var path = Path.Combine(rig.Data, file);
        File.Delete(path);
        // 0x1A4 is octal 644, read and write for the owner and read for everyone else; C# has no
        // octal literals.
        if (what == "a named pipe") Assert.Equal(0, mkfifo(path, 0x1A4));
        else File.CreateSymbolicLink(path, "/dev/zero");

        using var log = Log.Capture();
        // Runs on a worker, so that a blocked read fails the test after 60 seconds and does not
        // hold up the whole test run.
        var second = Task.Run(() =>
        {
            rig.Start(PromoRig.DAY_ONE.AddHours(2));
            if (!rig.RunUntil(() => rig.CatalogueEvents == 1)) return false;
            // The icons are read when a panel asks for them.
            var shown = 0;
            // Counts each answer, with or without a texture, so three answers mean that no icon
            // was left hanging.
            rig.Sever.LoadMoreGamesImgsFromLocal(rig.Sever.data!.moreGamesList, (texture, _) =>
            {
                texture?.Release();
                shown++;
            });
            return rig.RunUntil(() => shown == 3);
        });
        Assert.True(second.Wait(TimeSpan.FromSeconds(60)), $"{what} as {file}: the start did not get past it");
        Assert.True(second.Result, $"{what} as {file}: no catalogue");
        // One request from the first start and one to replace the copy that could not be used.
        Assert.Equal(2, rig.Server.CountOf(request));
        // No link target means that the link itself was replaced by a file, not written through to
        // the device.
        Assert.True(new FileInfo(path).LinkTarget == null && File.ReadAllBytes(path).Length > 0, "the cached copy is a plain file again");
        Assert.Single(log.Lines, l => l.Contains(Path.GetFileName(file)) && l.StartsWith("promo:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The C library's call to create a named pipe, for which .NET has no method of its own. It
    /// returns 0 on success, which the test asserts before going on.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The name starts after the last slash and ends before the question mark, unless nothing
    /// stands in front of that mark: imgs/?v=2 gives ?v=2. A location that ends in a slash gives an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/imgs/cat.png?v=2", "cat.png")]
    [InlineData("cat.png", "cat.png")]
    [InlineData("imgs/?v=2", "?v=2")]
    [InlineData("a/b/", "")]
    public void The_file_name_of_a_location_is_its_last_segment_without_the_query(string location, string name) =>
        Assert.Equal(name, MoreGamesSever.TransURLName(location));
}
