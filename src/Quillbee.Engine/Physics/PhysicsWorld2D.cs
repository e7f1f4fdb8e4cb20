using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quillbee.Engine.Physics;

/// <summary>
/// The 2D physics world of one runtime, registered with the engine's services; it joins the runtime's physics steps
/// with its first body or collider, and always steps before the 3D world. Each physics step:
/// queued changes are applied, transform writes move their bodies, the world steps, bodies write their poses
/// back, then the contact callbacks run. Changes made by those callbacks are queued and applied right after.
/// Continuous collision is off: the game's bodies are slow against their sizes, and its solver allocates.
/// </summary>
public sealed class PhysicsWorld2D : IStepSystem
{
    /// <summary>A transform write that moves a non-dynamic body farther than this in one step is a jump, not a sweep.</summary>
    public const float TELEPORT_DISTANCE = 1f;

    private const float TELEPORT_ANGLE = MathF.PI / 4f;
    private const float RAD_TO_DEG = 180f / MathF.PI;
    private const float FAR_RAY = 1e6f;

    /// <summary>Shapes moving in one step, and pairs found among them, that the broad phase holds without growing (see <see cref="RoomyBroadPhase"/>).</summary>
    private const int MOVE_ROOM = 64;
    private const int PAIR_ROOM = 1024;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private bool _stepping;
    private readonly List<Body2D> _bodyQueue = new();
    private readonly List<Collider2D> _colliderQueue = new();
    private readonly List<Collider2D> _scratch = new();
    private readonly ContactTracker2D _contacts;
    private readonly ShapeBuilder _builder = new();
    private readonly Body _anchor;
    private readonly Fixture _poke;
    private readonly QueryReportFixtureDelegate _wakeQuery;
    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private bool _dispatching;
    private bool _flushing;
    private bool _needPoke;
    private int _nextId;

