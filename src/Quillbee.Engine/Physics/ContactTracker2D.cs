/*
 * Gathers contact changes while the physics world runs, then hands them to components in a
 * separate pass. The library's callbacks only adjust counts in the solid pair table; Collect
 * compares those counts with what was last reported, scans the triggers, and fills the exit, enter
 * and stay lists. Dispatch then sends those lists and empties them, so it must follow Collect.
 * Component code therefore runs only in Dispatch, once both pair tables are settled. Both tables
 * use the same key, built from the two collider ids with the lower one first.
 */
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Quillbee.Engine.Physics;

/// <summary>
/// Turns the world into per-collider-pair events, one enter and one exit per pair.
/// Solid pairs: the library's begin and end callbacks count touching fixture pairs; a pair is judged once at the
/// end of the step, so contacts that the library drops and remakes (type switches, re-enabling) report nothing.
/// Trigger pairs: the library never sees triggers; each step every trigger looks for overlapping shapes itself,
/// which also works for sleeping and kinematic bodies. Two static shapes never report. An object hears one stay per
/// step for each collider it overlaps, however many of its own colliders (or those of the body it carries) overlap it.
/// </summary>
internal sealed class ContactTracker2D
{
    private readonly World _world;
    private readonly PhysicsSettings _settings;
    private readonly Dictionary<long, SolidPair> _solid = new();
    /// <summary>
    /// Keys of solid pairs touched since the last Collect. The pair's Dirty flag keeps a key from
    /// entering twice, so Collect visits changed pairs only.
    /// </summary>
    private readonly List<long> _solidDirty = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly List<Collider2D> _triggers = new();
    /// <summary>
    /// Scratch list shared by both halves of Collect; each half must leave it empty, or its keys
    /// would be removed from the other table.
    /// </summary>
    private readonly List<long> _gone = new();
    private readonly List<PairEvent> _exits = new();
    private readonly List<PairEvent> _enters = new();
    private readonly List<PairEvent> _stays = new();
    private readonly HashSet<(SceneObject Target, Collider2D Other)> _stayHeard = new();
    private readonly QueryReportFixtureDelegate _triggerQuery;
    /// <summary>
    /// The collider and fixture being scanned, passed through fields because the query callback
    /// receives only the fixture it found.
    /// </summary>
    private Collider2D? _scanCollider;
    private Fixture? _scanFixture;
    /// <summary>
    /// Number of the current trigger scan; a trigger pair carrying an older number was not found
    /// this time and has ended.
    /// </summary>
    private int _stamp;

    public ContactTracker2D(World world, PhysicsSettings settings)
    {
        _world = world;
        _settings = settings;
        // Assignment replaces any handler already set, so a world can feed only one tracker.
        world.ContactManager.BeginContact = OnBegin;
        world.ContactManager.EndContact = OnEnd;
        // The delegate is created once here, because converting the method at each query would
        // allocate every time.
        _triggerQuery = TriggerQuery;
    }

    public int PairCount => _triggerPairs.Count + _solid.Count;

    /// <summary>
    /// While a collider is registered, TriggerSlot is its index in the list; -1 means not
    /// registered, which makes repeated adds and removes harmless.
    /// </summary>
    public void AddTrigger(Collider2D c)
    {
        if (c.TriggerSlot >= 0) return;
        c.TriggerSlot = _triggers.Count;
        _triggers.Add(c);
    }

    public void RemoveTrigger(Collider2D c)
    {
        if (c.TriggerSlot < 0) return;
        // The last trigger fills the hole, so removal needs no search or shifting: removing a from
        // [a, b, c] leaves [c, b] with c in slot 0. The -1 must be written last, since c may
        // itself be the last entry.
        var last = _triggers[^1];
        _triggers[c.TriggerSlot] = last;
        last.TriggerSlot = c.TriggerSlot;
        _triggers.RemoveAt(_triggers.Count - 1);
        c.TriggerSlot = -1;
    }

    // ---- solid contacts ----------------------------------------------------------------------------

