using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's: anchors (normalised points of the parent's rectangle), a
/// pivot (normalised point of its own), the pivot's offset from the anchors (<see cref="AnchoredPosition"/>) and
/// how much larger it is than the anchors' span (<see cref="SizeDelta"/>). Units are canvas units.
/// The object's transform carries the result: its local position is the pivot in the parent's space, so code that
/// moves a UI object by its local position moves the rectangle, and code that changes the anchored position moves
/// the transform.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _lastLocal;
    private bool _synced;
    private bool _created;
    private Vector2 _attachedLocal;
    private bool _keepPlace;

    /// <summary>The rectangle the last layout pass worked out here, and that pass's number (<see cref="UiSystem.LaidOutBounds"/>).</summary>
    internal Rect LaidOutRect;

    internal int LaidOutStamp;

    [SceneField]
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            BeginChange();
            _anchorMin = value;
            EndChange();
        }
    }

    [SceneField]
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            BeginChange();
            _anchorMax = value;
            EndChange();
        }
    }

    [SceneField]
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            BeginChange();
            _pivot = value;
            EndChange();
        }
    }

    [SceneField]
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            BeginChange();
            _anchoredPosition = value;
            EndChange();
        }
    }

    [SceneField]
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            BeginChange();
            _sizeDelta = value;
            EndChange();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            BeginChange();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            EndChange();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            BeginChange();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            EndChange();
        }
    }

    /// <summary>The rectangle in its own space (pivot at the origin), in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var canvas = CanvasHere;
            if (canvas != null) return canvas.Size;
            var parent = ParentRect;
            return new Vector2(parent.Width * (_anchorMax.X - _anchorMin.X), parent.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Corners in world space (screen pixels for a screen canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    /// <summary>Whether a world (screen) point lies inside the rectangle, whatever the rotation and scale.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(worldPoint, 0), inv);
        return Rect.Contains(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Brings the transform and the anchored position into step: a local position written by code since the last
    /// call wins, otherwise the anchors place the object (they move when the parent's rectangle changes).
    /// </summary>
    public void Sync()
    {
        // Before creation the object may not even be attached: the values wait for OnCreate.
        if (!_created) return;
        if (CanvasHere != null)
        {
            _synced = true;
            return;
        }
        var reference = AnchorReference();
        PlaceAt(reference);
    }

    /// <summary>
    /// Keeps the object at its anchored position from <paramref name="reference"/>, its anchors' point in the parent;
    /// a position set on the transform since the last time becomes the new anchored position.
    /// </summary>
    private void PlaceAt(Vector2 reference)
    {
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (_synced && xy != _lastLocal) _anchoredPosition = xy - reference;
        var wanted = reference + _anchoredPosition;
        if (wanted != xy) Transform.LocalPosition = new Vector3(wanted, local.Z);
        _lastLocal = wanted;
        _synced = true;
    }

    /// <summary>
    /// <see cref="Sync"/> for a layout pass that goes down the tree: <paramref name="parentRect"/> is the parent's
    /// <see cref="Rect"/> (default when the parent has no rect transform), worked out once for all its children
    /// rather than again, up to the canvas, for each of them. Returns this object's own rectangle for its children.
    /// </summary>
    /// <param name="canvas">The object's canvas, if it has one (as <c>GetComponent&lt;Canvas&gt;</c> finds it).</param>
    internal Rect SyncWithin(Rect parentRect, Canvas? canvas)
    {
        if (!_created) return RectWithin(default);
        if (canvas != null)
        {
            _synced = true;
            return RectOfSize(canvas.Size);
        }
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        var reference = new Vector2(parentRect.X + parentRect.Width * anchor.X, parentRect.Y + parentRect.Height * anchor.Y);
        PlaceAt(reference);
        return RectOfSize(SizeWithin(parentRect));
    }

    /// <summary><see cref="Rect"/> when the parent's rectangle is <paramref name="parentRect"/>.</summary>
    internal Rect RectWithin(Rect parentRect)
    {
        var canvas = CanvasHere;
        return RectOfSize(canvas != null ? canvas.Size : SizeWithin(_created ? parentRect : default));
    }

    private Vector2 SizeWithin(Rect p) =>
        new Vector2(p.Width * (_anchorMax.X - _anchorMin.X), p.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;

    private Rect RectOfSize(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    private protected override void OnAttached()
    {
        var local = Transform.LocalPosition;
        _attachedLocal = new Vector2(local.X, local.Y);
    }

    protected internal override void OnCreate()
    {
        _created = true;
        // A place written by code while the object waited (under a hidden parent, or by Instantiate) wins over the
        // anchors, as it would had the object been created already; a place the object came with does not.
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (CanvasHere == null && (_keepPlace || xy != _attachedLocal)) _anchoredPosition = xy - AnchorReference();
        Sync();
    }

    /// <summary>
    /// Gives an object that has none a rect transform that keeps the object where it already is (a graphic or
    /// canvas made by code, placed before it was first shown).
    /// </summary>
    internal static RectTransform AddInPlace(SceneObject obj) => (RectTransform)obj.AddComponent(new RectTransform { _keepPlace = true });

    // A change is bracketed rather than passed in as a delegate: the focus ring moves a rect transform in every
    // frame, and a closure per set would make every quiet frame allocate.
    private void BeginChange()
    {
        if (_synced) Sync();
    }

    private void EndChange()
    {
        if (_synced)
        {
            _synced = false;
            Sync();
        }
    }

    private Canvas? CanvasHere => _created ? SceneObject.GetComponent<Canvas>() : null;

    private Rect ParentRect => _created ? SceneObject.Parent?.GetComponent<RectTransform>()?.Rect ?? default : default;

    /// <summary>The point between the anchors, in the parent's space, that <see cref="AnchoredPosition"/> is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(p.X + p.Width * anchor.X, p.Y + p.Height * anchor.Y);
    }
}
