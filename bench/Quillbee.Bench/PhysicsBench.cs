/*
 * Times physics steps through the engine's components against a bare Aether world holding matching
 * shapes, and prints the ratio as the cost of the engine's layer. Level and Pyramid each build
 * both worlds, then hand their step actions to Measure, first for the settling phase and then for
 * the steady one. The worlds are never rebuilt between those calls, so the order of the calls
 * decides which steps each figure covers. Any change to a shape, position or movement on one side
 * has to be made on the other too, or the ratio loses its meaning.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quillbee.Bench;

/// <summary>
/// Physics step cost through the engine's bodies and colliders, each beside a bare Aether world with the same
/// shapes built in the same run: a level-sized scene and the 820-box pyramid. One frame = one physics step.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    /// <summary>
    /// Given to the hosts as their frame time and to the bare worlds as their step, so that both
    /// sides simulate the same time per call.
    /// </summary>
    private const float DT = Time.FIXED_STEP;

    public string Name => "physics";
    public string Description => "2D physics step cost and allocations: level scale and an 820-box pyramid";

    public int Run(string[] args)
    {
        Console.WriteLine("suite physics (one physics step of 0.02 s per frame; times are the median of 5 windows)");
        Level();
        Pyramid();
        return 0;
    }

    // ---- level scale ------------------------------------------------------------------------------

    private static void Level()
    {
        var host = new HeadlessHost(DT);
        var rt = host.Runtime;
        var counts = BuildLevel(rt);
        var world = PhysicsWorld2D.Of(rt);
        var bare = BareLevel();

        // Settling has to be measured first: 5 windows of 500 steps take both worlds to step
        // 2,500, where the steady windows of 1,000 begin.
        var settle = Measure(500, 5, host.Step, () => { });
        var bareSettle = Measure(500, 5, bare, () => { });
        // The first count is of Body2D components, 28 here. The world's own count is printed
        // beside it because colliders without such a component, like the walls, are not in the
        // first.
        Console.WriteLine($"level: {counts.bodies} bodies with a body component, {world.BodyCount} in the world, {counts.colliders} colliders");
        Console.WriteLine($"  settling (steps 0-2500)  engine {settle.ms:F4} ms/step   bare Aether {bareSettle.ms:F4} ms/step   ratio {settle.ms / bareSettle.ms:F2}");
        var steady = Measure(1000, 5, host.Step, () => { });
        var bareSteady = Measure(1000, 5, bare, () => { });
        Console.WriteLine($"  steady (steps 2500-7500) engine {steady.ms:F4} ms/step   bare Aether {bareSteady.ms:F4} ms/step   ratio {steady.ms / bareSteady.ms:F2}");
        Console.WriteLine($"  allocated per steady step: engine {steady.bytes:F1} B, bare Aether {bareSteady.bytes:F1} B; touching pairs {world.TouchingPairCount}");
    }

    /// <summary>A walking cat, an enemy, a bullet, 25 crates with sensor children, a lift moved by code, zones and walls.</summary>
    private static (int bodies, int colliders) BuildLevel(Runtime rt)
    {
        var bodies = 0;
        var colliders = 0;
        // Makes an object with a box collider and no body; callers that want one add it with Body.
        // With a parent, p is relative to it: the strike box at (0.6, 0) starts 0.6 to the right
        // of the cat. It also keeps the collider count.
        SceneObject Box(string name, Vector2 p, Vector2 size, bool trigger, SceneObject? parent = null)
        {
            var o = rt.CreateObject(name, parent);
            o.Transform.LocalPosition = new Vector3(p, 0);
            var c = o.AddComponent<BoxCollider2D>();
            c.Size = size;
            c.IsTrigger = trigger;
            colliders++;
            return o;
        }
        Body2D Body(SceneObject o, BodyType2D type, float gravity = 1f)
        {
            var b = o.AddComponent<Body2D>();
            b.BodyType = type;
            b.GravityScale = gravity;
            bodies++;
            return b;
        }

        Box("MapCollider", new Vector2(0, -1), new Vector2(40, 1), false);
        Box("wallL", new Vector2(-15, 3), new Vector2(1, 8), false);
        Box("wallR", new Vector2(15, 3), new Vector2(1, 8), false);
        // The lift gets no Body2D: its component moves the transform directly, so this also
        // measures a collider that is moved from outside the simulation.
        var lift = Box("lift", new Vector2(8, 0), new Vector2(4, 0.4f), false);
        lift.AddComponent<Lift>();
        for (var i = 0; i < 4; i++) Box("VecCollider" + i, new Vector2(-10 + i * 6, 0.5f), new Vector2(0.5f, 1.5f), true);

        var cat = rt.CreateObject("Cat0");
        cat.Transform.Position = new Vector3(-12, 0.6f, 0);
        Body(cat, BodyType2D.Dynamic).FixedRotation = true;
        cat.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.5f, 1f);
        // The capsule does not go through Box, so it is counted by hand.
        colliders++;
        Box("strike", new Vector2(0.6f, 0), new Vector2(0.3f, 0.3f), true, cat);
        cat.AddComponent<Pacer>();

        var enemy = Box("Enemy", new Vector2(10, 3), new Vector2(0.6f, 1f), false);
        Body(enemy, BodyType2D.Dynamic).FixedRotation = true;
        Box("sight", new Vector2(-2, 0), new Vector2(3, 1), true, enemy);

        var bullet = Box("Bullet", new Vector2(9, 1.5f), new Vector2(0.2f, 0.1f), true);
        Body(bullet, BodyType2D.Kinematic).Velocity = new Vector2(-5, 0);
        bullet.AddComponent<Bouncer>();

        for (var i = 0; i < 25; i++)
        {
            // Ten crates to a row, 1.8 apart, with rows 1.5 apart; i / 10 is whole. Crate 24 lands
            // at (-1.8, 4), so there are two full rows and one of five.
            var crate = Box("crate" + i, new Vector2(-9 + (i % 10) * 1.8f, 1 + (i / 10) * 1.5f), new Vector2(0.6f, 0.6f), false);
            Body(crate, BodyType2D.Dynamic);
            Box("sensor", Vector2.Zero, new Vector2(0.9f, 0.9f), true, crate);
        }
        // 28 bodies (cat, enemy, bullet and 25 crates) and 63 colliders (8 for walls, lift and
        // zones, 2 each for cat, enemy and crate, 1 for the bullet).
        return (bodies, colliders);
    }

    /// <summary>The same shapes and the same moves straight on Aether: no components, no events; returns one step.</summary>
    private static Action BareLevel()
    {
        // The bare world takes nothing from the engine, so gravity is spelled out here; it has to
        // equal the engine's for both sides to fall alike.
        var w = new World(new AVec(0, -9.81f));
        void Static(AVec p, float wd, float h, bool sensor)
        {
            var b = w.CreateBody(p, 0, BodyType.Static);
            b.CreateRectangle(wd, h, sensor ? 0 : 1, AVec.Zero).IsSensor = sensor;
        }
        Static(new AVec(0, -1), 40, 1, false);
        Static(new AVec(-15, 3), 1, 8, false);
        Static(new AVec(15, 3), 1, 8, false);
        // Kinematic and driven by velocity, where the engine's lift shifts its transform; both
        // rise and sink at half a unit a second.
        var lift = w.CreateBody(new AVec(8, 0), 0, BodyType.Kinematic);
        lift.CreateRectangle(4, 0.4f, 1, AVec.Zero);

        for (var i = 0; i < 4; i++) Static(new AVec(-10 + i * 6, 0.5f), 0.5f, 1.5f, true);
        var cat = w.CreateBody(new AVec(-12, 0.6f), 0, BodyType.Dynamic);
        cat.FixedRotation = true;
        // The engine's 0.5 x 1 capsule built from parts: a 0.5 square with a circle of radius 0.25
        // centred on its top and bottom edges, 1 unit high in all.
        cat.CreateRectangle(0.5f, 0.5f, 1, AVec.Zero);
        cat.CreateCircle(0.25f, 1, new AVec(0, 0.25f));
        cat.CreateCircle(0.25f, 1, new AVec(0, -0.25f));
        // Child triggers of the engine scene become extra fixtures on the parent's body here, with
        // density 0 so that they add no mass.
        cat.CreateRectangle(0.3f, 0.3f, 0, new AVec(0.6f, 0)).IsSensor = true;
        // Set after the fixtures, because adding one with a density works the mass out again and
        // would overwrite it.
        cat.Mass = 1f; // as a body component has by default

        var enemy = w.CreateBody(new AVec(10, 3), 0, BodyType.Dynamic);
        enemy.FixedRotation = true;
        enemy.CreateRectangle(0.6f, 1, 1, AVec.Zero);
        enemy.CreateRectangle(3, 1, 0, new AVec(-2, 0)).IsSensor = true;
        enemy.Mass = 1f;
        var bullet = w.CreateBody(new AVec(9, 1.5f), 0, BodyType.Kinematic);
        bullet.CreateRectangle(0.2f, 0.1f, 0, AVec.Zero).IsSensor = true;
        bullet.LinearVelocity = new AVec(-5, 0);
        for (var i = 0; i < 25; i++)
        {
            var crate = w.CreateBody(new AVec(-9 + (i % 10) * 1.8f, 1 + (i / 10) * 1.5f), 0, BodyType.Dynamic);
            crate.CreateRectangle(0.6f, 0.6f, 1, AVec.Zero);
            crate.CreateRectangle(0.9f, 0.9f, 0, AVec.Zero).IsSensor = true;
            crate.Mass = 1f;
        }
        var walk = 1f;
        var rise = 1f;
        // The closure keeps walk and rise between calls, doing the work of Pacer, Bouncer and
        // Lift. Velocities are set before the world steps, so they hold for that very step.
        return () =>
        {
            var x = cat.Position.X;
            if (x > 13f) walk = -1f;
            else if (x < -13f) walk = 1f;
            cat.LinearVelocity = new AVec(walk * 3f, cat.LinearVelocity.Y);
            var bx = bullet.Position.X;
            if (bx < -13f || bx > 13f) bullet.LinearVelocity = -bullet.LinearVelocity;
            var y = lift.Position.Y;
            if (y > 2f) rise = -1f;
            else if (y < 0f) rise = 1f;
            lift.LinearVelocity = new AVec(0, rise * 0.5f);
            w.Step(DT);
        };
    }

    /// <summary>Walks 3 units a second and turns at the walls, as the cat does.</summary>
    private sealed class Pacer : Component
    {
        private Body2D? _body;
        private float _dir = 1f;

        protected internal override void OnPhysicsStep()
        {
            // Looked up on the first step and kept, so later steps do no search. The component
            // needs a Body2D on its own object.
            _body ??= GetComponent<Body2D>();
            // Between the two limits the direction stays as it was. The turn comes at 13, short of
            // the walls, whose inner faces are at 14.5.
            var x = Transform.Position.X;
            if (x > 13f) _dir = -1f;
            else if (x < -13f) _dir = 1f;
            // Only X is driven; the body's own Y speed is passed back so that gravity still acts
            // on the cat.
            _body!.Velocity = new Vector2(_dir * 3f, _body.Velocity.Y);
        }
    }

    /// <summary>A bullet flying back and forth across the level.</summary>
    private sealed class Bouncer : Component
    {
        private Body2D? _body;

        protected internal override void OnPhysicsStep()
        {
            _body ??= GetComponent<Body2D>();
            var x = Transform.Position.X;
            // Reverses whatever the velocity is. At 5 units a second a step of 0.02 s covers 0.1,
            // so the overshoot is small and the next step carries the bullet back.
            if (x < -13f || x > 13f) _body!.Velocity = -_body.Velocity;
        }
    }

    /// <summary>A platform moved by code, up and down half a unit a second.</summary>
    private sealed class Lift : Component
    {
        private float _dir = 1f;

        protected internal override void OnPhysicsStep()
        {
            var p = Transform.Position;
            if (p.Y > 2f) _dir = -1f;
            else if (p.Y < 0f) _dir = 1f;
            // Speed times step length, 0.5 x 0.02 = 0.01 units a step, so the 2 units up take
            // about 200 steps.
            Transform.Position = p + new Vector3(0, _dir * 0.5f * DT, 0);
        }
    }

    // ---- the pyramid -------------------------------------------------------------------------------

    private const int PYRAMID_BASE = 40; // 40 + 39 + ... + 1 = 820 boxes

    /// <summary>
    /// Builds the pyramid twice, box by box in the same order, and steps each copy 800 times in a
    /// full run: 5 windows of 60, then 5 of 100. The ground's top face is at y = 0, where the
    /// lowest boxes rest.
    /// </summary>
    private static void Pyramid()
    {
        var host = new HeadlessHost(DT);
        var rt = host.Runtime;
        var ground = rt.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(80, 1);
        var n = 0;
        SceneObject? top = null;
        ForEachPyramidBox((x, y) =>
        {
            var o = rt.CreateObject("box");
            // Overwritten by each box; since the rows are added from the bottom up, the last one
            // kept is the tip.
            top = o;
            o.Transform.Position = new Vector3(x, y, 0);
            // Neither component is configured, so the match with the bare world's dynamic 1 x 1
            // box rests on their defaults.
            o.AddComponent<Body2D>();
            o.AddComponent<BoxCollider2D>();
            n++;
        });
        var bare = new World(new AVec(0, -9.81f));
        bare.CreateBody(new AVec(0, -0.5f), 0, BodyType.Static).CreateRectangle(80, 1, 1, AVec.Zero);
        ForEachPyramidBox((x, y) => bare.CreateBody(new AVec(x, y), 0, BodyType.Dynamic).CreateRectangle(1, 1, 1, AVec.Zero));

        Console.WriteLine($"pyramid: {n} boxes on a ground");
        // The pyramid stays awake while it settles: these are the expensive steps.
        var engine = Measure(60, 5, host.Step, () => { });
        var raw = Measure(60, 5, () => bare.Step(DT), () => { });
        Console.WriteLine($"  settling (steps 0-300)   engine {engine.ms:F3} ms/step   bare Aether {raw.ms:F3} ms/step   ratio {engine.ms / raw.ms:F2}");
        var engine2 = Measure(100, 5, host.Step, () => { });
        var raw2 = Measure(100, 5, () => bare.Step(DT), () => { });
        // Counted in the bare world only. Sleeping boxes cost next to nothing to step, so this
        // number is needed to read the steady times; the test for dynamic leaves out the ground.
        var awake = 0;
        foreach (var b in bare.BodyList) if (b.Awake && b.BodyType == BodyType.Dynamic) awake++;
        Console.WriteLine($"  steady (steps 300-800)   engine {engine2.ms:F3} ms/step   bare Aether {raw2.ms:F3} ms/step   ratio {engine2.ms / raw2.ms:F2}  ({awake} boxes awake)");
        Console.WriteLine($"  allocated per steady step: engine {engine2.bytes:F1} B, bare Aether {raw2.bytes:F1} B");
        var topY = top!.Transform.Position.Y;
        // The tip starts at 39.5 and counts as standing above 38.5, that is, if it has sunk by
        // less than one box.
        Console.WriteLine($"  top box after 800 steps at y = {topY:F2} (placed at {PYRAMID_BASE - 0.5f:F2}): {(topY > PYRAMID_BASE - 1.5f ? "standing" : "fallen")}");
    }

    /// <summary>
    /// Calls add with each box's centre, lowest row first and left to right. Each row is one box
    /// shorter and starts half a box further in: row 0 runs from x = -19.5 to 19.5 at y = 0.5, and
    /// row 39 is one box at (0, 39.5). Pyramid relies on the tip coming last.
    /// </summary>
    private static void ForEachPyramidBox(Action<float, float> add)
    {
        for (var row = 0; row < PYRAMID_BASE; row++)
        for (var i = 0; i < PYRAMID_BASE - row; i++)
            add(-PYRAMID_BASE / 2f + row * 0.5f + i + 0.5f, 0.5f + row);
    }

    // ---- measuring ---------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="windows"/> windows of <paramref name="steps"/> steps; median time per step, mean bytes per step.</summary>
    private static (double ms, double bytes) Measure(int steps, int windows, Action step, Action between)
    {
        // Quick mode replaces the caller's counts with one window of 5 steps.
        steps = BenchMode.Count(steps, 5);
        windows = BenchMode.Count(windows, 1);
        var times = new double[windows];
        long bytes = 0;
        var sw = new Stopwatch();
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < steps; i++) step();
            sw.Stop();
            // Read after the clock has stopped, so the query is not timed. Only the calling
            // thread's allocations are seen.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[w] = sw.Elapsed.TotalMilliseconds / steps;
            // Runs outside both the time and the byte count, so a caller can do work between
            // windows without it showing in the figures.
            between();
        }
        Array.Sort(times);
        // Sorting puts the median in the middle, index 2 of 5, so one disturbed window does not
        // shift the time. Bytes are averaged over all steps instead, so that a rare allocation
        // still shows.
        return (times[windows / 2], (double)bytes / (steps * windows));
    }
}
