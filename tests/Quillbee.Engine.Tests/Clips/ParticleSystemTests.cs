/*
 * Drives a particle system frame by frame on a headless host with 0.02 s steps and checks when it
 * reports its stop, how many particles live, and what it draws. The Emitter helper builds the
 * object, lets the test configure it, and records each stop twice: through a bound handler and
 * through the event, with its time. Drawing goes to a recording sink, whose sprite, matrix and
 * tint are compared with hand-worked values. The last tests cover repeatability from a seed and
 * allocation per frame.
 */
using System.Numerics;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Clips;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Target of the handler binding, which finds Done by its name.
    /// </summary>
    public sealed class StopCounter : Component
    {
        public int Count;
        public void Done() => Count++;
    }

    private static readonly Sprite _dot = Sprite.FromTexture(new Texture("dot", 2, 2));

    private static (HeadlessHost Host, ParticleSystem System, StopCounter Bound, List<double> Events) Emitter(Action<ParticleSystem> setup, int seed = 1)
    {
        var host = new HeadlessHost(0.02f, seed);
        var obj = host.Runtime.CreateObject("Boom");
        var bound = (StopCounter)obj.AddComponent(new StopCounter());
        var ps = new ParticleSystem { m_sprite = _dot, m_onStopped = new HandlerBinding { Operation = nameof(StopCounter.Done) } };
        ps.m_onStopped.Target = bound;
        // Settings are applied before the component is added, so it starts with them already in
        // place.
        setup(ps);
        obj.AddComponent(ps);
        var events = new List<double>();
        ps.Stopped += s => events.Add(s.Time.TimeSinceStart);
        return (host, ps, bound, events);
    }

    [Fact]
    public void The_stop_comes_once_when_emission_is_over_and_the_last_particle_has_died()
    {
        var (host, ps, bound, events) = Emitter(p => { p.m_burst = 5; p.m_rate = 10; p.m_duration = 1; p.m_lifetime = 0.5f; });
        var most = 0;
        var emittedAtEnd = -1;
        // 150 steps are 3 s, twice the time the stop needs, so a second stop would show up.
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            most = Math.Max(most, ps.ParticleCount);
            // Playing has to stay true after emission ends at 1 s, for as long as particles are
            // still alive.
            if (events.Count == 0) Assert.True(ps.IsPlaying);
            // After the 50th step, at 1.0 s, the burst has long died and only particles from the
            // steady rate remain.
            if (i == 49) emittedAtEnd = ps.ParticleCount;
        }
        var at = Assert.Single(events);
        Assert.InRange(at, 1.48, 1.54);                 // the last one, let go at 1.0 s, lives 0.5 s
        Assert.Equal(1, bound.Count);
        Assert.Equal((false, false, 0), (ps.IsPlaying, ps.IsEmitting, ps.ParticleCount));
        Assert.Equal(5, emittedAtEnd);                  // 0.5 s of 10 a second alive at the end
        Assert.True(most >= 5);

        // Playing again runs a full second cycle; 100 steps are 2 s, enough for its 1.5 s.
        ps.Play();
        host.Run(100);
        Assert.Equal(2, events.Count);
        Assert.Equal(2, bound.Count);
    }

    [Fact]
    public void A_paused_game_holds_the_particles_and_the_stop()
    {
        var (host, ps, _, events) = Emitter(p => { p.m_burst = 3; p.m_rate = 0; p.m_duration = 0.1f; p.m_lifetime = 0.3f; });
        host.Run(2);
        host.Runtime.Time.Scale = 0;
        // 200 steps would be 4 s, far beyond the 0.3 s lifetime, if the particles ignored the time
        // scale.
        host.Run(200);
        Assert.Empty(events);
        Assert.Equal(3, ps.ParticleCount);
        host.Runtime.Time.Scale = 1;
        // 0.4 s on top of the 0.04 s before the pause takes the burst past its 0.3 s.
        host.Run(20);
        Assert.Single(events);
    }

    [Theory]
    [InlineData(false, 0.3, 0.36)]   // the particles in flight live out their time
    [InlineData(true, 0.1, 0.14)]    // cleared: the stop comes in the next frame
    public void Stopping_early_still_reports_the_stop_once(bool clear, double from, double to)
    {
        // A looping emitter ends only through Stop, called at 0.1 s; the last particle then has up
        // to 0.2 s left.
        var (host, ps, _, events) = Emitter(p => { p.m_loop = true; p.m_rate = 50; p.m_lifetime = 0.2f; });
        host.RunSeconds(0.1f);
        ps.Stop(clear);
        host.Run(100);
        Assert.InRange(Assert.Single(events), from, to);
    }

    [Fact]
    public void A_looping_emitter_never_stops_on_its_own()
    {
        var (host, ps, _, events) = Emitter(p => { p.m_loop = true; p.m_rate = 20; p.m_lifetime = 0.5f; });
        host.RunSeconds(30);
        Assert.Empty(events);
        // 20 a second living 0.5 s make 10, give or take one at the edges.
        Assert.InRange(ps.ParticleCount, 9, 11);
    }

    [Fact]
    public void Particles_fly_fall_and_blend_colour_and_size_over_life()
    {
        var (host, ps, _, _) = Emitter(p =>
        {
            // A duration of 0 still lets the burst out, which gives exactly one particle to
            // follow.
            p.m_burst = 1; p.m_rate = 0; p.m_duration = 0; p.m_lifetime = 1f; p.m_velocity = new Vector2(3, 0); p.m_gravity = new Vector2(0, -2);
            p.m_startColor = new Color(1, 0, 0, 1); p.m_endColor = new Color(0, 0, 1, 0); p.m_startSize = 1; p.m_endSize = 3;
            p.Color = new Color(1, 1, 1, 0.5f);
        });
        // Moved before the first step, so the particle sets out from (1, 2): X ends at 1 + 3 × 0.5
        // = 2.5.
        ps.Transform.LocalPosition = new Vector3(1, 2, 0);
        host.RunSeconds(0.5f);
        var sink = new VectorClipTests.RecordingSink();
        ps.Draw(sink);
        var (sprite, world, tint) = Assert.Single(sink.Calls);
        Assert.Same(_dot, sprite);
        var at = Vector3.Transform(Vector3.Zero, world);
        Assert.Equal(2.5f, at.X, 3);                                   // 3 units a second for 0.5 s
        Assert.InRange(at.Y, 2f - 0.27f, 2f - 0.23f);                  // about ½ g t² below
        // Transforming a direction leaves out the translation, so this is the size: halfway from 1
        // to 3.
        Assert.Equal(2f, Vector3.TransformNormal(Vector3.UnitX, world).X, 3);
        // Halfway between red and blue, with the blended alpha of 0.5 multiplied by the
        // component's own 0.5.
        Assert.Equal([0.5f, 0f, 0.5f, 0.25f], new[] { tint.R, tint.G, tint.B, tint.A }.Select(c => MathF.Round(c, 4)));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run builds a new host from the seed, so nothing carries over between runs.
        Vector3[] Run(int seed)
        {
            var (host, ps, _, _) = Emitter(p => { p.m_burst = 20; p.m_spread = 90; p.m_speedRandom = 0.5f; p.m_radius = 1; }, seed);
            host.Run(10);
            var sink = new VectorClipTests.RecordingSink();
            ps.Draw(sink);
            return sink.Calls.Select(c => c.World.Translation).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        // Without this, an emitter that ignored its random settings would pass the line above.
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Emitting_and_drawing_allocate_nothing_per_frame()
    {
        var (host, ps, _, _) = Emitter(p => { p.m_loop = true; p.m_rate = 200; p.m_burst = 50; p.m_lifetime = 0.4f; p.m_spread = 60; });
        // The sink only counts here, since keeping the calls would allocate and spoil the
        // measurement.
        var sink = new VectorClipTests.RecordingSink { Keep = false };
        // 0.6 s outlasts the 0.4 s lifetime, so the particle count has settled near 200 × 0.4 = 80
        // before measuring begins.
        host.Run(30);
        Assert.Equal(0, Allocations.FewestPerWindow(() =>
        {
            host.Step();
            ps.Draw(sink);
        }, frames: 150));
        // Shows that drawing really took place: 150 frames of about 80 particles are some 12,000
        // calls, even if one window is enough.
        Assert.True(sink.Count > 10_000);
    }
}
