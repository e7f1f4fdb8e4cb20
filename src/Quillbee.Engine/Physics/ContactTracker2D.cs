using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// Turns the world's touching contacts into per-collider-pair events. Aether reports one contact per fixture
/// pair and drops contacts when bodies change type or are re-enabled; comparing the touching pairs after each
/// step with those of the step before gives exactly one enter and one exit per pair, whatever happened inside.
/// </summary>
internal sealed class ContactTracker2D
{
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _gone = new();
    private readonly List<PairEvent> _exits = new();
    private readonly List<PairEvent> _enters = new();
    private readonly List<PairEvent> _stays = new();
    private int _stamp;

    public int PairCount => _pairs.Count;

    public void Collect(World world)
    {
        _stamp++;
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb || ca == cb) continue;
            var (a, b) = ca.Id < cb.Id ? (ca, cb) : (cb, ca);
            var key = ((long)a.Id << 32) | (uint)b.Id;
            var trigger = a.IsTrigger || b.IsTrigger;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
            if (!exists)
            {
                pair = new Pair(a, b, HostOf(a), HostOf(b), trigger, _stamp);
                _enters.Add(new PairEvent(pair, trigger));
                continue;
            }
            if (pair.Stamp == _stamp) continue; // another fixture of the same two colliders
            pair.Stamp = _stamp;
            if (pair.Trigger != trigger)
            {
                _exits.Add(new PairEvent(pair, pair.Trigger));
                pair.Trigger = trigger;
                _enters.Add(new PairEvent(pair, trigger));
            }
            else if (trigger)
            {
                _stays.Add(new PairEvent(pair, true));
            }
        }
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _stamp) continue;
            _exits.Add(new PairEvent(pair, pair.Trigger));
            _gone.Add(key);
        }
        foreach (var key in _gone) _pairs.Remove(key);
        _gone.Clear();
    }

    public void Dispatch()
    {
        foreach (var e in _exits) Deliver(e, e.Trigger ? Kind.TriggerExit : Kind.ContactExit);
        foreach (var e in _enters) Deliver(e, e.Trigger ? Kind.TriggerEnter : Kind.ContactEnter);
        foreach (var e in _stays) Deliver(e, Kind.TriggerStay);
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();
    }

    /// <summary>The body's object when the collider sits below it; null when the collider's own object is the body's.</summary>
    private static SceneObject? HostOf(Collider2D c)
    {
        var owner = c.Host?.Owner;
        return owner != null && owner.SceneObject != c.SceneObject ? owner.SceneObject : null;
    }

    private static void Deliver(in PairEvent e, Kind kind)
    {
        Send(e.A.SceneObject, e.B, kind);
        if (e.HostA != null) Send(e.HostA, e.B, kind);
        Send(e.B.SceneObject, e.A, kind);
        if (e.HostB != null) Send(e.HostB, e.A, kind);
    }

    private static void Send(SceneObject target, Collider2D other, Kind kind)
    {
        if (target.IsDestroyed) return;
        var list = target.ComponentList;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: c.OnTriggerEnter2D(other); break;
                    case Kind.TriggerStay: c.OnTriggerStay2D(other); break;
                    case Kind.TriggerExit: c.OnTriggerExit2D(other); break;
                    case Kind.ContactEnter: c.OnContactEnter2D(other); break;
                    default: c.OnContactExit2D(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{kind} of {c} failed: {ex}");
            }
        }
    }

    private enum Kind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        ContactEnter,
        ContactExit,
    }

    private struct Pair(Collider2D a, Collider2D b, SceneObject? hostA, SceneObject? hostB, bool trigger, int stamp)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly SceneObject? HostA = hostA;
        public readonly SceneObject? HostB = hostB;
        public bool Trigger = trigger;
        public int Stamp = stamp;
    }

    private readonly struct PairEvent(in Pair pair, bool trigger)
    {
        public readonly Collider2D A = pair.A;
        public readonly Collider2D B = pair.B;
        public readonly SceneObject? HostA = pair.HostA;
        public readonly SceneObject? HostB = pair.HostB;
        public readonly bool Trigger = trigger;
    }
}
