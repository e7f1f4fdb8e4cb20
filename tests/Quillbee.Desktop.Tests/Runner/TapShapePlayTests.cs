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
}
