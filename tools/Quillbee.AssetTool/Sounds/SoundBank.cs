/*
 * Synthesises the game's sound effects from oscillators, filtered noise and envelopes, and takes
 * the background music from Tune. All pairs each clip name with a loop flag and a recipe, which
 * runs only when Render calls Make. Render then removes any offset, fades one-shot clips, levels
 * the result and quantises it to 16 bits; Write stores that as a WAV. Recipes layer voices and
 * noise into a SoundBuffer, with times in seconds from the start of each voice. Noise and random
 * choices use fixed seeds, so a recipe repeats its result on each run.
 */
using static Quillbee.AssetTool.DetMath;
using static Quillbee.AssetTool.Sounds.Synth;

namespace Quillbee.AssetTool.Sounds;

/// <summary>The game's nineteen sound clips, named as the sound list names them, and how each is made.</summary>
internal static class SoundBank
{
    /// <summary>Length of the paw-step loop: three walk cycles at 30 frames per second (one second).</summary>
    public const int RunLoopSamples = SoundBuffer.Rate * 3 * Clips.CatClips.WalkFrames / 30;

    /// <summary>Two pats per walk cycle: the diagonal pairs of feet land together.</summary>
    private const int RunPats = 6;

    /// <summary>
    /// Sorting by ordinal name makes the order independent of how the entries are listed here and
    /// of the machine's culture.
    /// </summary>
    public static IReadOnlyList<SoundDef> All() => new[]
    {
        new SoundDef("winSound", false, Win),
        new SoundDef("failSound", false, Fail),
        new SoundDef("mouseDownSound", false, () => Click(1)),
        new SoundDef("mouseUpSound", false, () => Click(1.35)),
        new SoundDef("gameBGSound", true, Tune.Make),
        new SoundDef("okSound", false, Ok),
        new SoundDef("warnSound", false, Warn),
        new SoundDef("getCoinSound", false, Coin),
        new SoundDef("coinFlySound", false, CoinFly),
        new SoundDef("playerDieSound", false, Meow),
        new SoundDef("playerRunSound", true, PawSteps),
        new SoundDef("playerAttackSound", false, Swish),
        new SoundDef("playerJumpSound", false, Boing),
        new SoundDef("enemyShootSound", false, PopGun),
        new SoundDef("enemyDieSound", false, Puff),
        new SoundDef("hitSound", false, Thud),
        new SoundDef("openCageSound", false, Creak),
        new SoundDef("dropWaterSound", false, Gurgle),
        new SoundDef("carSound", false, Car),
    }.OrderBy(s => s.Name, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Works in place on the samples the recipe returns. Normalise sets the overall level at the
    /// end, so the gains in the recipes decide the balance between layers, not how loud the clip
    /// ends up.
    /// </summary>
    public static short[] Render(SoundDef def)
    {
        var x = def.Make().Samples;
        // No offset from silence: pulse waves and lopsided mixes leave one, and it costs headroom and clicks on
        // start and stop. A loop loses its mean exactly (a filter's memory would not wrap round).
        if (def.Loop)
        {
            // A plain loop: a vectorised sum may add in another order on another processor.
            double sum = 0;
            for (var i = 0; i < x.Length; i++) sum += x[i];
            var mean = sum / x.Length;
            for (var i = 0; i < x.Length; i++) x[i] -= mean;
        }
        else
        {
            // The filter returns a new array, so its result is copied back into x for the steps
            // that follow.
            var blocked = HighPass(x, 20);
            Array.Copy(blocked, x, x.Length);
        }
        // Fade before levelling, so that the level is measured on what is heard.
        if (!def.Loop) Loudness.Fade(x);
        // Loops skip the fade above because a dip at both ends would be heard at each repeat.
        Loudness.Normalise(x);
        return WavCodec.Quantise(x);
    }

    public static void Write(SoundDef def, OutputSet output) => output.Add($"sounds/{def.Name}.wav", WavCodec.Write(Render(def)));

    /// <summary>
    /// An empty one-shot buffer; the false means that it does not loop, unlike the one PawSteps
    /// creates.
    /// </summary>
    private static SoundBuffer Buffer(double seconds) => new(SoundBuffer.At(seconds), false);

    /// <summary>
    /// One recipe serves press and release: pitch scales both the tone's starting frequency and the
    /// noise cutoff, so release at 1.35 sounds brighter.
    /// </summary>
    private static SoundBuffer Click(double pitch)
    {
        var b = Buffer(0.07);
        // The tone drops by 6000 Hz per second whatever the pitch: 1900 to 1540 Hz over 0.06 s for
        // press, 2565 to 2205 Hz for release.
        Voice(b, 0, 0.06, t => 1900 * pitch - 6000 * t, SineWave, t => Perc(t, 0.0008, 0.012), 0.8);
        var tick = LowPass(Noise(SoundBuffer.At(0.02), 0xC11C), 4000 * pitch);
        b.Mix(Envelope(tick, t => Perc(t, 0.0003, 0.003)), 0, 0.6);
        return b;
    }

    /// <summary>
    /// Four rising notes 0.11 s apart lead into a five-note chord at 0.48 s, with quiet high bells
    /// on top. The chord lasts 1.5 s and ends at 1.98 s, just inside the 2 s buffer, so lengthening
    /// it means lengthening the buffer too.
    /// </summary>
    private static SoundBuffer Win()
    {
        var b = Buffer(2.0);
        double[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++) Bell(b, i * 0.11, NoteHz(notes[i]), 0.7, 0.35);
        foreach (var n in new double[] { 72, 76, 79, 84, 88 }) Bell(b, 0.48, NoteHz(n), 1.5, 0.2);
        var rng = new Rng(0x5A4C);
        for (var i = 0; i < 8; i++) Bell(b, 0.55 + i * 0.11, NoteHz(96 + rng.Int(3) * 4), 0.25, 0.06);
        return b;
    }

    private static SoundBuffer Fail()
    {
        // Four falling trombone-like notes, the last one sagging and wobbling.
        var b = Buffer(2.4);
        double[] notes = { 67, 66, 65 };
        for (var i = 0; i < notes.Length; i++)
        {
            // Subtracting 12 semitones plays the written note an octave lower.
            var hz = NoteHz(notes[i] - 12);
            Voice(b, i * 0.42, 0.4, _ => hz, SawWave, t => Gate(t, 0.03, 0.25, 0.1), 0.3);
        }
        var last = NoteHz(64 - 12);
        // Starts at 3 * 0.42 = 1.26 s, where a fourth note would fall. The pitch sinks by 5
        // percent over one second while a 5.5 Hz vibrato moves it 1.2 percent each way.
        Voice(b, 1.26, 1.1, t => last * (1 - 0.05 * Ease(t / 1.0)) * (1 + 0.012 * Sin(TwoPi * 5.5 * t)), SawWave, t => Gate(t, 0.03, 0.75, 0.3), 0.3);
        // Two low-passes in a row cut the saw's harsh upper harmonics more steeply than one would.
        // They return new arrays, so the result is copied back into the buffer.
        var soft = LowPass(LowPass(b.Samples, 1400), 2200);
        Array.Copy(soft, b.Samples, soft.Length);
        return b;
    }

    private static SoundBuffer Ok()
    {
        var b = Buffer(0.6);
        Bell(b, 0, NoteHz(88), 0.35, 0.4);
        Bell(b, 0.09, NoteHz(93), 0.5, 0.4);
        return b;
    }

    /// <summary>
    /// Two equal beeps: each lasts 0.18 s and they start 0.22 s apart, which leaves a 0.04 s gap.
    /// </summary>
    private static SoundBuffer Warn()
    {
        var b = Buffer(0.55);
        for (var k = 0; k < 2; k++)
            Voice(b, k * 0.22, 0.18, _ => NoteHz(57), p => SquareWave(p), t => Gate(t, 0.005, 0.14, 0.03), 0.25);
        var soft = LowPass(b.Samples, 1800);
        Array.Copy(soft, b.Samples, soft.Length);
        return b;
    }

    private static SoundBuffer Coin()
    {
        var b = Buffer(0.3);
        Voice(b, 0, 0.06, _ => NoteHz(83), p => SquareWave(p, 0.25), t => Gate(t, 0.002, 0.04, 0.01), 0.22);
        // Five semitones above the first note and starting 5 ms before that voice ends, so the
        // pair is heard as one quick jump.
        Voice(b, 0.055, 0.24, _ => NoteHz(88), p => SquareWave(p, 0.25), t => Perc(t, 0.002, 0.07), 0.22);
        var soft = LowPass(b.Samples, 6000);
        Array.Copy(soft, b.Samples, soft.Length);
        return b;
    }

    private static SoundBuffer CoinFly()
    {
        var n = SoundBuffer.At(0.65);
        var b = new SoundBuffer(n, false);
        // The band of noise climbs from 600 to 4800 Hz over the clip's 0.65 s.
        var air = BandSweep(Noise(n, 0xF1F1), t => 600 + 4200 * t / 0.65, 3);
        // A squared sine swells from nothing to full at the middle and back; a quarter of the way
        // in it stands at 0.5.
        b.Mix(Envelope(air, t => Sin(Pi * Clamp01(t / 0.65)) * Sin(Pi * Clamp01(t / 0.65))), 0, 0.9);
        for (var i = 0; i < 4; i++) Bell(b, 0.15 + i * 0.1, NoteHz(96 + i * 2), 0.2, 0.05);
        return b;
    }

    private static SoundBuffer Meow()
    {
        // "mee-ow": a buzzy voice through two vowel formants that open and close while the pitch rises and sinks.
        const double len = 0.95;
        var n = SoundBuffer.At(len);
        var voice = new SoundBuffer(n, false);
        Voice(voice, 0, len, t =>
        {
            var k = t / len;
            // Rises from 560 to 820 Hz in the first 30 percent, then sinks to 430. Both branches
            // meet at 820, so the pitch does not jump.
            var contour = k < 0.3 ? Lerp(560, 820, Ease(k / 0.3)) : Lerp(820, 430, Ease((k - 0.3) / 0.7));
            return contour * (1 + 0.015 * Sin(TwoPi * 7 * t));
        }, SawWave, t => Gate(t, 0.06, len - 0.36, 0.3), 0.5);
        var f1 = BandSweep(voice.Samples, t => Lerp(700, 1100, Sin(Pi * Clamp01(t / len))), 5);
        // The factor 1.2 makes the upper formant peak at about 42 percent of the length, before
        // the lower one at half. The clamp holds it at 1800 Hz once the sine has come back to
        // zero.
        var f2 = BandSweep(voice.Samples, t => Lerp(1800, 2600, Sin(Pi * Clamp01(t / len * 1.2))), 7);
        var b = Buffer(len + 0.05);
        // Only the two filtered copies are mixed; the raw buzz itself is not heard.
        b.Mix(f1, 0, 1);
        b.Mix(f2, 0, 0.5);
        return b;
    }

    private static SoundBuffer PawSteps()
    {
        // Soft pats, a little different each, tails wrapped over the loop point.
        var b = new SoundBuffer(RunLoopSamples, true);
        // For the one-second loop of 44100 samples the pats fall 7350 samples apart. The loop
        // length should stay divisible by RunPats, or the last gap differs from the others.
        var step = RunLoopSamples / RunPats;
        for (var k = 0; k < RunPats; k++)
        {
            var at = k * step;
            // Adding k to the seed gives each pat its own noise, and the cutoff runs through 900,
            // 990, 1080 and 1170 before starting again.
            var pat = LowPass(Noise(SoundBuffer.At(0.09), 0x9A75 + (ulong)k), 900 + 90 * (k % 4));
            b.Mix(Envelope(pat, t => Perc(t, 0.004, 0.02)), at, 1.3);
            var thump = new SoundBuffer(SoundBuffer.At(0.1), false);
            // Alternate steps start at 150 and 135 Hz; each falls by 30 Hz over its 0.1 s.
            Voice(thump, 0, 0.1, t => (k % 2 == 0 ? 150 : 135) - 300 * t, SineWave, t => Perc(t, 0.003, 0.025), 0.7);
            b.Mix(thump.Samples, at, 1);
        }
        return b;
    }

    private static SoundBuffer Swish()
    {
        const double len = 0.32;
        var n = SoundBuffer.At(len);
        var b = new SoundBuffer(n, false);
        // The band falls from 5200 to 700 Hz, so the rush of air darkens as it passes.
        var air = BandSweep(Noise(n, 0x5715), t => Lerp(5200, 700, Ease(t / len)), 2.5);
        b.Mix(Envelope(air, t => Perc(t, 0.03, 0.07)), 0, 1);
        return b;
    }

    private static SoundBuffer Boing()
    {
        var b = Buffer(0.5);
        // The pitch springs from 180 to 700 Hz in 0.12 s, with an 11 Hz wobble of 8 percent that
        // dies away.
        Voice(b, 0, 0.48, t => (180 + 520 * Ease(t / 0.12)) * (1 + 0.08 * Sin(TwoPi * 11 * t) * Exp(-t / 0.2)),
            p => SineWave(p) + 0.25 * SineWave(2 * p), t => Perc(t, 0.005, 0.16), 0.6);
        return b;
    }

    private static SoundBuffer PopGun()
    {
        var b = Buffer(0.3);
        // Drops from 1040 Hz to about 471 Hz within 18 ms and settles towards 140 Hz, which makes
        // the pop.
        Voice(b, 0, 0.12, t => 900 * Exp(-t / 0.018) + 140, SineWave, t => Perc(t, 0.001, 0.03), 0.9);
        var burst = LowPass(Noise(SoundBuffer.At(0.08), 0x909), 3000);
        b.Mix(Envelope(burst, t => Perc(t, 0.0005, 0.012)), 0, 1.0);
        Voice(b, 0.02, 0.15, _ => 420, Triangle, t => Perc(t, 0.002, 0.03), 0.25);
        return b;
    }

    private static SoundBuffer Puff()
    {
        const double len = 0.6;
        var n = SoundBuffer.At(len);
        var b = new SoundBuffer(n, false);
        var air = BandSweep(Noise(n, 0x9FF), t => Lerp(1400, 300, t / len), 1.2);
        b.Mix(Envelope(air, t => Perc(t, 0.02, 0.14)), 0, 1);
        // Falls from 320 to 180 Hz in 0.35 s; the line would reach zero at 0.8 s, so a longer
        // voice needs a gentler slope.
        Voice(b, 0, 0.35, t => 320 - 400 * t, SineWave, t => Perc(t, 0.005, 0.08), 0.35);
        return b;
    }

    private static SoundBuffer Thud()
    {
        var b = Buffer(0.55);
        // Starts at 95 Hz and sinks towards 45, passing about 63 Hz after 50 ms.
        Voice(b, 0, 0.5, t => 45 + 50 * Exp(-t / 0.05), SineWave, t => Perc(t, 0.002, 0.12), 1);
        var crunch = LowPass(Noise(SoundBuffer.At(0.1), 0x7D0D), 1200);
        b.Mix(Envelope(crunch, t => Perc(t, 0.001, 0.025)), 0, 0.9);
        return b;
    }

    private static SoundBuffer Creak()
    {
        // A rusty hinge: a rough saw whose pitch wanders and stutters, then the door knocks open.
        const double len = 1.0;
        var n = SoundBuffer.At(len);
        var rng = new Rng(0xC2EA);
        var wobble = new double[64];
        for (var i = 0; i < wobble.Length; i++) wobble[i] = rng.Signed();
        // Reads a smooth random curve: 64 points spread over 0.75 s, joined by straight lines. At
        // t = 0.375, x is 31.5, halfway between points 31 and 32. Capping i at 62 keeps i + 1
        // inside the array when t reaches 0.75.
        double Wander(double t)
        {
            var x = t / 0.75 * (wobble.Length - 1);
            var i = Math.Min((int)x, wobble.Length - 2);
            return Lerp(wobble[i], wobble[i + 1], x - i);
        }
        var raw = new SoundBuffer(n, false);
        // The same curve bends the pitch and shifts the timing of the on-off pulses, so the
        // stutter is uneven in step with the pitch.
        Voice(raw, 0, 0.75, t => 190 + 70 * Sin(Pi * t / 0.75) + 25 * Wander(t), SawWave,
            t => Gate(t, 0.04, 0.6, 0.1) * (0.6 + 0.4 * SquareWave(t * 31 + 0.3 * Wander(t), 0.7)), 0.6);
        var b = Buffer(len);
        b.Mix(BandSweep(raw.Samples, t => 1200 + 400 * Sin(TwoPi * 1.3 * t), 3), 0, 1);
        // A quarter of the unfiltered saw goes back in to keep some roughness beside the swept
        // band.
        b.Mix(raw.Samples, 0, 0.25);
        Voice(b, 0.74, 0.25, _ => 330, p => SineWave(p) + 0.5 * SineWave(2.76 * p), t => Perc(t, 0.001, 0.05), 0.5);
        var knock = LowPass(Noise(SoundBuffer.At(0.05), 0xC10C), 2500);
        // Mix takes its position in samples while Voice takes seconds, so At converts 0.74 to line
        // the knock up with the tone above.
        b.Mix(Envelope(knock, t => Perc(t, 0.0005, 0.01)), SoundBuffer.At(0.74), 0.6);
        return b;
    }

    private static SoundBuffer Gurgle()
    {
        const double len = 1.7;
        var n = SoundBuffer.At(len);
        var b = new SoundBuffer(n, false);
        var rush = BandSweep(Noise(n, 0x6A6A), t => 500 + 150 * Sin(TwoPi * 3 * t), 2);
        b.Mix(Envelope(rush, t => Gate(t, 0.1, 1.2, 0.4)), 0, 0.35);
        var rng = new Rng(0xB0B1);
        // Each bubble draws its time, pitch and gain from one generator in turn, so adding or
        // reordering a draw changes the bubbles after it. Starts stop 0.2 s before the end, which
        // leaves room for the 0.08 s voice.
        for (var i = 0; i < 26; i++)
        {
            var at = rng.Range(0, len - 0.2);
            var f0 = rng.Range(250, 700);
            // The pitch rises by 48 percent over the bubble's 0.08 s.
            Voice(b, at, 0.08, t => f0 * (1 + 6 * t), SineWave, t => Perc(t, 0.003, 0.02), rng.Range(0.25, 0.5));
        }
        return b;
    }

    private static SoundBuffer Car()
    {
        const double len = 2.1;
        var b = Buffer(len);
        // Horn: two short honks of a bright major third.
        foreach (var at in new[] { 0.0, 0.3 })
            foreach (var note in new double[] { 65, 69 })
                Voice(b, at, 0.22, _ => NoteHz(note), p => SquareWave(p, 0.4), t => Gate(t, 0.01, 0.17, 0.04), 0.14);
        // The horn is filtered before the engine is mixed in, so this cutoff does not touch the
        // engine, which has its own darker filters.
        var horn = LowPass(b.Samples, 2500);
        Array.Copy(horn, b.Samples, horn.Length);
        // Engine: a low saw pulsed by its firing, revving up as the car pulls away.
        var engine = new SoundBuffer(b.Length, false);
        // Enters under the second honk and runs to the end of the clip; attack, hold and release
        // add up to the same 1.65 s. The square wave at half the phase alters every other cycle,
        // which gives the uneven beat.
        Voice(engine, 0.45, len - 0.45, t => 50 + 30 * Ease(t / 1.2),
            p => SawWave(p) * (0.7 + 0.3 * SquareWave(p * 0.5)), t => Gate(t, 0.15, 1.0, 0.5), 0.7);
        b.Mix(LowPass(LowPass(engine.Samples, 500), 700), 0, 1);
        return b;
    }
}
