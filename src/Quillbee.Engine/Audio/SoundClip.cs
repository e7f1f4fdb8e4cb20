namespace Quillbee.Engine.Audio;

/// <summary>Decoded sound: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        Channels = channels;
        SampleRate = sampleRate;
    }

    private short[]? _samples;
    private readonly object _gate = new();

    public string Name { get; }

    /// <summary>The samples; after <see cref="ReleaseSamples"/> the first read decodes them again through <see cref="Reread"/>.</summary>
    public short[] Samples
    {
        get
        {
            lock (_gate)
            {
                if (_samples != null) return _samples;
                var again = Reread?.Invoke() ?? throw new InvalidOperationException($"the samples of {Name} were let go and cannot be read again");
                if (again.SampleCount != SampleCount || again.Channels != Channels || again.SampleRate != SampleRate)
                    throw new InvalidDataException($"{Name} changed since it was read");
                return _samples = again.Samples;
            }
        }
    }

    /// <summary>How many samples there are (all channels), known with the samples let go too.</summary>
    public int SampleCount { get; }

    public int Channels { get; }
    public int SampleRate { get; }
    public double Length => SampleCount / (double)(Channels * SampleRate);

    /// <summary>
    /// Reads the same clip again from where it came from (its file), or null for a clip made in memory. Only a clip
    /// that has one can let its samples go (<see cref="ReleaseSamples"/>).
    /// </summary>
    public Func<SoundClip>? Reread { get; set; }

    /// <summary>Whether the samples are in memory now.</summary>
    public bool HasSamples
    {
        get
        {
            lock (_gate) return _samples != null;
        }
    }

    /// <summary>
    /// Lets the samples go once the host holds the sound elsewhere (the sound device's own buffer); nothing happens
    /// to a clip without <see cref="Reread"/>.
    /// </summary>
    public void ReleaseSamples()
    {
        if (Reread == null) return;
        lock (_gate) _samples = null;
    }

    /// <summary>The host's own object for this clip; the engine never looks inside.</summary>
    public object? BackendHandle { get; set; }
}
