/*
 * Checks how the desktop platform layer copes when fonts, picture data or the sound device are
 * missing or bad. The font and sound tests that count log lines open the capture before they build
 * the library or backend, so messages from its construction are seen too. Tests that need a real
 * font ask fontconfig for one and return early, passing, when there is none. No state is shared
 * between tests.
 */
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Settings;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class HostPlatformTests
{
    [Fact]
    public void Without_any_font_labels_are_skipped_and_one_line_names_the_package()
    {
        using var capture = Log.Capture();
        // The lookup answers null to every request, so the result does not depend on the fonts
        // this machine has installed.
        using var fonts = new FontLibrary(null, _ => null);
        Assert.Null(fonts.Get("", 24));
        Assert.Null(fonts.Get("", 48));
        Assert.Null(fonts.Get("Serif", 24));
        Assert.False(fonts.HasAnyFont);
        // Three lookups over two sizes and two family names must still produce a single line.
        var line = Assert.Single(capture.Lines);
        Assert.Contains("fonts-dejavu-core", line);
    }

    [Fact]
    public void Font_files_named_in_the_settings_replace_the_default_chain_and_a_bad_one_is_skipped()
    {
        var dejavu = FontLibrary.FcMatch("sans");
        if (dejavu == null) return; // no fontconfig here: the default-chain case above still ran
        var bad = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(bad, [1, 2, 3, 4]);
            var settings = new MemorySettingsStore();
            // The unusable file comes first, so the library has to get past it to reach the real
            // font.
            settings.SetString(FontLibrary.FONT_FILES_KEY, bad + Path.PathSeparator + dejavu);
            using var capture = Log.Capture();
            var asked = new List<string>();
            using var fonts = new FontLibrary(settings, p =>
            {
                asked.Add(p);
                return null;
            });
            var font = fonts.Get("", 32);
            Assert.NotNull(font);
            Assert.True(font.MeasureString("Level 3").X > 0);
            Assert.Empty(asked); // the named files were used, fontconfig was not asked
            Assert.Contains(capture.Lines, l => l.Contains("cannot use the font file") && l.Contains(bad));
        }
        finally
        {
            File.Delete(bad);
        }
    }

    /// <summary>
    /// After the tag and version come a big-endian font count and the first font's offset. The
    /// first row claims one font at 0x7F000000 in a file of 16 bytes; the second claims zero fonts.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0, 0, 0 })] // font offset far past the end
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 16 })] // no fonts in the collection
    public void A_damaged_font_collection_is_refused_instead_of_read_out_of_bounds(byte[] data)
    {
        Assert.Throws<ArgumentException>(() => FontLibrary.TtcToTtf(data));
    }

    [Fact]
    public void Only_fonts_whose_tables_lie_inside_the_file_reach_the_rasteriser()
    {
        var path = FontLibrary.FcMatch("sans");
        if (path == null) return;
        var font = FontLibrary.TtcToTtf(File.ReadAllBytes(path));
        Assert.True(FontLibrary.LooksLikeFont(font));
        Assert.False(FontLibrary.LooksLikeFont(font[..(font.Length / 2)])); // cut short: tables run past the end
        Assert.False(FontLibrary.LooksLikeFont([1, 2, 3, 4]));
        // Only the first tag byte changes, on a clone, so the tables still lie inside the data and
        // the refusal rests on the tag alone.
        var wrongTag = (byte[])font.Clone();
        wrongTag[0] = 9;
        Assert.False(FontLibrary.LooksLikeFont(wrongTag));
    }

    [Fact]
    public void Pictures_are_premultiplied_once_on_upload()
    {
        // Three RGBA pixels: alpha 128 turns 255 into 255 × 128 / 255 = 128, alpha 255 changes
        // nothing, and alpha 0 clears the 99s to 0.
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
        // 4410 mono samples at 44100 Hz last a tenth of a second; looping keeps the source from
        // ending by itself before the check.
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
        // The volume that was set must read back even though no device applies it.
        Assert.Equal(0.3f, backend.MasterVolume);
    }

    [Fact]
    public void A_sound_device_that_never_answers_leaves_the_game_silent_and_free_to_close()
    {
        using var capture = Log.Capture();
        using var never = new ManualResetEventSlim();
        // The opening callback blocks until the event is set, up to five minutes, while the
        // backend may wait only 200 ms for it.
        var backend = new MonoGameSoundBackend(() => never.Wait(TimeSpan.FromMinutes(5)), TimeSpan.FromMilliseconds(200));
        backend.Start();
        var source = new HeadlessHost().Runtime.CreateObject("music").AddComponent<SoundSource>();
        source.Clip = new SoundClip("tone", new short[4410], 1, 44100);
        backend.Play(source);
        Assert.False(backend.IsAvailable);
        Assert.Single(capture.Lines, l => l.Contains("sound: the audio device did not open within 200 ms, running silent"));
        backend.Dispose();
        // Set only after Dispose, which therefore has to return while the callback is still
        // blocked; this then releases the callback.
        never.Set();
    }
}
