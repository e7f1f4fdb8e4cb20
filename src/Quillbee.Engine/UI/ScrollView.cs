using System.Numerics;

namespace Quillbee.Engine.UI;

/// <summary>
/// A viewport that shows part of a larger content rectangle and moves it by dragging, with inertia. The content
/// is a child of the viewport. <see cref="HorizontalNormalizedPosition"/> is 0 with the content's start (left edge)
/// in view and 1 with its end in view; <see cref="Velocity"/> is in content units per second (negative x moves
/// the content left, towards its end). Time is unscaled, so scrolling works while the game is paused.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 _velocity;
    private Vector2 _prevContent;

    [SceneField] public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    [SceneField] public RectTransform? Viewport { get; set; }

    [SceneField] public bool Horizontal { get; set; } = true;

    [SceneField] public bool Vertical { get; set; }

    [SceneField] public bool Inertia { get; set; } = true;

    /// <summary>The share of the velocity left after one second of coasting.</summary>
    [SceneField] public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = new Vector2(Horizontal ? value.X : 0, Vertical ? value.Y : 0);
    }

    public bool IsDragging { get; private set; }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform? View => Viewport.Exists() ? Viewport : SceneObject.GetComponent<RectTransform>();

    internal void BeginDrag()
    {
        IsDragging = true;
        _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a pointer movement in screen pixels.</summary>
    internal void Drag(Vector2 screenDelta)
    {
        var content = Content;
        if (!content.Exists() || !IsDragging) return;
        var scale = content!.Transform.Parent?.LossyScale ?? System.Numerics.Vector3.One;
        var delta = new Vector2(Horizontal ? screenDelta.X / scale.X : 0, Vertical ? screenDelta.Y / scale.Y : 0);
        content.AnchoredPosition += delta;
        Clamp();
    }

    internal void EndDrag() => IsDragging = false;

    /// <summary>Scrolls by a wheel: towards the row's end (or the top) for positive steps, stopping at the ends.</summary>
    internal void ScrollBy(float units)
    {
        var content = Content;
        if (!content.Exists() || IsDragging) return;
        _velocity = Vector2.Zero;
        content!.AnchoredPosition += Horizontal ? new Vector2(-units, 0) : new Vector2(0, -units);
        Clamp();
    }

    protected internal override void OnFrame()
    {
        var content = Content;
        if (!content.Exists()) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        if (IsDragging)
        {
            // The drag's own speed becomes the velocity it is let go with.
            var moved = (content!.AnchoredPosition - _prevContent) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, Math.Min(1f, dt * 10));
        }
        else if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }
        else if (_velocity != Vector2.Zero)
        {
            content!.AnchoredPosition += _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
            var hit = Clamp();
            if (hit.X) _velocity.X = 0;
            if (hit.Y) _velocity.Y = 0;
        }
        _prevContent = content!.AnchoredPosition;
    }

    /// <summary>Keeps the content covering the viewport; tells which axes hit an end.</summary>
    private (bool X, bool Y) Clamp()
    {
        var hx = false;
        var hy = false;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!Range(axis, out var viewMin, out var contentMin, out var range)) continue;
            var p = range <= 0 ? 0 : (viewMin - contentMin) / range;
            if (p is >= 0 and <= 1) continue;
            SetNormalized(axis, Math.Clamp(p, 0, 1));
            if (axis == 0) hx = true;
            else hy = true;
        }
        return (hx, hy);
    }

    private bool Range(int axis, out float viewMin, out float contentMin, out float range)
    {
        viewMin = contentMin = range = 0;
        var content = Content;
        var view = View;
        if (!content.Exists() || view == null) return false;
        var v = view.Rect;
        var c = content!.Rect;
        var local = content.Transform.LocalPosition;
        viewMin = axis == 0 ? v.X : v.Y;
        contentMin = axis == 0 ? local.X + c.X : local.Y + c.Y;
        range = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Range(axis, out var viewMin, out var contentMin, out var range) || range <= 0) return 0;
        return (viewMin - contentMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Range(axis, out var viewMin, out var contentMin, out var range)) return;
        if (float.IsNaN(value)) return;
        var target = viewMin - value * Math.Max(0, range);
        var shift = target - contentMin;
        Content!.AnchoredPosition += axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
    }
}
