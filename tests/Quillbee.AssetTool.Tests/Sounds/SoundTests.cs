using Quillbee.AssetTool.Sounds;

namespace Quillbee.AssetTool.Tests.Sounds;

public sealed class SoundTests
{
    /// <summary>The game's sound list: every clip it can play, by name.</summary>
    private static readonly string[] Names =
    {
        "winSound", "failSound", "mouseDownSound", "mouseUpSound", "gameBGSound", "okSound", "warnSound",
        "getCoinSound", "coinFlySound", "playerDieSound", "playerRunSound", "playerAttackSound", "playerJumpSound",
        "enemyShootSound", "enemyDieSound", "hitSound", "openCageSound", "dropWaterSound", "carSound",
    };

    public static readonly TheoryData<string> SoundList = new(Names);

    private static readonly string[] Loops = { "gameBGSound", "playerRunSound" };

    /// <summary>How far from the common level a clip may sit and still count as "the same loudness".</summary>
    private const double RmsBandDb = 1.0;

    private static double[] Load(string name)
    {
        var (rate, channels, bits, samples) = WavCodec.Read(File.ReadAllBytes(Content.PathOf($"sounds/{name}.wav")));
        Assert.Equal((44100, 1, 16), (rate, channels, bits));
        return samples.Select(s => s / 32768.0).ToArray();
    }

    [Fact]
    public void The_sounds_folder_holds_exactly_the_sound_list()
    {
        var files = Directory.EnumerateFiles(Content.PathOf("sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(Names.Order(StringComparer.Ordinal), files);
    }

    [Theory]
    [MemberData(nameof(SoundList))]
    public void Each_clip_is_levelled_unclipped_and_silent_at_its_ends(string name)
    {
        var x = Load(name);
        var peakDb = Loudness.ToDb(Loudness.Peak(x));
        var rmsDb = Loudness.ToDb(Loudness.Rms(x));
        Assert.True(peakDb <= Loudness.CeilingDb, $"{name}: peak {peakDb:0.00} dBFS above {Loudness.CeilingDb} dBFS");
        Assert.True(Math.Abs(rmsDb - Loudness.TargetRmsDb) <= RmsBandDb, $"{name}: RMS {rmsDb:0.00} dBFS, level is {Loudness.TargetRmsDb} dBFS");
        Assert.DoesNotContain(x, v => Math.Abs(v) >= 32767 / 32768.0);
        // An offset from silence wastes headroom and thumps when the sound starts and stops.
        Assert.True(Math.Abs(x.Average()) <= 0.002, $"{name}: offset {x.Average():0.0000}");
        if (Loops.Contains(name)) return;
        // A one-shot starts and stops at rest: no click when it begins or is cut off at its end.
        Assert.True(Math.Abs(x[0]) < 0.002 && Math.Abs(x[^1]) < 0.002, $"{name}: ends at {x[0]:0.0000} / {x[^1]:0.0000}");
        Assert.InRange(x.Length / 44100.0, 0.05, 3.0);
    }

    [Fact]
    public void The_background_tune_lasts_half_a_minute_to_a_minute()
    {
        Assert.InRange(Load("gameBGSound").Length / 44100.0, 30.0, 60.0);
    }

    [Theory]
    [InlineData("gameBGSound", true)]
    [InlineData("playerRunSound", false)]
    public void A_loop_joins_its_end_to_its_start_without_a_seam(string name, bool continuous)
    {
        var seam = LoopSeam.Measure(Load(name));
        Assert.True(seam.Seamless, $"{name}: {seam}");
        // Paw steps rest between pats; the tune never does, so it must not thin out at the join either.
        if (continuous) Assert.True(seam.Steady, $"{name}: {seam}");
    }

    /// <summary>The seam check itself must pass a loop of whole periods and catch the faults it is there for: a
    /// loop cut in mid-period (a jump at the join) and one that fades out before it starts again.</summary>
    [Theory]
    [InlineData(440.0, 0.0, true, true)]
    [InlineData(440.25, 0.0, false, true)]
    [InlineData(440.0, 0.3, true, false)]
    public void The_seam_check_tells_a_clean_loop_from_a_broken_one(double hz, double fadeSeconds, bool seamless, bool steady)
    {
        var x = new double[44100];
        for (var i = 0; i < x.Length; i++) x[i] = 0.3 * Math.Sin(2 * Math.PI * hz * i / 44100);
        var fade = (int)(fadeSeconds * 44100);
        for (var i = 0; i < fade; i++) x[x.Length - 1 - i] *= i / (double)fade;
        var seam = LoopSeam.Measure(x);
        Assert.Equal((seamless, steady), (seam.Seamless, seam.Steady));
    }
}
