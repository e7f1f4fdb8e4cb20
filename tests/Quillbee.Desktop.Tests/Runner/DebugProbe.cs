/*
 * Plays the script named by PROBE_SCRIPT and prints where chosen objects are and how fast they
 * move, as an aid for looking into a level. It asserts nothing, and returns at once when the
 * variable is not set.
 */
using Quillbee.Desktop.Runner;
using Xunit.Abstractions;

namespace Quillbee.Desktop.Tests.Runner;

public class DebugProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var path = Environment.GetEnvironmentVariable("PROBE_SCRIPT");
        if (path == null) return;
        var runner = new LevelRunner(LevelScript.Load(path), GameContent.Find()!);
        while (!runner.IsOver)
        {
            runner.Step();
            if (runner.Frame % 15 != 0) continue;
            var line = $"f{runner.Frame}";
            foreach (var n in (Environment.GetEnvironmentVariable("PROBE_OBJECTS") ?? "Cat0,Enemy").Split(','))
            {
                var o = runner.Find(n);
                if (o == null) continue;
                var b = o.GetComponent<Quillbee.Engine.Physics.Body2D>();
                // Looks for a collider half a unit above the object's position. The hit is printed
                // before the name, so it belongs to the object that follows it.
                var hit = Quillbee.Engine.Physics.PhysicsWorld2D.Of(runner.Runtime).OverlapPoint(new System.Numerics.Vector2(o.Transform.Position.X, o.Transform.Position.Y + 0.5f), -1);
                line += $" hit={hit?.SceneObject.Path}";
                line += $" {n}=({o.Transform.Position.X:F2},{o.Transform.Position.Y:F2}) v=({b?.Velocity.X:F2},{b?.Velocity.Y:F2})";
            }
            output.WriteLine(line);
        }
    }
}
