namespace Quillbee.Engine.Clips;

/// <summary>Keys for one property of one object, in time order.</summary>
public sealed class AnimatorTrack
{
    /// <summary>Path of the target below the animator's object ('/'-separated child names); empty for the object itself.</summary>
    public string Target = "";

    public AnimatedProperty Property;
    public List<AnimatorKey> Keys = new();
}
