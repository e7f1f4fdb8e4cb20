using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Keeps its object at the height of a target and can shake the same way as <see cref="CameraShake"/>, with
/// the rest point following the target's height. Without a target it does nothing, even while shaking.
/// </summary>
public class TargetFollow : Component
{
    public Transform? m_target;

    [NotSceneData] public bool isShaking;
    [NotSceneData] public Vector3 originalPos;
    [NotSceneData] public float elapsed;
    [NotSceneData] public float duration;
    [NotSceneData] public float magnitude;

    /// <summary>Follows <paramref name="target"/> at once; <paramref name="spOrignWidth"/> is accepted for callers that pass it and not used.</summary>
    public void SetTarget(Transform? target, float spOrignWidth)
    {
        m_target = target;
        if (target == null) return;
        var p = Transform.Position;
        Transform.Position = p with { Y = target.Position.Y };
    }

    public void Shake(float duration, float magnitude)
    {
        if (isShaking) return;
        this.duration = duration;
        this.magnitude = magnitude;
        isShaking = true;
        originalPos = Transform.Position;
        elapsed = 0;
    }

    protected override void OnAfterUpdate()
    {
        var target = m_target;
        if (target == null) return;
        var p = Transform.Position;
        var t = target.Position.Y;
        if (!isShaking)
        {
            Transform.Position = p with { Y = t };
            return;
        }
        originalPos.Y = t;
        var rest = originalPos with { Z = p.Z };
        if (ShakeStep.Advance(this, ref elapsed, duration, magnitude, rest, out var shaken))
        {
            // Offsets go to the local position, the rest point is a world position; without a parent they agree.
            Transform.LocalPosition = shaken;
            return;
        }
        isShaking = false;
        Transform.Position = originalPos;
    }
}
