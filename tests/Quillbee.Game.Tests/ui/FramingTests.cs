using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.UI;

/// <summary>
/// Every level, the content's packs' too, in windows from 4:3 to 21:9, wider still, and tall: the level's play area
/// is on screen whole, every tappable object, the enemies and the cat and cage lie inside it, the HUD's buttons and
/// panels neither overlap each other nor any tappable object, the start overlay's caption stays clear of where the
/// enemies walk, and the background covers all that is seen.
/// </summary>
public sealed class FramingTests
{
    private const string SHELL = ScreenRig.SHELL;
    private static readonly string[] HUD_PARTS = ["HUD/Home", "HUD/Replay", "HUD/Video", "HUD/Hint", "HUD/Coins", "Infos"];

    private static readonly (int W, int H)[] SIZES = [(800, 600), (1024, 768), (1280, 720), (2520, 1080), (2560, 1080), (3440, 1080), (720, 1280), (1000, 1000)];

    /// <summary>The game's five levels (<c>LevelN</c>) and every level of every pack in the content (<c>ID/NAME</c>), in every window.</summary>
    public static TheoryData<string, int, int> Windows()
    {
        var levels = Enumerable.Range(0, 5).Select(l => "Level" + l).Concat(PackLevels(Path.Combine(ScreenRig.ContentRoot, Quillbee.Packs.PackLibrary.FOLDER))).ToList();
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in SIZES)
            foreach (var level in levels) data.Add(level, w, h);
        return data;
    }

    /// <summary>Every level of every playable pack in a folder, as <c>ID/NAME</c>.</summary>
    public static IEnumerable<string> PackLevels(string folder) =>
        Directory.Exists(folder)
            ? new Quillbee.Packs.PackLibrary(ScreenRig.ContentRoot, null, folder).Packs.Where(p => p.IsPlayable).SelectMany(p => p.Manifest!.Levels.Select(name => $"{p.Id}/{name}"))
            : [];

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_whole_level_is_in_view_and_the_hud_covers_nothing_tappable(string level, int w, int h)
    {
        CheckFraming(level, w, h);
    }

    /// <summary>
    /// Opens <paramref name="level"/> (<c>LevelN</c>, or <c>ID/NAME</c> of the packs in <paramref name="packs"/>, by
    /// default the content's) in a w × h window and holds it to the framing rules.
    /// </summary>
    internal static void CheckFraming(string level, int w, int h, string? packs = null)
    {
        var rig = Open(level, w, h, packs);
        var camera = Camera.Main(rig.Runtime)!;
        Assert.True(camera.HasPlayArea, $"level {level}'s camera names no play area");
        var view = rig.Screen.ViewRect;
        var area = ScreenRect(camera, new Vector2(camera.PlayArea.X, camera.PlayArea.Y) + Flat(camera.Transform.Position),
            new Vector2(camera.PlayArea.Z, camera.PlayArea.W) + Flat(camera.Transform.Position));
        Assert.True(Inside(area, view), $"play area {area} is not inside the view {view}");
        // Nothing is lost to a needless zoom: the area touches two opposite edges of the view.
        Assert.True(MathF.Abs(area.Width - view.Width) < 1 || MathF.Abs(area.Height - view.Height) < 1, $"area {area} floats in the view {view}");

        // The start overlay's caption sits clear of every enemy's beat, from one end to the other.
        var caption = UiSystem.ScreenBounds(rig.Get<RectTransform>($"{SHELL}/Start/Caption"));
        foreach (var enemy in All<Enemy>(rig))
        {
            var box = enemy.GetComponent<BoxCollider2D>()!;
            var (lo, hi) = WorldBox(box);
            var dx = enemy.m_nextPosX - enemy.Transform.Position.X;
            var beat = ScreenRect(camera, lo + new Vector2(MathF.Min(0, dx), 0), hi + new Vector2(MathF.Max(0, dx), 0));
            Assert.False(Overlap(caption, beat), $"the start caption {caption} lies over {enemy.SceneObject.Name}'s beat {beat}");
        }

        rig.Tap($"{SHELL}/Start/Play");
        var hud = HUD_PARTS.ToDictionary(p => p, p =>
        {
            Assert.True(rig.Find($"{SHELL}/{p}").ActiveInHierarchy, $"{p} is hidden");
            return UiSystem.ScreenBounds(rig.Get<RectTransform>($"{SHELL}/{p}"));
        });
        foreach (var (a, ra) in hud)
        {
            Assert.True(Inside(ra, view), $"{a} {ra} is off the view {view}");
            foreach (var (b, rb) in hud)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(Overlap(ra, rb), $"{a} {ra} overlaps {b} {rb}");
        }

        var tappable = All<SpriteButton>(rig).Where(b => b.m_type != SpriteButton.Types.ui).ToList();
        Assert.NotEmpty(tappable);
        var cage = rig.Content!.FindAnywhere("Cage")!.GetComponent<BoxCollider2D>()!;
        var (cageLo, cageHi) = WorldBox(cage);
        // Left alone, some tappable objects move (a stone swings on its rope): watch them through a few seconds.
        for (var frame = 0; frame <= 6 * 60; frame += 3)
        {
            var things = tappable.Where(b => !b.IsDestroyed && b.IsActiveAndEnabled && b.ScreenBounds() != null)
                .Select(b => (b.SceneObject.Name, Rect: b.ScreenBounds()!.Value))
                .Append(("Cage", ScreenRect(camera, cageLo, cageHi)));
            // The enemies on their beats are seen too (the HUD may pass over them: they are not tapped).
            foreach (var enemy in All<Enemy>(rig).Where(e => !e.IsDestroyed && e.IsActiveAndEnabled))
            {
                var (lo, hi) = WorldBox(enemy.GetComponent<BoxCollider2D>()!);
                var r = ScreenRect(camera, lo, hi);
                Assert.True(Inside(r, area), $"{enemy.SceneObject.Name} {r} is outside the play area {area} at frame {frame}");
            }
            foreach (var (name, r) in things)
            {
                Assert.True(Inside(r, area), $"{name} {r} is outside the play area {area} at frame {frame}");
                foreach (var (part, rp) in hud) Assert.False(Overlap(r, rp), $"{part} {rp} covers {name} {r} at frame {frame}");
            }
            rig.Host.Run(3);
        }
    }

    /// <summary>
    /// The same rules hold a pack's level, found among the packs of a folder: a copy of level 1 passes in a 4:3, a
    /// 21:9 and a tall window; the same copy with a play area that leaves out the cat's side of the level fails.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    [InlineData(720, 1280)]
    public void A_pack_level_is_held_to_the_same_framing(int w, int h)
    {
        var dir = Directory.CreateTempSubdirectory("quillbee-framing-pack").FullName;
        try
        {
            var good = Quillbee.Packs.PackLevel.FromContent(ScreenRig.ContentRoot, "Level1", "Crocs");
            var narrow = good with
            {
                Name = "Narrow",
                Scene = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(good.Scene).Replace("\"PlayArea\": [-9.6, -5.4, 9.6, 5.4]", "\"PlayArea\": [-2, -5.4, 9.6, 5.4]", StringComparison.Ordinal)),
            };
            Quillbee.Packs.PackWriter.WriteFolder(Path.Combine(dir, "framed"), new Quillbee.Packs.PackManifest("framed", "Framed", "Tester", "1.0", ["Crocs", "Narrow"]), [good, narrow]);
            Assert.Equal(["framed/Crocs", "framed/Narrow"], PackLevels(dir));
            CheckFraming("framed/Crocs", w, h, dir);
            var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => CheckFraming("framed/Narrow", w, h, dir));
            Assert.Contains("is outside the play area", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_tall_window_boxes_the_level_in_a_band_and_the_background_covers_the_band()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 5), ("alreadyTutorial", 1)), screen: new Screen(720, 1280));
        rig.StartLevel(4);
        var camera = Camera.Main(rig.Runtime)!;

        Assert.Equal(new Rect(0, 370, 720, 540), rig.Screen.ViewRect);
        var seen = camera.WorldView;
        Assert.Equal(19.2f, seen.Width, 3);
        Assert.Equal(-5.4f, seen.Y, 3); // the ground stays at the bottom, the spare height is sky
        var bg = rig.Content!.FindAnywhere("Background")!.GetComponent<SpriteRenderer>()!;
        var size = bg.Sprite!.Size * new Vector2(bg.Transform.LocalScale.X, bg.Transform.LocalScale.Y);
        var c = bg.Transform.Position;
        Assert.True(c.X - size.X / 2 <= seen.X + 1e-3f && c.X + size.X / 2 >= seen.XMax - 1e-3f, "the background leaves the sides bare");
        Assert.True(c.Y - size.Y / 2 <= seen.Y + 1e-3f && c.Y + size.Y / 2 >= seen.YMax - 1e-3f, "the background leaves the top or bottom bare");
    }

    /// <summary>Every level, the packs' too, in a tall and in the widest window: its background covers all that is seen.</summary>
    public static TheoryData<string, int, int> Extremes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in Enumerable.Range(0, 5).Select(l => "Level" + l).Concat(PackLevels(Path.Combine(ScreenRig.ContentRoot, Quillbee.Packs.PackLibrary.FOLDER))))
        {
            data.Add(level, 720, 1280);
            data.Add(level, 3440, 1080);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Extremes))]
    public void The_background_covers_all_that_is_seen(string level, int w, int h)
    {
        var rig = Open(level, w, h, null);
        var seen = Camera.Main(rig.Runtime)!.WorldView;
        var bg = rig.Content!.FindAnywhere("Background")?.GetComponent<SpriteRenderer>();
        Assert.True(bg?.Sprite != null, $"{level} has no Background picture");
        var size = bg!.Sprite!.Size * new Vector2(MathF.Abs(bg.Transform.LocalScale.X), MathF.Abs(bg.Transform.LocalScale.Y));
        var c = bg.Transform.Position;
        Assert.True(c.X - size.X / 2 <= seen.X + 1e-3f && c.X + size.X / 2 >= seen.XMax - 1e-3f, $"{level}: the background ({c.X - size.X / 2:0.00} to {c.X + size.X / 2:0.00}) leaves the sides of {seen} bare");
        Assert.True(c.Y - size.Y / 2 <= seen.Y + 1e-3f && c.Y + size.Y / 2 >= seen.YMax - 1e-3f, $"{level}: the background ({c.Y - size.Y / 2:0.00} to {c.Y + size.Y / 2:0.00}) leaves the top or bottom of {seen} bare");
    }

    /// <summary>The game booted in a w × h window and <paramref name="level"/> (<c>LevelN</c>, or <c>ID/NAME</c> of the packs in <paramref name="packs"/>, by default the content's) open at its start overlay.</summary>
    private static ScreenRig Open(string level, int w, int h, string? packs)
    {
        var library = new Quillbee.Packs.PackLibrary(ScreenRig.ContentRoot, null, packs);
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 5), ("alreadyTutorial", 1)), screen: new Screen(w, h), beforeBoot: rt => rt.Services.Add(library));
        if (level.StartsWith("Level", StringComparison.Ordinal)) rig.StartLevel(int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture));
        else
        {
            var id = level[..level.IndexOf('/')];
            var levels = library.Find(id)?.Manifest?.Levels ?? throw new InvalidOperationException($"no playable pack {id}");
            rig.StartPackLevel(id, levels.ToList().IndexOf(level[(id.Length + 1)..]));
        }
        return rig;
    }

    private static IEnumerable<T> All<T>(ScreenRig rig) where T : class =>
        rig.Content!.Roots.SelectMany(r => r.GetComponentsInChildren<T>());

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static (Vector2 Lo, Vector2 Hi) WorldBox(BoxCollider2D box)
    {
        var m = box.Transform.LocalToWorld;
        var a = Vector3.Transform(new Vector3(box.Offset - box.Size / 2, 0), m);
        var b = Vector3.Transform(new Vector3(box.Offset + box.Size / 2, 0), m);
        return (Vector2.Min(Flat(a), Flat(b)), Vector2.Max(Flat(a), Flat(b)));
    }

    private static Rect ScreenRect(Camera camera, Vector2 lo, Vector2 hi)
    {
        var a = camera.WorldToScreenPoint(new Vector3(lo, 0));
        var b = camera.WorldToScreenPoint(new Vector3(hi, 0));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