    private bool OnBegin(Contact contact)
    {
        ref var pair = ref Solid(contact, create: true);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) pair.Count++;
        return true;
    }

    private void OnEnd(Contact contact)
    {
        // An end never creates an entry; a pair that is already gone is ignored.
        ref var pair = ref Solid(contact, create: false);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) pair.Count--;
    }

    /// <summary>
    /// Returns a reference into the table so callers can change the count in place. It is valid
    /// only until an entry is added or removed, and is a null reference when a fixture has no
    /// collider, both belong to one collider, or the pair is absent and create is false.
    /// </summary>
    private ref SolidPair Solid(Contact contact, bool create)
    {
        if (contact.FixtureA?.Tag is not Collider2D ca || contact.FixtureB?.Tag is not Collider2D cb || ca == cb)
            return ref System.Runtime.CompilerServices.Unsafe.NullRef<SolidPair>();
        var (a, b) = ca.Id < cb.Id ? (ca, cb) : (cb, ca);
        var key = Key(a, b);
        ref var pair = ref create
            ? ref CollectionsMarshal.GetValueRefOrAddDefault(_solid, key, out _)
            : ref CollectionsMarshal.GetValueRefOrNullRef(_solid, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) return ref pair;
        // A null A marks an entry just added. The hosts are recorded now, so the exit reaches the
        // same objects as the enter even if a collider has changed bodies meanwhile.
        if (pair.A == null) pair = new SolidPair { A = a, B = b, HostA = HostOf(a), HostB = HostOf(b) };
        if (!pair.Dirty)
        {
            pair.Dirty = true;
            _solidDirty.Add(key);
        }
        return ref pair;
    }

    // ---- collecting ---------------------------------------------------------------------------------

    public void Collect()
    {
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();

        foreach (var key in _solidDirty)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_solid, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) continue;
            pair.Dirty = false;
            // Only the final count matters. An end and a new begin in one step take it 1, 0, 1 and
            // report nothing; a begin and an end take it 0, 1, 0, and the unreported pair is
            // simply dropped.
            var touching = pair.Count > 0;
            if (touching && !pair.Reported)
            {
                pair.Reported = true;
                _enters.Add(new PairEvent(pair.A!, pair.B!, pair.HostA, pair.HostB, false));
            }
            else if (!touching && pair.Reported)
            {
                pair.Reported = false;
                _exits.Add(new PairEvent(pair.A!, pair.B!, pair.HostA, pair.HostB, false));
            }
            if (!touching) _gone.Add(key);
        }
        _solidDirty.Clear();
        foreach (var key in _gone) _solid.Remove(key);
        _gone.Clear();

        _stamp++;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            // Pairs of a disabled body are not stamped by this scan, so they exit below unless the
            // other side's scan finds them.
            if (t.Host is not { } host || !host.Body.Enabled) continue;
            _scanCollider = t;
            foreach (var f in t.Fixtures)
            {
                if (f.ProxyCount == 0) continue;
                _scanFixture = f;
                // The box only yields candidates; TriggerQuery decides on the real shapes.
                var box = ShapeOverlap.Bounds(f);
                _world.QueryAABB(_triggerQuery, ref box);
            }
        }
        _scanCollider = null;
        _scanFixture = null;
        foreach (var (key, pair) in _triggerPairs)
        {
            // Unstamped pairs have ended. Their keys are collected first and removed after the
            // enumeration.
            if (pair.Stamp == _stamp) continue;
            _exits.Add(new PairEvent(pair.A, pair.B, pair.HostA, pair.HostB, true));
            _gone.Add(key);
        }
        foreach (var key in _gone) _triggerPairs.Remove(key);
        _gone.Clear();
        MakeRoom();
    }

    /// <summary>
    /// Room for every known pair to stay, end or change, made on the step that found the pair (when an enter is
    /// being sent anyway), so that the steps after it, on which the pair only stays, allocate nothing.
    /// </summary>
    private void MakeRoom()
    {
        var pairs = PairCount;
        _stays.EnsureCapacity(_triggerPairs.Count);
        _stayHeard.EnsureCapacity(4 * _triggerPairs.Count); // each stay is heard by up to two objects on each side
        _exits.EnsureCapacity(pairs);
        _gone.EnsureCapacity(pairs);
        _solidDirty.EnsureCapacity(_solid.Count);
    }

    /// <summary>
    /// Each return value is true because the query must go on to the remaining fixtures. The cheap
    /// rejections come first and the exact shape test last.
    /// </summary>
    private bool TriggerQuery(Fixture f)
    {
        var self = _scanCollider!;
        var own = _scanFixture!;
        if (f.Tag is not Collider2D other || other == self || f.Body == own.Body) return true;
        if (other.IsTrigger && other.TriggerSlot >= 0 && other.Id < self.Id) return true; // that trigger's own scan finds the pair
        if (!Moves(self.Host) && !Moves(other.Host)) return true;
        // Each layer is one bit of the mask: for another collider on layer 3 the bit tested is 8.
        // The applied layers are compared, not the scene objects' current ones.
        if ((_settings.CollisionMask(self.AppliedLayer) & (1 << other.AppliedLayer)) == 0) return true;
        var (a, b) = self.Id < other.Id ? (self, other) : (other, self);
        var key = Key(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
        var known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
        if (known && pair.Stamp == _stamp) return true; // already seen through another fixture
        // A failed test leaves the pair unstamped, so another fixture of the same two colliders
        // can still prove the overlap.
        if (!ShapeOverlap.Test(own, f)) return true;
        if (!known)
        {
            _triggerPairs[key] = new TriggerPair(a, b, HostOf(a), HostOf(b), _stamp);
            _enters.Add(new PairEvent(a, b, HostOf(a), HostOf(b), true));
            return true;
        }
        // Written through the reference, so the stored pair itself is updated; without it the pair
        // would exit at the end of this scan.
        pair.Stamp = _stamp;
        _stays.Add(new PairEvent(pair.A, pair.B, pair.HostA, pair.HostB, true));
        return true;
    }

    /// <summary>
    /// Goes by the component's own type, so a static body that the library runs as kinematic still
    /// counts as static, as does a collider without a body.
    /// </summary>
    private static bool Moves(PhysicsBody? host) => host?.Owner is { BodyType: not BodyType2D.Static };

    /// <summary>
    /// The lower id fills the high 32 bits: ids 3 and 7 give 3 * 2^32 + 7 = 12884901895. Callers
    /// must order the pair first, or one pair would get two keys. The uint cast stops sign
    /// extension from overwriting the high half.
    /// </summary>
    private static long Key(Collider2D a, Collider2D b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>The body's object when the collider sits below it; null when the collider's own object is the body's.</summary>
    private static SceneObject? HostOf(Collider2D c)
    {
        // Returning null for the same object keeps it from receiving each event twice.
        var owner = c.Host?.Owner;
        return owner != null && owner.SceneObject != c.SceneObject ? owner.SceneObject : null;
    }

    // ---- delivery -----------------------------------------------------------------------------------

    public void Dispatch()
    {
        // Callbacks run while these lists are being enumerated, so Collect must not be called from
        // one.
        foreach (var e in _exits) Deliver(e, e.Trigger ? Kind.TriggerExit : Kind.ContactExit);
        foreach (var e in _enters) Deliver(e, e.Trigger ? Kind.TriggerEnter : Kind.ContactEnter);
        _stayHeard.Clear();
        foreach (var e in _stays) DeliverStay(e);
        _stayHeard.Clear();
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();
    }

    private static void Deliver(in PairEvent e, Kind kind)
    {
        Send(e.A.SceneObject, e.B, kind);
        if (e.HostA != null) Send(e.HostA, e.B, kind);
        Send(e.B.SceneObject, e.A, kind);
        if (e.HostB != null) Send(e.HostB, e.A, kind);
    }

    private void DeliverStay(in PairEvent e)
    {
        SendStay(e.A.SceneObject, e.B);
        if (e.HostA != null) SendStay(e.HostA, e.B);
        SendStay(e.B.SceneObject, e.A);
        if (e.HostB != null) SendStay(e.HostB, e.A);
    }

    private void SendStay(SceneObject target, Collider2D other)
    {
        if (target.IsDestroyed || !AnyHearsStay(target)) return;
        // The set holds target and other together: if two colliders of one object overlap a
        // trigger, that object hears the trigger once, while the trigger's object hears each
        // collider.
        if (_stayHeard.Add((target, other))) Send(target, other, Kind.TriggerStay);
    }

    /// <summary>Whether a component of the object would do anything with a stay (the rest leave it to the base's nothing).</summary>
    private static bool AnyHearsStay(SceneObject target)
    {
        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].HearsTriggerStay) return true;
        return false;
    }

    private static void Send(SceneObject target, Collider2D other, Kind kind)
    {
        if (target.IsDestroyed) return;
        var list = target.ComponentList;
        // The count is fixed up front so components added by a callback miss this event; the
        // second bound covers a list that shrinks meanwhile.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            // Checked just before each call, because an earlier callback may have disabled this
            // component or its object.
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
            #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
            catch (Exception ex)
            #pragma warning restore CA1031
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

    /// <summary>
    /// A mutable struct kept in the table and edited by reference; changing a copy would lose the
    /// count. Reported holds what listeners were last told, Count what the library says now.
    /// </summary>
    private struct SolidPair
    {
        public Collider2D? A;
        public Collider2D? B;
        public SceneObject? HostA;
        public SceneObject? HostB;
        public int Count;
        public bool Reported;
        public bool Dirty;
    }

    private struct TriggerPair(Collider2D a, Collider2D b, SceneObject? hostA, SceneObject? hostB, int stamp)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly SceneObject? HostA = hostA;
        public readonly SceneObject? HostB = hostB;
        public int Stamp = stamp;
    }

    /// <summary>
    /// Carries its own copy of the pair's data, because an exit is delivered after its pair has
    /// left the table.
    /// </summary>
    private readonly record struct PairEvent(Collider2D A, Collider2D B, SceneObject? HostA, SceneObject? HostB, bool Trigger);
}
