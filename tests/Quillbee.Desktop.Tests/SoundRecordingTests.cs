using Quillbee.Engine.Assets;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Audio;
using Xunit.Abstractions;

namespace Quillbee.Desktop.Tests;

public sealed class SoundRecordingTests : IDisposable, IClassFixture<GameRecordings>
{
    /// <summary>
    /// What OpenAL Soft gives each side of a stereo device for a mono source straight ahead, about −4.5 dB
    /// (measured through the wave device: 0.596 for the title music, 0.595 for a plain tone), on top of the
    /// source's own volume.
    /// </summary>
    private const double MONO_GAIN = 0.596;

    /// <summary>Louder than this is heard: the recording of a stopped or muted source is exactly zero.</summary>
    private const float HEARD = 1e-4f;

    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-sound").FullName;
    private readonly GameRecordings _games;
    private readonly ITestOutputHelper _out;

    public SoundRecordingTests(GameRecordings games, ITestOutputHelper output)
    {
        _games = games;
        _out = output;
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The title plays its music at volume 1 with the master volume at 1: the recording is the clip itself, window
    /// after window, at the clip's level times the device's gain for a mono source, the same on both sides.
    /// </summary>
    [WindowFact]
    public void The_title_music_is_heard_unbroken_at_the_clip_s_own_level()
    {
        var sound = _games.Title.Heard();
        Describe("title", sound);
        var windows = FollowMusic(sound, sound.FirstAbove(HEARD));
        foreach (var (_, gain, _) in windows) Assert.InRange(gain, MONO_GAIN * 0.95, MONO_GAIN * 1.05);
        for (var i = 0; i < sound.Left.Length; i++)
            Assert.True(sound.Left[i] == sound.Right[i], $"the two sides differ at {i / (double)sound.Rate:F3} s");
    }

    [WindowFact]
    public void With_the_music_switch_stored_off_the_title_is_silent()
    {
        var sound = _games.Muted.Heard();
        Describe("title, music muted", sound);
        Assert.True(WaveRecording.Peak(sound.Left) < HEARD && WaveRecording.Peak(sound.Right) < HEARD,
            $"peak {Math.Max(WaveRecording.Peak(sound.Left), WaveRecording.Peak(sound.Right)):F5} in {sound.Seconds:F2} s");
    }

    /// <summary>
    /// A level started from the command line passes the title, whose music stops before the level's begins; the
    /// level's is the same clip at three tenths of the title's level.
    /// </summary>
    [WindowFact]
    public void The_level_music_follows_a_silence_at_three_tenths_of_the_title_s_level()
    {
        var title = _games.Title.Heard();
        var titleGain = FollowMusic(title, title.FirstAbove(HEARD)).Average(w => w.Gain);
        var sound = _games.Level.Heard();
        Describe("level 0", sound);
        var start = sound.StartAfterSilence(sound.LastAbove(HEARD), 0.02, HEARD);
        Assert.True(start >= 0, "the level's music is not preceded by a silence: it overlaps the title's");
        foreach (var (_, gain, _) in FollowMusic(sound, start)) Assert.InRange(gain / titleGain, 0.3 * 0.95, 0.3 * 1.05);
    }

    /// <summary>
    /// OpenAL's wave-file device stands in for a sound card: what the game plays lands in a file (2 channels,
    /// 48 kHz, 32-bit float), which must carry the check scene's tone. The tone's clip is half a second of whole
    /// cycles, looped: past its end it goes on with no step steeper than a sine's own and no quiet stretch.
    /// </summary>
    [WindowFact]
    public void The_check_scene_s_tone_reaches_the_sound_device()
    {
        var wav = Path.Combine(_temp, "out.wav");
        var conf = Path.Combine(_temp, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        // Window frames are not paced under Xvfb while the device records in real time: on an idle machine the
        // check scene draws a frame in about 2 ms, so it needs this many for the tone to outlast its half-second clip.
        var (code, output) = GameProcess.Run(_temp, window: true, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf }, "--demo", "--frames", "1000");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("running silent", output);
        var left = WaveRecording.Read(wav).Left;
        var first = Array.FindIndex(left, x => MathF.Abs(x) > 0.01f);
        var last = Array.FindLastIndex(left, x => MathF.Abs(x) > 0.01f);
        Assert.True(first >= 0 && last - first > 4800, $"less than 0.1 s of sound in {left.Length} samples");
        var crossings = 0;
        double energy = 0;
        for (var i = first; i < last; i++)
        {
            if (left[i] < 0 && left[i + 1] >= 0) crossings++;
            energy += left[i] * left[i];
        }
        var hz = crossings / ((last - first) / 48000.0);
        Assert.InRange(hz, DemoScene.TONE_HZ * 0.95, DemoScene.TONE_HZ * 1.05);
        Assert.True(Math.Sqrt(energy / (last - first)) > 0.02);

        Assert.True(last - first > 0.6 * 48000, $"{(last - first) / 48000.0:F2} s of tone does not reach past the clip's end");
        var peak = WaveRecording.Peak(left);
        var steepest = 2 * Math.PI * DemoScene.TONE_HZ / 48000 * peak;
        for (var i = first + 1; i <= last; i++)
            Assert.True(Math.Abs(left[i] - left[i - 1]) < steepest * 1.2, $"a click at {i / 48000.0:F3} s: {left[i - 1]:F4} to {left[i]:F4}");
        for (var at = first; at + 480 <= last; at += 480)
        {
            var rms = WaveRecording.Rms(left.AsSpan(at, 480));
            Assert.True(rms > peak / Math.Sqrt(2) * 0.8, $"the tone drops to {rms:F4} at {at / 48000.0:F3} s");
        }
    }

    /// <summary>The music from <paramref name="start"/> to the end of the recording, at least a second of it, all of it the clip.</summary>
    private List<(double At, double Gain, double Correlation)> FollowMusic(WaveRecording sound, int start)
    {
        var end = sound.LastAbove(HEARD);
        Assert.True(start >= 0 && end - start > sound.Rate, $"less than a second of music in {sound.Seconds:F2} s");
        var windows = sound.Follow(WaveRecording.Resample(Music.Value, sound.Rate), start, end);
        _out.WriteLine($"music from {start / (double)sound.Rate:F3} s: " + string.Join(" ", windows.Select(w => $"{w.At:F1}:{w.Gain:F4}/{w.Correlation:F4}")));
        foreach (var (at, _, correlation) in windows)
            Assert.True(correlation > 0.99, $"at {at:F2} s the sound is not the music (correlation {correlation:F3}): a click, a gap or another sound");
        return windows;
    }

    private void Describe(string name, WaveRecording sound) =>
        _out.WriteLine($"{name}: {sound.Seconds:F2} s, peak {WaveRecording.Peak(sound.Left):F4}, RMS per half second " +
                       string.Join(" ", sound.WindowRms(0.5).Select(r => r.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))));

    private static readonly Lazy<SoundClip> Music = new(() =>
        WavLoader.Decode("gameBGSound", File.ReadAllBytes(Path.Combine(ContentFolder.Find()!, "sounds", "gameBGSound.wav"))));
}
