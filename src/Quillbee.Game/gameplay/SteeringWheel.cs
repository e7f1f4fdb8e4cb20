using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.Engine.Input;

namespace Quillbee.Gameplay;

/// <summary>
/// An on-screen stick: the dot follows the pointer, no farther from the centre than the wheel's rim allows,
/// and the wheel reports the pointer's direction as a unit vector and an angle (0 up, +90 right).
/// </summary>
public class SteeringWheel : Component
{
    /// <summary>π in single precision: the angle is worked out with this value.</summary>
    private const float PI = 3.1415927f;

    private const float MIN_LENGTH = 0.00001f;

    public SceneObject? m_dot;

    [NotSceneData] public RectTransform? rectTransform;
    [NotSceneData] public RectTransform? dotRect;

    /// <summary>Largest distance of the dot from the centre.</summary>
    [NotSceneData] public float minR;

    private Vector2 _vector;

    public Vector2 vector => _vector;

    public float angle => MathF.Atan2(_vector.X, _vector.Y) * 180f / PI;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<RectTransform>();
        dotRect = m_dot?.GetComponent<RectTransform>();
        if (rectTransform != null && dotRect != null) minR = (rectTransform.Width - dotRect.Width) * 0.5f;
    }

    protected override void OnEnabled() => _vector = Vector2.Zero;

    protected override void OnDisabled() => _vector = Vector2.Zero;

    public void Show(Vector3 position)
    {
        SceneObject.SetActive(true);
        Transform.Position = position;
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        var pointer = InputState.Of(Runtime).PointerPosition;
        var d = new Vector3(pointer, 0) - Transform.Position;
        var length = d.Length();
        _vector = length > MIN_LENGTH ? new Vector2(d.X / length, d.Y / length) : Vector2.Zero;
        var r = MathF.Min(new Vector2(d.X, d.Y).Length(), minR);
        if (m_dot != null) m_dot.Transform.LocalPosition = new Vector3(r * _vector.X, r * _vector.Y, 0);
    }
}
