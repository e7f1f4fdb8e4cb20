namespace Quillbee.Engine.Drawing;

/// <summary>
/// The frames a window really put on screen, each with the real seconds since the one before: what the
/// diagnostics overlay averages. A window host registers it and adds every presented frame; a headless run has
/// none, and there every step counts as a drawn frame.
/// </summary>
public sealed class PresentedFrames
{
    /// <summary>How many of the latest intervals are kept for readers that fall behind.</summary>
    public const int KEPT = 32;

    private readonly float[] _recent = new float[KEPT];

    /// <summary>Frames presented so far.</summary>
    public long Count { get; private set; }

    public void Add(float seconds)
    {
        _recent[Count % KEPT] = seconds;
        Count++;
    }

    /// <summary>The interval of presented frame <paramref name="index"/> (0-based); only the latest <see cref="KEPT"/> are kept.</summary>
    public float this[long index] =>
        index >= Count || index < Count - KEPT ? throw new ArgumentOutOfRangeException(nameof(index)) : _recent[index % KEPT];
}
