using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Shakes its object about its rest position (local) with a random offset per axis that shrinks linearly to
/// zero over the shake's duration, then puts it back exactly on the rest position.
/// </summary>
public class CameraShake : Component
{
    [NotSceneData] public bool isShaking;
    [NotSceneData] public Vector3 originalPos;
    [NotSceneData] public float elapsed;
    [NotSceneData] public float duration;
    [NotSceneData] public float magnitude;

    /// <summary>Ignored while a shake runs, and always for a player who asked for reduced motion.</summary>
    public void Shake(float duration, float magnitude)
    {
        if (isShaking || Core.PlayerOptions.ReducedMotion(Runtime)) return;
        this.duration = duration;
        this.magnitude = magnitude;
        isShaking = true;
        originalPos = Transform.LocalPosition;
        elapsed = 0;
    }

    protected override void OnAfterUpdate()
    {
        if (!isShaking) return;
        // Depth set by others during the shake (a camera that follows in z) is kept.
        originalPos.Z = Transform.LocalPosition.Z;
        if (ShakeStep.Advance(this, ref elapsed, duration, magnitude, originalPos, out var shaken))
        {
            Transform.LocalPosition = shaken;
            return;
        }
        isShaking = false;
        Transform.LocalPosition = originalPos;
    }
}
