namespace Quillbee.Engine.Audio;

/// <summary>
/// What plays sound sources: the host's audio device, or nothing when there is none. Sources call it when they
/// start, stop or change; the backend never calls back into game code.
/// </summary>
public interface ISoundBackend
{
    bool IsAvailable { get; }

    /// <summary>Global volume, 0–1, applied on top of every source.</summary>
    float MasterVolume { get; set; }

    void Play(SoundSource source);
    void Stop(SoundSource source);

    /// <summary>Volume, mute or loop of a playing source changed.</summary>
    void Update(SoundSource source);

    /// <summary>Pauses every playing sound where it is (true), or lets them all go on (false); sounds started meanwhile wait too.</summary>
    void SetHeld(bool held)
    {
    }
}
