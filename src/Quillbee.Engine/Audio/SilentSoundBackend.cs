namespace Quillbee.Engine.Audio;

/// <summary>The backend of a machine without sound: plays nothing, keeps the master volume.</summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public void Play(SoundSource source) { }
    public void Stop(SoundSource source) { }
    public void Update(SoundSource source) { }
}
