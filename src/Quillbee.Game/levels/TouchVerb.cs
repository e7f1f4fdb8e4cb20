namespace Quillbee.Levels;

/// <summary>What a script step does with its finger, or with a key.</summary>
public enum TouchVerb
{
    /// <summary>Press, then lift after <see cref="ScriptAction.HoldFrames"/> frames (at least one).</summary>
    Tap,
    /// <summary>Press and keep the finger down until a later release of the same target or finger.</summary>
    Press,
    Release,
    /// <summary>Holds down the key of <see cref="ScriptAction.Key"/> (keyboard or controller) for <see cref="ScriptAction.HoldFrames"/> frames.</summary>
    Key,
}
