using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class TriggerEventTests
{
    /// <summary>Collapses runs of stays so that sequences read "enter, stay*, exit".</summary>
    private static string Squash(IEnumerable<string> heard)
    {
        var list = new List<string>();
        foreach (var e in heard)
            if (!(e.StartsWith("stay", StringComparison.Ordinal) && list.Count > 0 && list[^1] == e + "*"))
                list.Add(e.StartsWith("stay", StringComparison.Ordinal) ? e + "*" : e);
        return string.Join(" ", list);
    }

    [Theory]
    [InlineData(BodyType2D.Dynamic, false)]
    [InlineData(BodyType2D.Kinematic, false)] // a bullet through a zone that has no body
    [InlineData(BodyType2D.Dynamic, true)]    // a moving trigger meets a still one far from where it started
    public void A_body_passing_through_a_trigger_enters_stays_every_step_and_exits_once(BodyType2D type, bool ballIsTrigger)
    {
        var s = new PhysicsScene();
        var ball = s.Circle("ball", new Vector2(-3, 0), 0.25f, body: type, gravityScale: 0, log: true);
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = ballIsTrigger;
        s.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true, log: true);
        ball.GetComponent<Body2D>()!.Velocity = new Vector2(5, 0);
        s.Steps(60);

        Assert.Equal("enter:zone stay:zone* exit:zone", Squash(s.Heard("ball")));
        Assert.Equal("enter:ball stay:ball* exit:ball", Squash(s.Heard("zone")));
        // Overlap lasts (2 + 0.5) / 5 = 0.5 s: about 25 steps, enter step included.
        var stays = s.Heard("ball").Count(e => e == "stay:zone");
        Assert.InRange(stays, 22, 26);
    }

    public static TheoryData<string> InsideChanges => new()
    {
        "activate", "enable", "create", "sleeping-body-then-activate",
    };

    [Theory]
    [MemberData(nameof(InsideChanges))]
    public void A_trigger_switched_on_around_a_body_reports_one_enter_and_switched_off_one_exit(string change)
    {
        var s = new PhysicsScene();
        s.Box("ground", new Vector2(0, -1), new Vector2(10, 1), body: BodyType2D.Static);
        s.Box("ball", new Vector2(0, 0), new Vector2(0.5f, 0.5f), body: BodyType2D.Dynamic, log: true);
        SceneObject? zone = null;
        if (change != "create")
        {
            zone = s.Box("zone", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
            if (change == "enable") zone.GetComponent<BoxCollider2D>()!.Enabled = false;
            else zone.SetActive(false);
        }
        // Long enough for the resting ball to fall asleep.
        s.Steps(change == "sleeping-body-then-activate" ? 200 : 10);
        if (change == "sleeping-body-then-activate") Assert.False(s.Runtime.Scenes.ActiveScene.FindRoot("ball")!.GetComponent<Body2D>()!.IsAwake);
        Assert.DoesNotContain(s.Heard("ball"), e => e.Contains("zone"));

        switch (change)
        {
            case "enable": zone!.GetComponent<BoxCollider2D>()!.Enabled = true; break;
            case "create": zone = s.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true); break;
            default: zone!.SetActive(true); break;
        }
        s.Steps(5);
        Assert.Equal("enter:zone stay:zone*", Squash(s.Heard("ball").Where(e => e.Contains("zone"))));

        if (change == "enable") zone.GetComponent<BoxCollider2D>()!.Enabled = false;
        else zone.SetActive(false);
        s.Steps(5);
        Assert.Equal("enter:zone stay:zone* exit:zone", Squash(s.Heard("ball").Where(e => e.Contains("zone"))));
    }

    [Fact]
    public void Destroying_a_trigger_around_a_body_reports_one_exit_to_the_body()
    {
        var s = new PhysicsScene();
        s.Circle("ball", Vector2.Zero, 0.25f, gravityScale: 0, log: true);
        var zone = s.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true, log: true);
        s.Steps(3);
        zone.Destroy();
        s.Steps(3);
        Assert.Equal("enter:zone stay:zone* exit:zone", Squash(s.Heard("ball")));
        Assert.Equal("enter:ball stay:ball*", Squash(s.Heard("zone")));
        Assert.Equal(1, s.World.BodyCount);
    }

    [Fact]
    public void A_multi_part_capsule_makes_one_pair_with_a_trigger()
    {
        var s = new PhysicsScene();
        s.Box("zone", Vector2.Zero, new Vector2(3, 3), trigger: true);
        var cat = s.Object("cat", new Vector2(-4, 0));
        PhysicsScene.AddBody(cat, BodyType2D.Dynamic, gravityScale: 0).Velocity = new Vector2(4, 0);
        cat.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.5f, 1.2f);
        s.Log(cat);
        s.Steps(100);
        Assert.Equal("enter:zone stay:zone* exit:zone", Squash(s.Heard("cat")));
    }

    [Fact]
    public void A_trigger_turned_solid_while_overlapping_ends_the_trigger_and_begins_a_contact()
    {
        var s = new PhysicsScene();
        var croc = s.Box("croc", Vector2.Zero, new Vector2(2, 1), trigger: true);
        s.Box("stone", new Vector2(0, 0.6f), new Vector2(0.5f, 0.5f), body: BodyType2D.Dynamic, log: true);
        s.Steps(2);
        Assert.Equal("enter:croc", s.Heard("stone")[0]);

        croc.GetComponent<BoxCollider2D>()!.IsTrigger = false;
        s.Steps(60);
        Assert.Equal("enter:croc stay:croc* exit:croc contact:croc", Squash(s.Heard("stone")));
        // Solid from then on: the stone was pushed out and rests on top instead of falling through.
        var y = s.Runtime.Scenes.ActiveScene.FindRoot("stone")!.Transform.Position.Y;
        Assert.InRange(y, 0.7f, 0.8f);
    }

    [Fact]
    public void Changes_made_inside_callbacks_wait_for_the_end_of_the_step()
    {
        var s = new PhysicsScene();
        using var log = Log.Capture();
        s.Box("ground", new Vector2(0, -3), new Vector2(10, 1));
        var zone = s.Box("zone", Vector2.Zero, new Vector2(4, 1), trigger: true);
        var hook = s.Log(zone);
        SceneObject? spawned = null;
        hook.OnEvent = (self, kind, other) =>
        {
            if (kind != "enter") return;
            var body = other.AttachedBody!;
            body.BodyType = BodyType2D.Static;
            body.BodyType = BodyType2D.Dynamic;
            body.BodyType = BodyType2D.Static;
            self.Enabled = false;
            spawned = s.Box("spawned", new Vector2(5, 5), Vector2.One, trigger: true);
            self.Destroy(self.SceneObject);
        };
        var stone = s.Box("stone", new Vector2(0, 2), new Vector2(0.5f, 0.5f), body: BodyType2D.Dynamic, log: true);
        s.Steps(80);

        Assert.Empty(log.Lines);
        Assert.Equal("enter:zone exit:zone", Squash(s.Heard("stone")));
        var body = stone.GetComponent<Body2D>()!;
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.InRange(stone.Transform.Position.Y, 0.2f, 1f); // stopped where it met the zone, above the ground
        Assert.Same(spawned!.GetComponent<BoxCollider2D>(), s.World.OverlapPoint(new Vector2(5, 5)));
    }
}

