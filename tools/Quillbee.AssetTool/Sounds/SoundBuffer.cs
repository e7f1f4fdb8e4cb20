namespace Quillbee.AssetTool.Sounds;

/// <summary>A mono signal at 44.1 kHz being built. A looping buffer wraps what runs past its end back to its
/// start, so that a tail ringing over the loop point is heard at the beginning and the loop has no seam.</summary>
internal sealed class SoundBuffer
{
    public const int Rate = 44100;

    public SoundBuffer(int length, bool loop)
    {
        Samples = new double[length];
        Loop = loop;
    }

    public double[] Samples { get; }

    public bool Loop { get; }

    public int Length => Samples.Length;

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    public void Add(int index, double value)
    {
        if (Loop)
        {
            index %= Samples.Length;
            if (index < 0) index += Samples.Length;
        }
        else if (index < 0 || index >= Samples.Length) return;
        Samples[index] += value;
    }

    public void Mix(double[] source, int offset, double gain)
    {
        for (var i = 0; i < source.Length; i++) Add(offset + i, source[i] * gain);
    }
}
