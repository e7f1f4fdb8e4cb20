using System.Numerics;

namespace Quillbee.Engine.Clips;

/// <summary>A value at a time (seconds into the state); alpha and active use only x.</summary>
public sealed class AnimatorKey
{
    public float Time;
    public Vector3 Value;
}
