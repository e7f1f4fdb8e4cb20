namespace Quillbee.Engine.Clips;

/// <summary>How a clip goes on after the last frame of its sequence.</summary>
public enum LoopMode
{
    /// <summary>Back to frame 0.</summary>
    Loop,

    /// <summary>Rests on the last frame and stops playing.</summary>
    Once,
}
