using System.Numerics;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The cat takes a press anywhere on its picture, its head and its tail as well as its body, and no longer once it
/// has died (its tap shape goes with its capsule).
/// </summary>
[Collection("Level plays")]
public class TapShapePlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private static Vector2 Screen(LevelRunner runner, Vector2 world)
    {
        var p = Camera.Main(runner.Runtime)!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    private static string Point(Vector2 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{p.X}, {p.Y}]");

    /// <summary>Where on the cat (from its feet, facing left): its face, the tip of its tail, the top of its head.</summary>
    [Theory]
    [InlineData(-0.6f, 0.8f, true)]
    [InlineData(0.65f, 0.5f, true)]
    [InlineData(0f, 1.2f, true)]
    [InlineData(-1.2f, 0.6f, false)]
    public void A_press_on_the_cats_picture_sends_it(float dx, float dy, bool sends)
    {
        var probe = new LevelRunner(LevelScript.Parse("""{ "level": 3, "seconds": 2, "actions": [] }"""), Content);
        while (probe.Find("Cat0") == null) probe.Step();
        probe.Step();
        var cat = probe.Find("Cat0")!.Transform.Position;
        // The cat faces left (x scale −1): its face is on the left.
        var at = Screen(probe, new Vector2(cat.X + dx, cat.Y + dy));
        var script = LevelScript.Parse($$"""
            { "level": 3, "seconds": 3, "actions": [
              { "at": 0.2, "tap": "LevelShell/Canvas/Start" },
              { "at": 0.6, "tap": {{Point(at)}} } ] }
            """);
        var runner = new LevelRunner(script, Content);
        runner.Run();
        Assert.Equal(sends, runner.Trace.Lines.Any(l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"walk\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dead_cat_takes_no_press()
    {
        var runner = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", "Level3", "fail-water.json")), Content);
        while (!runner.Trace.Lines.Any(l => l.Contains("\"value\":\"die\"", StringComparison.Ordinal))) runner.Step();
        var cat = runner.Find("Cat0")!.GetComponent<Quillbee.Gameplay.SpriteButton>()!;
        var head = Screen(runner, new Vector2(cat.Transform.Position.X - 0.5f, cat.Transform.Position.Y + 0.9f));
        Assert.False(cat.HitTest(head));
    }

    public static TheoryData<int> Levels() => [0, 1, 2, 3, 4];

    /// <summary>Every tappable object drawn with a picture of its own takes a press at its middle and a little inside its edges.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_tappable_picture_takes_a_press_anywhere_on_it(int level)
    {
        var runner = new LevelRunner(LevelScript.Parse($$"""{ "level": {{level}}, "seconds": 3, "actions": [] }"""), Content);
        while (runner.Find("Cat0") == null) runner.Step();
        runner.Step();
        var missed = new List<string>();
        foreach (var path in ObjectMonkeyTests.Tappables(level))
        {
            var obj = runner.Find(path)!;
            if (obj.GetComponent<SpriteRenderer>() is not { Sprite: not null } picture) continue;
            var button = obj.GetComponent<Quillbee.Gameplay.SpriteButton>()!;
            var b = picture.Bounds;
            const float IN = 0.08f;
            // A round picture (a ball) is pressed at the ends of its width and height, a square one at its corners.
            var points = obj.GetComponent<Engine.Physics.CircleCollider2D>() != null
                ? new[] { b.Center, new Vector2(b.X + IN, b.Center.Y), new Vector2(b.XMax - IN, b.Center.Y), new Vector2(b.Center.X, b.Y + IN), new Vector2(b.Center.X, b.YMax - IN) }
                : new[] { b.Center, new Vector2(b.X + IN, b.Y + IN), new Vector2(b.XMax - IN, b.Y + IN), new Vector2(b.X + IN, b.YMax - IN), new Vector2(b.XMax - IN, b.YMax - IN) };
            foreach (var p in points)
                if (!button.HitTest(Screen(runner, p))) missed.Add($"{path} at {p}");
        }
        Assert.True(missed.Count == 0, "presses on the picture missed: " + string.Join("; ", missed));
    }
}
