namespace Quillbee.Desktop.Tests;

/// <summary>
/// Runs of the real game, each with OpenAL's wave-file device for a sound card: the title, the title with the
/// music switch stored off, and level 0 started from the command line. All of them start together the first time
/// a test asks for one (each under its own display), so that listening costs about one run's time.
/// </summary>
public sealed class GameRecordings : IDisposable
{
    /// <summary>Enough frames for a few seconds of sound on a fast machine; a slow one only records longer.</summary>
    private const int FRAMES = 300;

    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-recordings").FullName;
    private readonly Lazy<Task<Recorded>[]> _runs;

    public GameRecordings()
    {
        _runs = new Lazy<Task<Recorded>[]>(() =>
        [
            Record("title", "{\"consentPersonalisedAds\": 0}"),
            Record("muted", "{\"consentPersonalisedAds\": 0, \"AudioManager_musicMute\": 1}"),
            // The first-start help would open over the level and hold it, its music too: this is about the music.
            Record("level", "{\"consentPersonalisedAds\": 0, \"alreadyTutorial\": 1}", "--level", "0"),
        ]);
    }

    internal Recorded Title => _runs.Value[0].GetAwaiter().GetResult();
    internal Recorded Muted => _runs.Value[1].GetAwaiter().GetResult();
    internal Recorded Level => _runs.Value[2].GetAwaiter().GetResult();

    public void Dispose()
    {
        if (_runs.IsValueCreated)
        {
            try { Task.WaitAll(_runs.Value); }
            catch (AggregateException) { /* the test that asked for the run has reported it */ }
        }
        Directory.Delete(_temp, recursive: true);
    }

    private Task<Recorded> Record(string name, string settings, params string[] args) => Task.Run(() =>
    {
        var root = Path.Combine(_temp, name);
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // An answer to the consent question, so that its dialog does not wait for a tap.
        File.WriteAllText(Path.Combine(root, "data", "settings.json"), settings);
        var wav = Path.Combine(root, "out.wav");
        var conf = Path.Combine(root, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var (code, output) = GameProcess.Run(root, window: true, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf },
            [.. args, "--frames", FRAMES.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return new Recorded(name, code, output, File.Exists(wav) ? WaveRecording.Read(wav) : null);
    });

    internal sealed record Recorded(string Name, int ExitCode, string Output, WaveRecording? Sound)
    {
        /// <summary>The recording of a run that ended well and had a sound device; anything else fails the test.</summary>
        public WaveRecording Heard()
        {
            Assert.True(ExitCode == 0, $"{Name}: exit code {ExitCode}\n{Output}");
            Assert.DoesNotContain("running silent", Output);
            Assert.True(Sound != null, $"{Name}: the sound device wrote no file\n{Output}");
            Assert.True(Sound.Seconds > 1, $"{Name}: only {Sound.Seconds:F2} s recorded");
            return Sound;
        }
    }
}