public sealed class StayPerStepTests
{
    /// <summary>
    /// A cat-like body: a capsule on its own object and a trigger box on a child, both inside one trigger zone. The
    /// body's object hears the zone once per step, not once per own collider; the zone hears each of them once.
    /// </summary>
    [Fact]
    public void An_object_hears_one_stay_per_step_from_a_collider_however_many_of_its_own_overlap_it()
    {
        var s = new PhysicsScene();
        var cat = s.Object("cat", Vector2.Zero);
        PhysicsScene.AddBody(cat, BodyType2D.Dynamic, 0);
        cat.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.7f, 1.1f);
        s.Log(cat);
        s.Box("paw", new Vector2(0, 0.3f), new Vector2(0.5f, 0.6f), trigger: true, parent: cat);
        s.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true, log: true);
        s.Steps(10);
        Assert.Equal(9, s.Heard("cat").Count(e => e == "stay:zone"));
        Assert.Equal(9, s.Heard("zone").Count(e => e == "stay:cat"));
        Assert.Equal(9, s.Heard("zone").Count(e => e == "stay:paw"));
    }
}

public sealed class QuietStepTests
{
    /// <summary>Counts the stays it hears, without a string per call, so that the steps' own bytes can be counted.</summary>
    private sealed class StayCounter : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    /// <summary>
    /// A file of balls rolls through a row of overlapping trigger zones, so that more and more pairs stay at once: the
    /// steps on which a pair is found or lost may grow what they must, but the steps on which pairs only stay allocate
    /// nothing, however many more stay than ever before.
    /// </summary>
    [Fact]
    public void Steps_on_which_pairs_only_stay_allocate_nothing()
    {
        Roll(); // a first run fills what a process fills once
        var (quiet, bytes, zones) = Roll();
        Assert.True(quiet > 50, $"only {quiet} quiet steps");
        Assert.Equal(0, bytes);
        Assert.All(zones, z => Assert.True(z.Stays > 0));
    }

    private static (int Quiet, long Bytes, List<StayCounter> Zones) Roll()
    {
        var s = new PhysicsScene();
        var zones = new List<StayCounter>();
        for (var i = 0; i < 12; i++)
            zones.Add(s.Box($"zone{i}", new Vector2(i * 0.25f, 0), new Vector2(2, 2), trigger: true).AddComponent<StayCounter>());
        var balls = new List<Body2D>();
        for (var i = 0; i < 20; i++)
            balls.Add(s.Circle($"ball{i}", new Vector2(-4 - 0.3f * i, 0.05f * i), 0.1f, gravityScale: 0).GetComponent<Body2D>()!);
        s.Steps(2);
        foreach (var b in balls) b.Velocity = new Vector2(3, 0);

        var quiet = 0;
        var total = 0L;
        for (var step = 0; step < 150; step++)
        {
            var pairs = s.World.TouchingPairCount;
            var near = s.World.ContactCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Steps(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (s.World.TouchingPairCount != pairs || s.World.ContactCount != near) continue;
            quiet++;
            total += bytes;
        }
        return (quiet, total, zones);
    }
}
