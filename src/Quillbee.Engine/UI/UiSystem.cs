using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>
/// The enabled canvases of a runtime: lays them out over the screen, draws them back to front (by sorting
/// order, then depth first through each tree) and finds the front-most graphic under a screen point.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();

    /// <summary>The enabled canvases back to front: by sorting order, then in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases.OrderBy(c => c.SortingOrder));
            return _sorted;
        }
    }

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>Fits every canvas to the screen and brings each rect transform into step with its anchors.</summary>
    public void Layout()
    {
        _layoutStamp++;
        foreach (var c in _canvases)
        {
            c.Fit();
            var obj = c.SceneObject;
            SyncTree(obj, obj.Parent?.GetComponent<RectTransform>() is { } above ? above.Rect : default, _layoutStamp);
        }
        // Back to front, equal orders in the order they were enabled (an insertion sort keeps them so, without garbage).
        _laidOut.Clear();
        foreach (var c in _canvases)
        {
            var i = _laidOut.Count;
            while (i > 0 && _laidOut[i - 1].SortingOrder > c.SortingOrder) i--;
            _laidOut.Insert(i, c);
        }
    }

    private readonly List<Canvas> _laidOut = new();

    public void Draw(IUiDrawSink sink)
    {
        Layout();
        foreach (var c in Canvases.ToArray()) DrawTree(c.SceneObject, sink);
    }

    /// <summary>The object of the front-most tap-taking graphic under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        Layout();
        return RaycastLaidOut(screen);
    }

    /// <summary><see cref="Raycast"/> without the layout pass, for many points after one <see cref="Layout"/>.</summary>
    public SceneObject? RaycastLaidOut(Vector2 screen)
    {
        var canvases = _laidOut;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].Exists() || !canvases[i].IsActiveAndEnabled) continue;
            var hit = HitTree(canvases[i].SceneObject, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Syncs a tree from the top: each object's rectangle is worked out once and handed to its children
    /// (<paramref name="parentRect"/>: the parent's, default when the parent has no rect transform).
    /// </summary>
    /// <summary>
    /// Takes down, for <see cref="RaycastCaptured"/>, what <see cref="RaycastLaidOut"/> would look at: the
    /// tap-taking graphics and the masks of the laid-out trees, front-most first, each with its rectangle and the
    /// inverse of its matrix. For many points in a row while nothing in the UI changes (the focus asks for every
    /// target's middle in every frame): one walk of the trees instead of one per point.
    /// </summary>
    internal void CaptureHits()
    {
        _hits.Clear();
        var canvases = _laidOut;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].Exists() || !canvases[i].IsActiveAndEnabled) continue;
            var obj = canvases[i].SceneObject;
            CaptureTree(obj, obj.Parent?.GetComponent<RectTransform>() is { } above ? above.Rect : default);
        }
    }

    /// <summary><see cref="RaycastLaidOut"/> against the trees as <see cref="CaptureHits"/> took them down.</summary>
    internal SceneObject? RaycastCaptured(Vector2 screen)
    {
        var hits = _hits;
        for (var i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            var inside = h.Invertible && h.Rect.Contains(LocalPoint(screen, h.Inverse));
            if (h.SkipTo >= 0)
            {
                // A mask the point misses hides its whole subtree, the masking object included.
                if (!inside) i = h.SkipTo - 1;
                continue;
            }
            if (inside) return h.Object;
        }
        return null;
    }

    private readonly List<Hit> _hits = new();

    /// <summary>A mask (<see cref="SkipTo"/>: the index past its subtree) or a tap-taking graphic (<see cref="SkipTo"/> -1).</summary>
    private record struct Hit(SceneObject Object, Rect Rect, bool Invertible, Matrix4x4 Inverse, int SkipTo);

    private static Vector2 LocalPoint(Vector2 screen, Matrix4x4 inverse)
    {
        var p = Vector3.Transform(new Vector3(screen, 0), inverse);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The entries of <see cref="HitTree"/>'s walk, in the order it tries them.</summary>
    private void CaptureTree(SceneObject obj, Rect parentRect)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var (rt, _, rectMask, graphic) = Parts.Of(obj);
        var rect = rt != null ? rt.RectWithin(parentRect) : default;
        var mask = -1;
        if (rt != null && rectMask is { IsActiveAndEnabled: true })
        {
            mask = _hits.Count;
            var invertible = Matrix4x4.Invert(rt.Transform.LocalToWorld, out var inverse);
            _hits.Add(new Hit(obj, rect, invertible, inverse, _hits.Count + 1));
        }
        var children = obj.ChildList;
        for (var i = children.Count - 1; i >= 0; i--) CaptureTree(children[i], rect);
        if (rt != null && graphic is { IsActiveAndEnabled: true, RaycastTarget: true })
        {
            var invertible = Matrix4x4.Invert(rt.Transform.LocalToWorld, out var inverse);
            _hits.Add(new Hit(obj, rect, invertible, inverse, -1));
        }
        if (mask >= 0) _hits[mask] = _hits[mask] with { SkipTo = _hits.Count };
    }

    /// <summary>
    /// The first live component of each kind the layout and the hits look at (what GetComponent of each would give),
    /// found in one pass over the object's components rather than one pass for each kind.
    /// </summary>
    private readonly record struct Parts(RectTransform? Rect, Canvas? Canvas, RectMask? Mask, Graphic? Graphic)
    {
        public static Parts Of(SceneObject obj)
        {
            RectTransform? rect = null;
            Canvas? canvas = null;
            RectMask? mask = null;
            Graphic? graphic = null;
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case RectTransform r: rect ??= r; break;
                    case Canvas k: canvas ??= k; break;
                    case RectMask m: mask ??= m; break;
                    case Graphic g: graphic ??= g; break;
                }
            }
            return new Parts(rect, canvas, mask, graphic);
        }
    }

    private static void SyncTree(SceneObject obj, Rect parentRect, int stamp)
    {
        if (!obj.ActiveSelf) return;
        var parts = Parts.Of(obj);
        var rect = default(Rect);
        if (parts.Rect is { } rt)
        {
            rect = rt.SyncWithin(parentRect, parts.Canvas);
            rt.LaidOutRect = rect;
            rt.LaidOutStamp = stamp;
        }
        // By index: a foreach over the read-only list would box its enumerator at every object, every frame.
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) SyncTree(children[i], rect, stamp);
    }

    private int _layoutStamp;

    /// <summary>
    /// <see cref="ScreenBounds"/> right after <see cref="Layout"/>, with nothing in the UI changed since: the
    /// rectangle the layout worked out for <paramref name="rt"/>, instead of working it out again up to the canvas
    /// (the focus asks for every control's bounds in every frame). A rect transform the layout did not reach
    /// (hidden, or under no enabled canvas) is worked out as <see cref="ScreenBounds"/> does.
    /// </summary>
    internal Rect LaidOutBounds(RectTransform rt) =>
        rt.LaidOutStamp == _layoutStamp ? BoundsOf(rt.LaidOutRect, rt.Transform.LocalToWorld) : ScreenBounds(rt);

    private static void DrawTree(SceneObject obj, IUiDrawSink sink)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var mask = obj.GetComponent<RectMask>();
        var clipped = mask is { IsActiveAndEnabled: true } && obj.GetComponent<RectTransform>() != null;
        if (clipped) sink.PushClip(ScreenBounds(obj.GetComponent<RectTransform>()!));
        var g = obj.GetComponent<Graphic>();
        if (g is { IsActiveAndEnabled: true })
        {
            var color = g.Color * g.Tint;
            if (color.A > 0) g.DrawUi(sink, obj.Transform.LocalToWorld, color);
        }
        foreach (var child in obj.Children) DrawTree(child, sink);
        if (clipped) sink.PopClip();
    }

    private static SceneObject? HitTree(SceneObject obj, Vector2 p)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var rt = obj.GetComponent<RectTransform>();
        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && rt != null && !rt.Contains(p)) return null;
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i], p);
            if (hit != null) return hit;
        }
        var g = obj.GetComponent<Graphic>();
        if (g is { IsActiveAndEnabled: true, RaycastTarget: true } && rt != null && rt.Contains(p)) return obj;
        return null;
    }

    /// <summary>The axis-aligned screen rectangle around a rect transform's corners.</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.Rect;
        return BoundsOf(r, rt.Transform.LocalToWorld);
    }

    private static Rect BoundsOf(Rect r, Matrix4x4 m)
    {
        // The four corners without an array: the focus looks at every control's bounds in every frame.
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static UiSystem Of(Runtime runtime) => runtime.Services.Get<UiSystem>();
}
