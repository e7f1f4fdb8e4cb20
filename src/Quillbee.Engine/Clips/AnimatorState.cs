namespace Quillbee.Engine.Clips;

/// <summary>A named animation of an <see cref="Animator"/>: one run lasts <see cref="Length"/> seconds at speed 1.</summary>
public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>Seconds of one run; 0 or less means up to the last key of any track.</summary>
    public float Length;

    public bool Loop;
    public List<AnimatorTrack> Tracks = new();

    /// <summary>The length in use: <see cref="Length"/>, or the time of the last key.</summary>
    public float EffectiveLength
    {
        get
        {
            if (Length > 0) return Length;
            var last = 0f;
            foreach (var t in Tracks)
            foreach (var k in t.Keys)
                last = MathF.Max(last, k.Time);
            return last;
        }
    }
}
