namespace Quillbee.Engine.Clips;

/// <summary>What an <see cref="AnimatorTrack"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Local rotation, Euler degrees (x, y, z); a side view turns about z.</summary>
    Rotation,

    /// <summary>Opacity in x, of an <see cref="IAlphaTarget"/> on the object or else of its renderer's colour.</summary>
    Alpha,

    /// <summary>The object is active while x is 0.5 or more; keys hold, they do not blend.</summary>
    Active,
}
