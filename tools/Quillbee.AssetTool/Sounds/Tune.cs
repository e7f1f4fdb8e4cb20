/*
 * Composes the loop from tables. Make walks the bars once, turning chords, roots and melody into
 * plucks, bells and drum hits in three looping buffers of equal length, then adds echoes of the
 * lead and sums everything into the first. The lead has its own buffer so that it alone is echoed.
 * Seconds turns bar and beat into start times, and SoundBuffer.Add wraps what rings past the end.
 * Noise seeds are computed from bar and beat, so a hit keeps its seed from run to run.
 */
using static Quillbee.AssetTool.DetMath;
using static Quillbee.AssetTool.Sounds.Synth;

namespace Quillbee.AssetTool.Sounds;

/// <summary>
/// The background tune: sixteen bars of 4/4 at 120 beats a minute, exactly 32 seconds, written as a circle:
/// every note, echo and tail that rings past the last bar sounds again at the first, so the loop has no seam.
/// </summary>
internal static class Tune
{
    public const int Bars = 16;
    public const int BeatsPerBar = 4;
    /// <summary>
    /// Half a second is 22050 samples, a whole number, so beats and half-beats (11025) start
    /// exactly on a sample and Length has no rounding in it.
    /// </summary>
    public const int SamplesPerBeat = SoundBuffer.Rate / 2;
    public const int Length = Bars * BeatsPerBar * SamplesPerBeat;

