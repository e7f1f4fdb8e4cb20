using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Input;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Engine.UI;

namespace Quillbee.Gameplay;

/// <summary>
/// The tap handler of a level object. Each frame it looks at the touches: a touch that begins on its own scene
/// object (a UI element, a 2D collider or a 3D box) starts a press (down); the end of that finger, wherever it
/// is lifted, ends it (up, so a hold lets go wherever the finger leaves). A click needs more: the press lasted
/// less than 500 ms of wall-clock time, the finger was lifted over the object too (or where it came down, for an
/// object that moved on under a still finger), and the object was shown, enabled and kept its tap shape the whole
/// time (a cat that died under the finger is not clicked). One handler
/// of each kind; registering replaces the last. It never looks at the pause: the handlers decide. The keyboard
/// and controller reach it as a focus target: the key going down is a finger coming down, the key coming up
/// lifts it.
/// </summary>
public class SpriteButton : Component, IFocusTarget
{
    /// <summary>The finger id of a press made with a key: no real finger ever ends it.</summary>
    public const int KEY_FINGER = -1;

    public enum Types
    {
        ui = 0,
        sprite = 1,
        model = 2,
    }

    /// <summary>A press shorter than this (strictly) is a click.</summary>
    public const double CLICK_MILLISECONDS = 500;

    /// <summary>Layer 7 never takes a tap on a sprite: the 2D test looks through it.</summary>
    public const int SPRITE_LAYER_MASK = ~(1 << GameLayers.IGNORE_TAP);

    /// <summary>How far along the camera ray a 3D box still takes a tap.</summary>
    public const float MODEL_RAY_DISTANCE = 2f;

    public Types m_type;

    /// <summary>
    /// The drawn picture's rectangle (local units, around <see cref="m_tapOffset"/>) where it is larger than the
    /// physics shape: a press anywhere on the picture counts. Zero: the physics shape alone. It takes presses only
    /// while that shape is on (a dead cat's goes with its capsule), and never where another object's shape is.
    /// </summary>
    public Vector2 m_tapSize;
    public Vector2 m_tapOffset;

    [NotSceneData] public Action<SceneObject>? m_downAction;
    [NotSceneData] public Action<SceneObject>? m_upAction;
    [NotSceneData] public Action<SceneObject>? m_clickAction;
    [NotSceneData] public bool m_isTouch;

    /// <summary>The touch that began the press in progress; zero-filled until the first press.</summary>
    [NotSceneData] public Touch curTouch;

    [NotSceneData] public DateTime downTime;

    /// <summary>Presses begun since the object was made (the hint counts the solution's steps with it).</summary>
    [NotSceneData] public int pressCount;

    // The press in progress can no longer click: the object was hidden or disabled, or lost its tap shape.
    private bool _spoiled;

    public void OnTouchDown(Action<SceneObject>? handler) => m_downAction = handler;

    public void OnTouchUp(Action<SceneObject>? handler) => m_upAction = handler;

    public void OnTouchClick(Action<SceneObject>? handler) => m_clickAction = handler;

    protected override void OnCreate()
    {
        if (UiInput.IsUiElement(SceneObject)) m_type = Types.ui;
        else if (GetComponent<BoxCollider2D>() != null || GetComponent<CapsuleCollider2D>() != null || GetComponent<CircleCollider2D>() != null) m_type = Types.sprite;
        else if (GetComponent<BoxCollider3D>() != null) m_type = Types.model;
        else Log.Warning("==添加点击触摸事件未匹配类型 检查是否挂载了碰撞体!");
    }

    protected override void OnEnabled() => FocusNavigator.Of(Runtime).Register(this);

    protected override void OnDisabled()
    {
        if (m_isTouch) _spoiled = true;
        FocusNavigator.Of(Runtime).Unregister(this);
    }

    bool IFocusTarget.IsWorldObject => m_type != Types.ui;

