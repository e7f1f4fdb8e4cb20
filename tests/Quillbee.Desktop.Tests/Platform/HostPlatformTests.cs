/*
 * Checks two parts of the desktop host: the alpha step a picture goes through before upload, and
 * the sound backend on machines where no device opens or the opening hangs. The sound tests play a
 * generated tone on a SoundSource in a headless runtime, so they need no window or sound file.
 */
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Settings;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class HostPlatformTests
{
    [Fact]
    public void Pictures_are_premultiplied_once_on_upload()
    {
        // Three RGBA pixels: at alpha 128, red 255 becomes 255 × 128 / 255 = 128; alpha 255 leaves
        // its pixel alone; alpha 0 clears the 99s to 0.
        byte[] straight = [255, 0, 0, 128, 10, 200, 255, 255, 99, 99, 99, 0];
        Assert.Equal(new byte[] { 128, 0, 0, 128, 10, 200, 255, 255, 0, 0, 0, 0 }, GpuTextures.Premultiply(straight));
    }

    [Fact]
    public void Without_a_sound_device_everything_plays_silently_after_one_line()
    {
        using var capture = Log.Capture();
        using var backend = new MonoGameSoundBackend();
        var host = new HeadlessHost();
        host.Runtime.Services.Add<ISoundBackend>(backend);
        var source = host.Runtime.CreateObject("music").AddComponent<SoundSource>();
        source.Clip = new SoundClip("tone", new short[4410], 1, 44100);
        source.Loop = true;
        source.Play();
        source.Volume = 0.5f;
        backend.MasterVolume = 0.3f;
        host.Run(3);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        if (backend.IsAvailable) return; // a machine with sound: nothing to check about the silent path
        Assert.Single(capture.Lines, l => l.Contains("running silent"));
        Assert.Equal(0.3f, backend.MasterVolume);
    }

    [Fact]
    public void A_sound_device_that_never_answers_leaves_the_game_silent_and_free_to_close()
    {
        using var capture = Log.Capture();
        using var never = new ManualResetEventSlim();
        var backend = new MonoGameSoundBackend(() => never.Wait(TimeSpan.FromMinutes(5)), TimeSpan.FromMilliseconds(200));
        backend.Start();
        var source = new HeadlessHost().Runtime.CreateObject("music").AddComponent<SoundSource>();
        source.Clip = new SoundClip("tone", new short[4410], 1, 44100);
        backend.Play(source);
        Assert.False(backend.IsAvailable);
        Assert.Single(capture.Lines, l => l.Contains("sound: the audio device did not open within 200 ms, running silent"));
        // Dispose comes before the event is set, so a Dispose that waited for the blocked opener
        // would hold this test for up to five minutes.
        backend.Dispose();
        never.Set();
    }
}