    /// <summary>
    /// Chords, Roots and Melody are all indexed by bar, so each needs at least Bars rows, or Make
    /// runs off the end.
    /// </summary>
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 },
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 62, 65 }, new[] { 55, 59, 62 },
        new[] { 57, 60, 65 }, new[] { 55, 59, 62 }, new[] { 55, 59, 64 }, new[] { 57, 60, 64 },
        new[] { 57, 60, 65 }, new[] { 55, 59, 62 }, new[] { 60, 64, 67 }, new[] { 55, 59, 65 },
    };

    private static readonly int[] Roots = { 48, 45, 41, 43, 48, 45, 50, 43, 41, 43, 40, 45, 41, 43, 48, 43 };

    /// <summary>Melody per bar: (beat, note, beats).</summary>
    private static readonly (double Beat, int Note, double Len)[][] Melody =
    {
        new[] { (0.0, 76, 1.0), (1, 79, 0.5), (1.5, 76, 0.5), (2, 72, 1), (3, 74, 1) },
        new[] { (0.0, 76, 1.5), (1.5, 72, 0.5), (2, 69, 2) },
        new[] { (0.0, 77, 1.0), (1, 81, 0.5), (1.5, 77, 0.5), (2, 72, 1), (3, 74, 0.5), (3.5, 76, 0.5) },
        new[] { (0.0, 74, 1.5), (1.5, 71, 0.5), (2, 67, 1.5) },
        new[] { (0.0, 76, 0.5), (0.5, 76, 0.5), (1, 79, 1), (2, 84, 1), (3, 83, 0.5), (3.5, 81, 0.5) },
        new[] { (0.0, 79, 1.0), (1, 76, 1), (2, 72, 1.5), (3.5, 76, 0.5) },
        new[] { (0.0, 77, 1.0), (1, 76, 0.5), (1.5, 74, 0.5), (2, 69, 1), (3, 74, 1) },
        new[] { (0.0, 71, 1.0), (1, 74, 1), (2, 79, 2) },
        new[] { (0.0, 81, 1.5), (1.5, 79, 0.5), (2, 77, 1), (3, 72, 1) },
        new[] { (0.0, 71, 1.5), (1.5, 74, 0.5), (2, 79, 1), (3, 77, 1) },
        new[] { (0.0, 76, 1.0), (1, 79, 1), (2, 83, 1.5), (3.5, 81, 0.5) },
        new[] { (0.0, 81, 1.0), (1, 76, 1), (2, 72, 2) },
        new[] { (0.0, 77, 0.5), (0.5, 79, 0.5), (1, 81, 1), (2, 84, 1), (3, 81, 1) },
        new[] { (0.0, 79, 1.0), (1, 77, 0.5), (1.5, 76, 0.5), (2, 74, 2) },
        new[] { (0.0, 76, 1.0), (1, 74, 0.5), (1.5, 72, 0.5), (2, 76, 1), (3, 79, 1) },
        new[] { (0.0, 77, 1.0), (1, 74, 1), (2, 71, 1), (3, 67, 1) },
    };

    /// <summary>
    /// Bar 2, beat 1.5 is 9.5 beats from the start, or 4.75 seconds. The double cast keeps the
    /// division from truncating.
    /// </summary>
    private static double Seconds(int bar, double beat) => (bar * BeatsPerBar + beat) * SamplesPerBeat / (double)SoundBuffer.Rate;

    public static SoundBuffer Make()
    {
        var mix = new SoundBuffer(Length, true);
        var lead = new SoundBuffer(Length, true);
        var drums = new SoundBuffer(Length, true);
        for (var bar = 0; bar < Bars; bar++)
        {
            // Bass on one and three, a walking note before the next bar.
            var root = NoteHz(Roots[bar] - 12);
            Pluck(mix, Seconds(bar, 0), root, 0.9, 0.55);
            Pluck(mix, Seconds(bar, 2), root, 0.9, 0.45);
            // In the last bar this starts at 31.75 seconds and lasts 0.4, so its final 0.15
            // seconds land at the start of the loop.
            Pluck(mix, Seconds(bar, 3.5), NoteHz(Roots[bar] - 12 + 7), 0.4, 0.3);
            // Off-beat strums of the chord: the light, bouncy part.
            foreach (var beat in new[] { 1.0, 3.0, 3.5 })
                for (var k = 0; k < Chords[bar].Length; k++)
                    Pluck(mix, Seconds(bar, beat) + k * 0.012, NoteHz(Chords[bar][k]), 0.45, 0.12);
            foreach (var (beat, note, len) in Melody[bar])
                Bell(lead, Seconds(bar, beat), NoteHz(note), Math.Max(0.35, len * 0.5 + 0.25), 0.28, 0.7);
            for (var beat = 0; beat < BeatsPerBar; beat++)
            {
                // Even beats get the kick, odd ones the snap. The seed differs for each beat, so
                // no two snaps share the same noise seed.
                if (beat % 2 == 0) Kick(drums, Seconds(bar, beat));
                else Snap(drums, Seconds(bar, beat), (ulong)(bar * 4 + beat));
                Shaker(drums, Seconds(bar, beat + 0.5), (ulong)(bar * 8 + beat * 2 + 1), 0.06);
                Shaker(drums, Seconds(bar, beat), (ulong)(bar * 8 + beat * 2), 0.03);
            }
        }
        // An echo on the lead, three-quarters of a beat late, taken around the circle.
        var delay = SamplesPerBeat * 3 / 4;
        // Echoes go to a separate array because the taps read the dry lead; written in place,
        // later samples would echo earlier echoes.
        var echoed = new double[Length];
        for (var i = 0; i < Length; i++)
        {
            var e = lead.Samples[i];
            var g = 0.32;
            // Taps weigh 0.32, 0.112 and 0.0392. Adding Length before the second remainder lifts a
            // negative index: at i = 0 the first tap reads 1411200 - 16537 = 1394663.
            for (var tap = 1; tap <= 3; tap++, g *= 0.35)
                e += g * lead.Samples[((i - tap * delay) % Length + Length) % Length];
            echoed[i] = e;
        }
        for (var i = 0; i < Length; i++) mix.Samples[i] += echoed[i] + drums.Samples[i];
        return mix;
    }

    /// <summary>
    /// Pitch drops from 138 Hz towards 48 Hz, about 81 Hz after 0.03 seconds; Voice accumulates
    /// phase, so the glide has no jumps.
    /// </summary>
    private static void Kick(SoundBuffer b, double at) =>
        Voice(b, at, 0.25, t => 48 + 90 * Exp(-t / 0.03), SineWave, t => Perc(t, 0.002, 0.07), 0.5);

    private static void Snap(SoundBuffer b, double at, ulong seed)
    {
        var n = SoundBuffer.At(0.12);
        var noise = BandSweep(Noise(n, 0x5A0 + seed), _ => 1800, 1.5);
        var i0 = SoundBuffer.At(at);
        for (var i = 0; i < n; i++) b.Add(i0 + i, noise[i] * Perc(i / Rate, 0.001, 0.03) * 0.35);
    }

    /// <summary>
    /// The factor 3 scales amp, so the envelope peaks at 0.18 for off-beats and 0.09 for beats.
    /// </summary>
    private static void Shaker(SoundBuffer b, double at, ulong seed, double amp)
    {
        var n = SoundBuffer.At(0.06);
        var noise = HighPass(Noise(n, 0x5A4E + seed), 6000);
        var i0 = SoundBuffer.At(at);
        for (var i = 0; i < n; i++) b.Add(i0 + i, noise[i] * Perc(i / Rate, 0.004, 0.012) * amp * 3);
    }
}
