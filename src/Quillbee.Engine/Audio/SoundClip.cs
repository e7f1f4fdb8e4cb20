namespace Quillbee.Engine.Audio;

/// <summary>Decoded sound: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double Length => Samples.Length / (double)(Channels * SampleRate);

    /// <summary>The host's own object for this clip; the engine never looks inside.</summary>
    public object? BackendHandle { get; set; }
}