    // A dead cat has lost its tap shape: the focus ring passes it by as a finger does.
    bool IFocusTarget.CanFocus => IsActiveAndEnabled && !SceneObject.IsDestroyPending && HasTapShape();

    bool IFocusTarget.IsDefaultFocus => false;

    Rect? IFocusTarget.ScreenBounds => ScreenBounds();

    bool IFocusTarget.HitsPoint(Vector2 screen) => m_type == Types.ui
        ? GetComponent<RectTransform>()?.Contains(screen) == true
        : HitTest(screen);

    void IFocusTarget.FocusPress()
    {
        curTouch = new Touch(KEY_FINGER, TouchPhase.Began, ScreenBounds()?.Center ?? Vector2.Zero);
        BeginPress();
    }

    void IFocusTarget.FocusRelease()
    {
        if (m_isTouch && curTouch.FingerId == KEY_FINGER) EndPress(onObject: IsActiveAndEnabled && HasTapShape());
    }

    /// <summary>The screen rectangle around the object's tap shape (pixels, origin bottom-left); null without one or without a camera.</summary>
    public Rect? ScreenBounds()
    {
        if (m_type == Types.ui) return GetComponent<RectTransform>() is { } rt ? UiSystem.ScreenBounds(rt) : null;
        if (Camera.Main(Runtime) is not { } camera || WorldBounds() is not var (min, max)) return null;
        var toScreen = camera.ToScreen();
        var a = toScreen.Point(new Vector3(min, 0));
        var b = toScreen.Point(new Vector3(max, 0));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static readonly Vector2[] CORNERS = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f)];

    /// <summary>The world rectangle around the first tap shape on the object.</summary>
    private (Vector2 Min, Vector2 Max)? WorldBounds()
    {
        Vector2 size, offset = Vector2.Zero;
        if (GetComponent<BoxCollider2D>() is { } box) (size, offset) = (box.Size, box.Offset);
        else if (GetComponent<CapsuleCollider2D>() is { } capsule) (size, offset) = (capsule.Size, capsule.Offset);
        else if (GetComponent<CircleCollider2D>() is { } circle) (size, offset) = (new Vector2(circle.Radius * 2), circle.Offset);
        else if (GetComponent<BoxCollider3D>() is { } cube)
        {
            var (lo, hi) = cube.WorldBounds;
            return (new Vector2(lo.X, lo.Y), new Vector2(hi.X, hi.Y));
        }
        else return null;
        var m = Transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in CORNERS)
        {
            var w = Vector3.Transform(new Vector3(offset + corner * size, 0), m);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// Every frame: the end of the tracked finger ends the press and the poll; a touch beginning on the button
    /// starts a press (again, if one is already running). Moves, stationary and cancelled touches are ignored, so
    /// a cancelled finger leaves the press open.
    /// </summary>
    protected override void OnFrame()
    {
        if (m_isTouch && !_spoiled && !HasTapShape()) _spoiled = true;
        var touches = InputState.Of(Runtime).Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended && m_isTouch && t.FingerId == curTouch.FingerId)
            {
                EndPress(onObject: HitTest(t) || StayedPut(t));
                return;
            }
            if (t.Phase == TouchPhase.Began && HitTest(t))
            {
                curTouch = t;
                BeginPress();
            }
        }
    }

    /// <summary>
    /// The same press logic on the left mouse button. The desktop feeds the mouse in as finger 0, so the frame
    /// poll never calls this; it is here for hosts that have a mouse and no touches.
    /// </summary>
    public void PollMouse()
    {
        var input = InputState.Of(Runtime);
        if (input.GetMouseButtonDown(0) && HitTest(input.PointerPosition))
        {
            curTouch = new Touch(InputState.MOUSE_FINGER, TouchPhase.Began, input.PointerPosition);
            BeginPress();
        }
        if (input.GetMouseButtonUp(0) && m_isTouch) EndPress(onObject: HitTest(input.PointerPosition));
    }

    /// <summary>How far a finger may wander and still be lifted where it came down.</summary>
    public const float TAP_SLOP = EventSystem.DRAG_THRESHOLD;

    /// <summary>
    /// A finger lifted where it came down was lifted over the object it pressed, though the object moved on under
    /// it (a moving object): the press was on it, and the finger never left it.
    /// </summary>
    private bool StayedPut(in Touch t) => Vector2.Distance(t.Position, curTouch.Position) <= TAP_SLOP;

    /// <summary>Whether the object can take a tap at all now: a sprite or a box needs an enabled collider.</summary>
    private bool HasTapShape()
    {
        switch (m_type)
        {
            case Types.sprite:
                // By index: a foreach over the read-only list would box its enumerator in every frame of a hold.
                var components = SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is Collider2D { Enabled: true }) return true;
                return false;
            case Types.model:
                return GetComponent<BoxCollider3D>() is { Enabled: true };
            default:
                return true;
        }
    }

    /// <summary>A touch the UI took (it began over a UI element) never reaches a sprite or a model behind it.</summary>
    private bool HitTest(in Touch touch) => (m_type == Types.ui || !touch.OverUi) && HitTest(touch.Position);

    /// <summary>Does a touch at this screen point (pixels, origin bottom-left) land on this button?</summary>
    public bool HitTest(Vector2 screen)
    {
        switch (m_type)
        {
            case Types.ui:
                return UiInput.SelectedObject(Runtime) == SceneObject;
            case Types.sprite:
            {
                if (MainCamera.ScreenRay(Runtime, screen) is not { } ray) return false;
                var point = new Vector2(ray.Origin.X, ray.Origin.Y);
                var hit = PhysicsWorld2D.Of(Runtime).OverlapPoint(point, SPRITE_LAYER_MASK);
                if (hit != null && hit.SceneObject == SceneObject) return true;
                return (hit == null || hit.SceneObject.GetComponent<SpriteButton>() == null) && OnPicture(point);
            }
            case Types.model:
            {
                if (MainCamera.ScreenRay(Runtime, screen) is not { } ray) return false;
                return Physics3D.Of(Runtime).Raycast(ray.Origin, ray.Direction, MODEL_RAY_DISTANCE, out var hit) && hit.SceneObject == SceneObject;
            }
            default:
                return false;
        }
    }

    /// <summary>Is this world point on the picture's tap rectangle, while the physics shape takes part?</summary>
    private bool OnPicture(Vector2 world)
    {
        if (m_tapSize.X <= 0f || m_tapSize.Y <= 0f) return false;
        if (GetComponent<Collider2D>() is not { Enabled: true }) return false;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return false;
        var local = Vector3.Transform(new Vector3(world, 0), toLocal);
        var d = new Vector2(local.X, local.Y) - m_tapOffset;
        return MathF.Abs(d.X) <= m_tapSize.X / 2 && MathF.Abs(d.Y) <= m_tapSize.Y / 2;
    }

    private void BeginPress()
    {
        m_isTouch = true;
        _spoiled = false;
        pressCount++;
        downTime = Time.UtcNow;
        GameTrace.Report(this, "down", "");
        m_downAction?.Invoke(SceneObject);
    }

    /// <param name="onObject">The finger (or key) was lifted over the object.</param>
    private void EndPress(bool onObject)
    {
        m_isTouch = false;
        // Measured before the up handler runs, so a slow handler cannot turn a click into a long press.
        var elapsed = (Time.UtcNow - downTime).TotalMilliseconds;
        // Decided before the up handler too: what the handler does to the object is no part of the press.
        var clicks = onObject && !_spoiled && HasTapShape() && elapsed < CLICK_MILLISECONDS;
        GameTrace.Report(this, "up", "");
        m_upAction?.Invoke(SceneObject);
        if (!clicks) return;
        GameTrace.Report(this, "click", "");
        m_clickAction?.Invoke(SceneObject);
    }
}
