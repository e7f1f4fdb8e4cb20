using System.Numerics;

namespace Quillbee.Engine.Input;

/// <summary>
/// One finger on the screen in this frame. Positions are screen pixels, origin at the bottom-left, y up.
/// <see cref="OverUi"/> is decided when the finger comes down: such a touch belongs to the UI, and world objects
/// must not react to it (UI over the world takes the tap).
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position)
{
    public Vector2 DeltaPosition { get; init; }
    public Vector2 StartPosition { get; init; }
    public bool OverUi { get; init; }
}
