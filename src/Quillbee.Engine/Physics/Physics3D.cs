using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillbee.Engine.Physics;

/// <summary>
/// The few 3D queries the game asks for, over the runtime's <see cref="BoxCollider3D"/>s: a ray cast with a
/// maximum distance, and trigger enter and exit between boxes, reported each physics step (exits first).
/// A ray that starts inside a box does not hit that box.
/// </summary>
public sealed class Physics3D : IStepSystem
{
    private readonly List<BoxCollider3D> _boxes = new();
    private readonly Dictionary<long, (BoxCollider3D A, BoxCollider3D B, int Stamp)> _pairs = new();
    private readonly List<long> _gone = new();
    private readonly List<(BoxCollider3D A, BoxCollider3D B)> _enters = new();
    private readonly List<(BoxCollider3D A, BoxCollider3D B)> _exits = new();
    private int _nextId;
    private bool _stepping;
    private int _stamp;

    public Physics3D(Runtime runtime) => Runtime = runtime;

    public static Physics3D Of(Runtime runtime) => runtime.Services.Get<Physics3D>();

    public Runtime Runtime { get; }

    public int BoxCount => _boxes.Count;

    /// <summary>The nearest box that the ray enters within <paramref name="maxDistance"/>, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit3D hit, int layerMask = PhysicsSettings.ALL_LAYERS)
    {
        hit = default;
        var length = direction.Length();
        // The negated comparison also turns away a NaN distance, which a plain less-than test
        // would let through.
        if (length <= 1e-12f || !(maxDistance >= 0)) return false;
        var dir = direction / length;
        var best = float.PositiveInfinity;
        BoxCollider3D? bestBox = null;
        var bestAxis = 0;
        foreach (var box in _boxes)
        {
            if (((1 << box.SceneObject.Layer) & layerMask) == 0) continue;
            box.UpdateBounds();
            if (!Enter(origin, dir, box.Min, box.Max, out var t, out var axis) || t > maxDistance) continue;
            // At equal distance the lower id wins, so the result does not hang on list order.
            if (t < best || (t == best && box.Id < bestBox!.Id))
            {
                best = t;
                bestBox = box;
                bestAxis = axis;
            }
        }
        if (bestBox == null) return false;
        var d = bestAxis switch { 0 => dir.X, 1 => dir.Y, _ => dir.Z };
        // The normal faces against the ray: one travelling towards positive X that enters through
        // an X face gets (-1, 0, 0).
        var n = d > 0 ? -1f : 1f;
        var normal = bestAxis switch { 0 => new Vector3(n, 0, 0), 1 => new Vector3(0, n, 0), _ => new Vector3(0, 0, n) };
        hit = new RayHit3D(bestBox, origin + dir * best, normal, best);
        return true;
    }

    /// <summary>The 2D world steps first, then the 3D one, whichever got its first body first.</summary>
    public int StepOrder => 1;

    public void Step(float dt)
    {
        _stamp++;
        foreach (var box in _boxes) box.UpdateBounds();
        // Starting j after i visits each two boxes once, 45 tests for 10 boxes, so the cost grows
        // with the square of the count.
        for (var i = 0; i < _boxes.Count; i++)
        for (var j = i + 1; j < _boxes.Count; j++)
        {
            var a = _boxes[i];
            var b = _boxes[j];
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (!Overlap(a, b)) continue;
            // List order can differ from id order, because a box that is removed and added again
            // keeps its id but goes to the end. Sorting keeps the key the same.
            if (a.Id > b.Id) (a, b) = (b, a);
            var key = ((long)a.Id << 32) | (uint)b.Id;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
            if (!exists) _enters.Add((a, b));
            pair = (a, b, _stamp);
        }
        // A pair also goes stale when one of its boxes has been removed, so its exit is sent by
        // the next step.
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _stamp) continue;
            _exits.Add((pair.A, pair.B));
            _gone.Add(key);
        }
        foreach (var key in _gone) _pairs.Remove(key);
        _gone.Clear();
        // Handlers run only after the loops over the boxes and pairs are done, so they may add or
        // remove boxes without upsetting them.
        foreach (var (a, b) in _exits)
        {
            Send(a, b, enter: false);
            Send(b, a, enter: false);
        }
        foreach (var (a, b) in _enters)
        {
            Send(a, b, enter: true);
            Send(b, a, enter: true);
        }
        _exits.Clear();
        _enters.Clear();
    }

    internal void Add(BoxCollider3D box)
    {
        // Stepped from its first box on, so that a runtime without boxes steps nothing.
        if (!_stepping)
        {
            _stepping = true;
            Runtime.AddStepSystem(this);
        }
        if (box.Slot >= 0) return;
        if (box.Id == 0) box.Id = ++_nextId;
        box.Slot = _boxes.Count;
        _boxes.Add(box);
    }

    internal void Remove(BoxCollider3D box)
    {
        if (box.Slot < 0) return;
        // Keeps the list in creation order so that steps and rays visit boxes the same way every run.
        _boxes.RemoveAt(box.Slot);
        // Boxes behind the gap move down one: after slot 1 of four is removed, slots 2 and 3
        // become 1 and 2.
        for (var i = box.Slot; i < _boxes.Count; i++) _boxes[i].Slot = i;
        box.Slot = -1;
    }

    /// <summary>
    /// Strict comparisons, so boxes that only share a face do not overlap: 0 to 1 and 1 to 2 fail
    /// because 1 &lt; 1 is false.
    /// </summary>
    private static bool Overlap(BoxCollider3D a, BoxCollider3D b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X &&
        a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y &&
        a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    /// <summary>Slab test: the distance at which the ray enters the box, for rays starting outside it.</summary>
    private static bool Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out int axis)
    {
        // The ray is inside the box between tNear, the latest entry over the axes, and tFar, the
        // earliest exit. From x = -5 along positive X, a box from -1 to 1 gives 4 and 6, so t is 4
        // on axis 0.
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        axis = 0;
        t = 0;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            // A ray parallel to these two faces never crosses them, so it must already lie between
            // them; this also avoids dividing by almost zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        // A negative entry means the ray starts inside the box or has it behind. Starting exactly
        // on the entry face gives 0 and counts as a hit.
        if (tNear < 0) return false;
        t = tNear;
        return true;
    }

    private static void Send(BoxCollider3D target, BoxCollider3D other, bool enter)
    {
        var obj = target.SceneObject;
        // Checked for each event, because a handler earlier in the same step may have destroyed
        // the object.
        if (obj.IsDestroyed) return;
        var list = obj.ComponentList;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter3D(other);
                else c.OnTriggerExit3D(other);
            }
            #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
            catch (Exception ex)
            #pragma warning restore CA1031
            {
                Log.Error($"{(enter ? "TriggerEnter3D" : "TriggerExit3D")} of {c} failed: {ex}");
            }
        }
    }
}