    private AVec _queryPoint;
    private int _queryMask;
    private Collider2D? _queryBest;
    private RayHit2D _rayBest;
    private float _rayFraction;

#pragma warning disable CA1810 // Aether's global settings must be set before the first world, once
    static PhysicsWorld2D()
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }
#pragma warning restore CA1810

    public PhysicsWorld2D(Runtime runtime, PhysicsSettings settings)
    {
        Runtime = runtime;
        Settings = settings;
        _world = new World(RoomyBroadPhase()) { Gravity = settings.Gravity.ToA() };
        _anchor = _world.CreateBody(new AVec(-1e5f, -1e5f), 0, BodyType.Static);
        _poke = new Fixture(new CircleShape(0.01f, 0f));
        _contacts = new ContactTracker2D(_world, settings);
        _wakeQuery = f =>
        {
            if (f.Body.BodyType != BodyType.Static) f.Body.Awake = true;
            return true;
        };
        _pointQuery = PointQuery;
        _rayQuery = RayQuery;
    }

    /// <summary>
    /// A broad phase with room for a busy level. The library doubles its buffers of moved shapes and of found pairs
    /// the first time one step needs more than ever before, and that would happen on some quiet step in the middle of
    /// play. It offers no way to size them, so they are found by name and given room here, at start-up (a version of
    /// the library without them is left as it is). Only the buffers change: the tree, and with it the numbering of
    /// shapes and the order in which pairs are found, is that of a fresh one, so play is exactly as before.
    /// </summary>
    private static DynamicTreeBroadPhase RoomyBroadPhase()
    {
        var broadPhase = new DynamicTreeBroadPhase();
        var type = typeof(DynamicTreeBroadPhase).BaseType!;
        Grow("_pairBuffer", "_pairCapacity", PAIR_ROOM);
        Grow("_moveBuffer", "_moveCapacity", MOVE_ROOM);
        return broadPhase;

        void Grow(string buffer, string capacity, int room)
        {
            const BindingFlags PRIVATE = BindingFlags.Instance | BindingFlags.NonPublic;
            var items = type.GetField(buffer, PRIVATE);
            var size = type.GetField(capacity, PRIVATE);
            if (items?.FieldType.GetElementType() is not { } element || size?.FieldType != typeof(int)) return;
            if (items.GetValue(broadPhase) is not Array old || size.GetValue(broadPhase) is not int length || length != old.Length || length >= room) return;
            items.SetValue(broadPhase, Array.CreateInstance(element, room));
            size.SetValue(broadPhase, room);
        }
    }

    /// <summary>The runtime's 2D world, registered at start-up by <see cref="EngineServices"/>.</summary>
    public static PhysicsWorld2D Of(Runtime runtime) => runtime.Services.Get<PhysicsWorld2D>();

    public Runtime Runtime { get; }

    public PhysicsSettings Settings { get; }

    public Vector2 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToA();
    }

    /// <summary>Bodies in the world, the private ones of lone colliders included.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Collider pairs touching (or being judged) after the last step.</summary>
    public int TouchingPairCount => _contacts.PairCount;

    /// <summary>Pairs of shapes whose bounding boxes overlap, touching or not (the physics library's contacts).</summary>
    public int ContactCount => _world.ContactCount;

    /// <summary>The 2D world steps first, then the 3D one, whichever got its first body first.</summary>
    public int StepOrder => 0;

    public void Step(float dt)
    {
        Flush();
        PrepareStep(dt);
        Flush();
        if (_needPoke) Poke();
        _world.Step(dt);
        FinishStep();
        _contacts.Collect();
        _dispatching = true;
        try
        {
            _contacts.Dispatch();
        }
        finally
        {
            _dispatching = false;
        }
        Flush();
    }

    // ---- queries -----------------------------------------------------------------------------------

    /// <summary>
    /// The collider containing <paramref name="point"/>, triggers included, skipping layers not in
    /// <paramref name="layerMask"/>. With several, the one nearest the camera (smallest world z) wins, then the oldest.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsSettings.ALL_LAYERS)
    {
        Flush();
        _queryPoint = point.ToA();
        _queryMask = layerMask;
        _queryBest = null;
        var box = new AABB(_queryPoint, _queryPoint);
        _world.QueryAABB(_pointQuery, ref box);
        var best = _queryBest;
        _queryBest = null;
        return best;
    }

    /// <summary>
    /// The first collider along the ray within <paramref name="distance"/>. A ray starting inside a collider hits it
    /// at distance 0; a zero direction asks only what is at the origin.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out RayHit2D hit)
    {
        var length = direction.Length();
        var inside = OverlapPoint(origin, layerMask);
        if (inside != null)
        {
            hit = new RayHit2D(inside, origin, length > 1e-12f ? -direction / length : Vector2.Zero, 0f);
            return true;
        }
        hit = default;
        if (length <= 1e-12f || !(distance > 0)) return false;
        var dir = direction / length;
        var reach = MathF.Min(distance, FAR_RAY);
        _queryMask = layerMask;
        _rayFraction = 2f;
        var from = origin.ToA();
        var to = (origin + dir * reach).ToA();
        _world.RayCast(_rayQuery, from, to);
        if (_rayFraction > 1f) return false;
        hit = _rayBest with { Distance = _rayFraction * reach };
        _rayBest = default;
        return true;
    }

    public bool Raycast(Vector2 origin, Vector2 direction, out RayHit2D hit, float distance = float.PositiveInfinity, int layerMask = PhysicsSettings.ALL_LAYERS) =>
        Raycast(origin, direction, distance, layerMask, out hit);

    private bool PointQuery(Fixture f)
    {
        if (f.Tag is not Collider2D c || ((1 << c.AppliedLayer) & _queryMask) == 0 || !f.TestPoint(ref _queryPoint)) return true;
        var best = _queryBest;
        if (best == null) _queryBest = c;
        else if (best != c)
        {
            var z = c.Transform.Position.Z;
            var bz = best.Transform.Position.Z;
            if (z < bz || (z == bz && c.Id < best.Id)) _queryBest = c;
        }
        return true;
    }

    private float RayQuery(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || ((1 << c.AppliedLayer) & _queryMask) == 0) return -1f;
        if (fraction < _rayFraction)
        {
            _rayFraction = fraction;
            _rayBest = new RayHit2D(c, point.ToN(), normal.ToN(), 0f);
        }
        return fraction;
    }

    // ---- requests and their application ------------------------------------------------------------

    /// <summary>
    /// The world joins the runtime's fixed-rate steps with its first body or collider, so that a runtime without
    /// physics (the title, a test of the UI) steps no empty world.
    /// </summary>
    private void JoinSteps()
    {
        if (_stepping) return;
        _stepping = true;
        Runtime.AddStepSystem(this);
    }

    internal void Request(Body2D body)
    {
        JoinSteps();
        if (body.Queued) return;
        body.Queued = true;
        _bodyQueue.Add(body);
    }

    internal void Request(Collider2D collider)
    {
        JoinSteps();
        if (collider.Id == 0) collider.Id = ++_nextId;
        if (collider.Queued) return;
        collider.Queued = true;
        _colliderQueue.Add(collider);
    }

    /// <summary>Applies the queued changes unless contact callbacks are running (then they wait for the end of the step).</summary>
    internal void Flush()
    {
        if (_dispatching || _flushing) return;
        if (_bodyQueue.Count == 0 && _colliderQueue.Count == 0) return;
        _flushing = true;
        try
        {
            while (_bodyQueue.Count > 0 || _colliderQueue.Count > 0)
            {
                for (var i = 0; i < _bodyQueue.Count; i++)
                {
                    var b = _bodyQueue[i];
                    b.Queued = false;
                    RefreshBody(b);
                }
                _bodyQueue.Clear();
                for (var i = 0; i < _colliderQueue.Count; i++)
                {
                    var c = _colliderQueue[i];
                    c.Queued = false;
                    RefreshCollider(c);
                }
                _colliderQueue.Clear();
            }
            foreach (var pb in _bodies)
                if (pb.MassDirty) ApplyMass(pb);
        }
        finally
        {
            _flushing = false;
        }
    }

    internal void ApplyTriggerFlag(Collider2D c)
    {
        // Rebuilt: triggers weigh nothing and stay out of the solver (see ContactTracker2D).
        c.ShapeDirty = true;
        Request(c);
    }

    private void RefreshBody(Body2D b)
    {
        var pb = b.Physics;
        if (b.Gone || b.IsDestroyed)
        {
            if (pb == null) return;
            foreach (var c in pb.Colliders) Request(c);
            b.Physics = null;
            RemoveBody(pb);
            return;
        }
        if (pb == null)
        {
            ReadPose(b.Transform, out var pos, out var angle);
            var body = _world.CreateBody(pos.ToA(), angle, b.AetherType(false));
            body.Enabled = false;
            pb = new PhysicsBody(body, b.SceneObject, b)
            {
                SyncedVersion = b.Transform.Version,
                KnownPosition = pos,
                KnownAngle = angle,
                MassDirty = true,
            };
            body.Tag = pb;
            AddBody(pb);
            b.Physics = pb;
            // Colliders below that stood alone, or belonged to a body higher up, now belong here.
            _scratch.Clear();
            _scratch.AddRange(b.SceneObject.GetComponentsInChildren<Collider2D>());
            foreach (var c in _scratch) Request(c);
            _scratch.Clear();
        }
        var aether = pb.Body;
        var type = b.AetherType(pb.Promoted);
        if (aether.BodyType != type)
        {
            WakeContacts(aether);
            aether.BodyType = type;
            pb.MassDirty = true;
            _needPoke = true;
        }
        if (b.BodyType == BodyType2D.Static && type != BodyType.Static)
        {
            aether.LinearVelocity = AVec.Zero;
            aether.AngularVelocity = 0;
        }
        aether.FixedRotation = b.FixedRotation;
        aether.IgnoreGravity = b.GravityScale == 0f;
        var enabled = b.IsActiveAndEnabled;
        if (aether.Enabled != enabled)
        {
            if (enabled) SyncPoseNow(pb);
            else WakeContacts(aether);
            aether.Enabled = enabled;
            _needPoke = true;
        }
        if (enabled && type != BodyType.Static) aether.Awake = true;
        if (pb.MassDirty) ApplyMass(pb);
        b.ApplyPending();
    }

    private void RefreshCollider(Collider2D c)
    {
        PhysicsBody? want = null;
        if (!c.Gone && !c.IsDestroyed && c.IsActiveAndEnabled) want = ResolveHost(c);
        if (c.Host == want && !c.ShapeDirty) return;
        c.ShapeDirty = false;
        if (c.Host != want || want == null)
        {
            Detach(c);
            if (want != null) Attach(c, want);
            return;
        }
        RemoveFixtures(c);
        BuildFixtures(c, want);
    }

    private static Body2D? NearestBody(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var body = o.GetComponent<Body2D>();
            if (body is { Gone: false }) return body;
        }
        return null;
    }

    private PhysicsBody ResolveHost(Collider2D c)
    {
        var body = NearestBody(c.SceneObject);
        if (body != null)
        {
            if (body.Physics == null)
            {
                body.Queued = false;
                RefreshBody(body);
            }
            if (body.Physics != null) return body.Physics;
        }
        if (c.Host is { Owner: null } own) return own;
        ReadPose(c.Transform, out var pos, out var angle);
        var lone = _world.CreateBody(pos.ToA(), angle, BodyType.Static);
        var pb = new PhysicsBody(lone, c.SceneObject, null)
        {
            SyncedVersion = c.Transform.Version,
            KnownPosition = pos,
            KnownAngle = angle,
        };
        lone.Tag = pb;
        AddBody(pb);
        return pb;
    }

    private void Attach(Collider2D c, PhysicsBody pb)
    {
        c.Host = pb;
        pb.Colliders.Add(c);
        BuildFixtures(c, pb);
    }

    private void BuildFixtures(Collider2D c, PhysicsBody pb)
    {
        c.Relative = RelativeMatrix(c.SceneObject, pb);
        c.SyncedVersion = c.SceneObject.Transform.Version;
        var layer = c.SceneObject.Layer;
        c.AppliedLayer = layer;
        _builder.Begin(pb.Body, c, 1 << layer, Settings.CollisionMask(layer));
        c.BuildShapes(_builder, c.Relative);
        if (c.IsTrigger) _contacts.AddTrigger(c);
        pb.MassDirty = true;
        if (pb.Body.Enabled)
        {
            // Sleeping bodies are not tested against new shapes until something wakes them.
            if (pb.Body.BodyType != BodyType.Static) pb.Body.Awake = true;
            WakeOverlapping(c);
        }
    }

    private void Detach(Collider2D c)
    {
        var pb = c.Host;
        if (pb == null) return;
        RemoveFixtures(c);
        pb.Colliders.Remove(c);
        c.Host = null;
        if (pb.Owner == null) RemoveBody(pb);
    }

    private void RemoveFixtures(Collider2D c)
    {
        _contacts.RemoveTrigger(c);
        var pb = c.Host;
        if (pb != null && pb.Slot >= 0)
        {
            if (pb.Body.Enabled) WakeContacts(pb.Body);
            foreach (var f in c.Fixtures) pb.Body.Remove(f);
            pb.MassDirty = true;
        }
        c.Fixtures.Clear();
    }

    private void AddBody(PhysicsBody pb)
    {
        pb.Slot = _bodies.Count;
        _bodies.Add(pb);
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (pb.Slot < 0) return;
        if (pb.Body.Enabled) WakeContacts(pb.Body);
        _world.Remove(pb.Body);
        var last = _bodies[^1];
        _bodies[pb.Slot] = last;
        last.Slot = pb.Slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        pb.Slot = -1;
    }

    private static void ApplyMass(PhysicsBody pb)
    {
        pb.MassDirty = false;
        if (pb.Owner != null && pb.Body.BodyType == BodyType.Dynamic) pb.Body.Mass = pb.Owner.Mass;
    }

    /// <summary>Bodies whose contacts appear or vanish through a type switch or re-enabling get them back only after
    /// one more step; adding a fixture makes the world look for new contacts at the start of the next one.</summary>
    private void Poke()
    {
        _needPoke = false;
        _anchor.Add(_poke);
        _anchor.Remove(_poke);
    }

    // ---- transforms and bodies ---------------------------------------------------------------------

    private void PrepareStep(float dt)
    {
        var gravity = _world.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var body = pb.Body;
            if (!body.Enabled) continue;
            var t = pb.Frame.Transform;
            if (t.Version != pb.SyncedVersion)
            {
                pb.SyncedVersion = t.Version;
                ReadPose(t, out var pos, out var angle);
                if (pos != pb.KnownPosition || MathF.Abs(WrapPi(angle - pb.KnownAngle)) > 1e-6f) MoveTo(pb, pos, angle, dt);
            }
            var colliders = pb.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var o = c.SceneObject;
                var version = o.Transform.Version;
                if (version != c.SyncedVersion)
                {
                    c.SyncedVersion = version;
                    if (NearestBody(o) != pb.Owner)
                    {
                        // Re-parented under another body (or away from this one).
                        Request(c);
                    }
                    else if (!Same(RelativeMatrix(o, pb), c.Relative))
                    {
                        c.ShapeDirty = true;
                        Request(c);
                    }
                }
                if (o.Layer != c.AppliedLayer) ApplyLayer(c);
            }
            var owner = pb.Owner;
            if (owner != null && body.BodyType == BodyType.Dynamic && body.Awake && owner.GravityScale != 1f && owner.GravityScale != 0f)
                body.ApplyForce(gravity * ((owner.GravityScale - 1f) * body.Mass));
        }
    }

    private void MoveTo(PhysicsBody pb, Vector2 pos, float angle, float dt)
    {
        var body = pb.Body;
        var delta = pos - body.Position.ToN();
        var turn = WrapPi(angle - body.Rotation);
        pb.KnownPosition = pos;
        pb.KnownAngle = angle;
        if (body.BodyType == BodyType.Dynamic || delta.Length() > TELEPORT_DISTANCE || MathF.Abs(turn) > TELEPORT_ANGLE)
        {
            pb.Driven = false;
            WakeContacts(body);
            body.SetTransform(pos.ToA(), angle);
            if (body.BodyType != BodyType.Static) body.Awake = true;
            foreach (var c in pb.Colliders) WakeOverlapping(c);
            return;
        }
        if (body.BodyType == BodyType.Static)
        {
            body.BodyType = BodyType.Kinematic;
            pb.Promoted = true;
            _needPoke = true;
        }
        if (!pb.Driven)
        {
            pb.HeldVelocity = body.LinearVelocity.ToN();
            pb.HeldAngularVelocity = body.AngularVelocity;
        }
        pb.Driven = true;
        pb.DriveTarget = pos;
        pb.DriveAngle = body.Rotation + turn;
        body.LinearVelocity = (delta / dt).ToA();
        body.AngularVelocity = turn / dt;
        body.Awake = true;
    }

    private void FinishStep()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var body = pb.Body;
            if (!body.Enabled) continue;
            if (pb.Driven)
            {
                pb.Driven = false;
                body.SetTransform(pb.DriveTarget.ToA(), pb.DriveAngle);
                body.LinearVelocity = pb.HeldVelocity.ToA();
                body.AngularVelocity = pb.HeldAngularVelocity;
                continue;
            }
            if (body.BodyType == BodyType.Static || !body.Awake) continue;
            var pos = body.Position.ToN();
            var angle = body.Rotation;
            if (pos == pb.KnownPosition && angle == pb.KnownAngle) continue;
            WriteBack(pb.Frame.Transform, pos, angle != pb.KnownAngle && !body.FixedRotation ? angle : float.NaN);
            pb.KnownPosition = pos;
            pb.KnownAngle = angle;
        }
        // Versions are taken after every write so that a body moving its children is not read as code moving them.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.SyncedVersion = pb.Frame.Transform.Version;
            var colliders = pb.Colliders;
            for (var k = 0; k < colliders.Count; k++) colliders[k].SyncedVersion = colliders[k].SceneObject.Transform.Version;
        }
    }

    /// <summary>Writes a body's pose; <paramref name="angle"/> NaN leaves the rotation alone.</summary>
    private static void WriteBack(Transform t, Vector2 pos, float angle)
    {
        if (t.Parent == null)
        {
            // The common case, a root object: local values are world values, no matrices needed.
            t.LocalPosition = new Vector3(pos.X, pos.Y, t.LocalPosition.Z);
            if (float.IsNaN(angle)) return;
            var e = t.LocalEulerAngles;
            if (e.X == 0f && e.Y == 0f)
            {
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                return;
            }
        }
        else
        {
            t.Position = new Vector3(pos.X, pos.Y, t.Position.Z);
            if (float.IsNaN(angle)) return;
        }
        var world = t.EulerAngles;
        world.Z = angle * RAD_TO_DEG;
        t.EulerAngles = world;
    }

    private void SyncPoseNow(PhysicsBody pb)
    {
        ReadPose(pb.Frame.Transform, out var pos, out var angle);
        pb.SyncedVersion = pb.Frame.Transform.Version;
        pb.KnownPosition = pos;
        pb.KnownAngle = angle;
        pb.Body.SetTransform(pos.ToA(), angle);
    }

    private void ApplyLayer(Collider2D c)
    {
        var layer = c.SceneObject.Layer;
        c.AppliedLayer = layer;
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = c.IsTrigger ? Category.None : (Category)Settings.CollisionMask(layer);
        }
        if (c.Host != null && c.Host.Body.BodyType != BodyType.Static) c.Host.Body.Awake = true;
        WakeOverlapping(c);
    }

    private static void WakeContacts(Body body)
    {
        for (var ce = body.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
    }

    private void WakeOverlapping(Collider2D c)
    {
        foreach (var f in c.Fixtures)
        {
            if (f.ProxyCount == 0) continue;
            var box = ShapeOverlap.Bounds(f);
            _world.QueryAABB(_wakeQuery, ref box);
        }
    }

    private static void ReadPose(Transform t, out Vector2 position, out float angle)
    {
        var p = t.Position;
        position = new Vector2(p.X, p.Y);
        angle = WrapPi(t.EulerAngles.Z / RAD_TO_DEG);
    }

    /// <summary>Maps the object's local space into the body's (body pose = frame position and z angle, no scale).</summary>
    private static Matrix4x4 RelativeMatrix(SceneObject obj, PhysicsBody pb)
    {
        ReadPose(pb.Frame.Transform, out var pos, out var angle);
        var toBody = Matrix4x4.CreateTranslation(-pos.X, -pos.Y, 0f) * Matrix4x4.CreateRotationZ(-angle);
        return obj.Transform.LocalToWorld * toBody;
    }

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float EPS = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < EPS && MathF.Abs(a.M12 - b.M12) < EPS &&
               MathF.Abs(a.M21 - b.M21) < EPS && MathF.Abs(a.M22 - b.M22) < EPS &&
               MathF.Abs(a.M41 - b.M41) < EPS && MathF.Abs(a.M42 - b.M42) < EPS;
    }

    private static float WrapPi(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
