using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// The tap handler of a level object. Each frame it looks at the touches: a touch that begins on its own scene
/// object (a UI element, a 2D collider or a 3D box) starts a press (down); the end of that finger, wherever it
/// is lifted, ends it (up, then click if the press lasted less than 500 ms of wall-clock time). One handler of
/// each kind; registering replaces the last. It never looks at the pause: the handlers decide.
/// </summary>
public class SpriteButton : Component
{
    public enum Types
    {
        ui = 0,
        sprite = 1,
        model = 2,
    }

    /// <summary>A press shorter than this (strictly) is a click.</summary>
    public const double CLICK_MILLISECONDS = 500;

    /// <summary>Layer 7 never takes a tap on a sprite: the 2D test looks through it.</summary>
    public const int SPRITE_LAYER_MASK = ~(1 << 7);

    /// <summary>How far along the camera ray a 3D box still takes a tap.</summary>
    public const float MODEL_RAY_DISTANCE = 2f;

    public Types m_type;

    [NotSceneData] public Action<SceneObject>? m_downAction;
    [NotSceneData] public Action<SceneObject>? m_upAction;
    [NotSceneData] public Action<SceneObject>? m_clickAction;
    [NotSceneData] public bool m_isTouch;
    [NotSceneData] public DateTime downTime;

    public void OnTouchDown(Action<SceneObject>? handler) => m_downAction = handler;

    public void OnTouchUp(Action<SceneObject>? handler) => m_upAction = handler;

    public void OnTouchClick(Action<SceneObject>? handler) => m_clickAction = handler;

    protected override void OnCreate()
    {
        if (UiInput.IsUiElement(SceneObject)) m_type = Types.ui;
        else if (GetComponent<BoxCollider2D>() != null || GetComponent<CapsuleCollider2D>() != null || GetComponent<CircleCollider2D>() != null) m_type = Types.sprite;
        else if (GetComponent<BoxCollider3D>() != null) m_type = Types.model;
        else Log.Debug("==添加点击触摸事件未匹配类型 检查是否挂载了碰撞体!");
    }

    /// <summary>Does a touch at this screen point (pixels) land on this button?</summary>
    public bool HitTest(Vector2 screen)
    {
        switch (m_type)
        {
            case Types.ui:
                return UiInput.SelectedObject(Runtime) == SceneObject;
            case Types.sprite:
            {
                if (MainCamera.ScreenRay(Runtime, screen) is not { } ray) return false;
                var hit = PhysicsWorld2D.Of(Runtime).OverlapPoint(new Vector2(ray.Origin.X, ray.Origin.Y), SPRITE_LAYER_MASK);
                return hit != null && hit.SceneObject == SceneObject;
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

    private void BeginPress()
    {
        m_isTouch = true;
        downTime = Time.UtcNow;
        GameTrace.Report(this, "down", "");
        m_downAction?.Invoke(SceneObject);
    }

    private void EndPress()
    {
        m_isTouch = false;
        // Measured before the up handler runs, so a slow handler cannot turn a click into a long press.
        var elapsed = (Time.UtcNow - downTime).TotalMilliseconds;
        GameTrace.Report(this, "up", "");
        m_upAction?.Invoke(SceneObject);
        if (elapsed >= CLICK_MILLISECONDS) return;
        GameTrace.Report(this, "click", "");
        m_clickAction?.Invoke(SceneObject);
    }
}
