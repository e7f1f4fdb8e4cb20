using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Sounds;

/// <summary>Oscillators, envelopes, noise and filters: everything the sounds are made of.</summary>
internal static class Synth
{
    public const double Rate = SoundBuffer.Rate;

    public static double SineWave(double phase) => Sin(TwoPi * phase);

    public static double Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    public static double SawWave(double phase)
    {
        var p = phase - Math.Floor(phase);
        return 2 * p - 1;
    }

    public static double SquareWave(double phase, double duty = 0.5)
    {
        var p = phase - Math.Floor(phase);
        return p < duty ? 1 : -1;
    }

    /// <summary>Quick rise, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Exp(-(t - attack) / decay);
    }

    /// <summary>Rise, hold at full, release, in seconds; zero outside.</summary>
    public static double Gate(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        if (t < attack + hold) return 1;
        var r = t - attack - hold;
        return r < release ? 1 - r / release : 0;
    }

    /// <summary>Renders one voice: the wave is read at an accumulated phase so that pitch can glide.</summary>
    public static void Voice(SoundBuffer b, double start, double length, Func<double, double> hz,
        Func<double, double> wave, Func<double, double> envelope, double amp)
    {
        var i0 = SoundBuffer.At(start);
        var n = SoundBuffer.At(length);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / Rate;
            b.Add(i0 + i, wave(phase) * envelope(t) * amp);
            phase += hz(t) / Rate;
        }
    }

    public static double[] Noise(int n, ulong seed)
    {
        var rng = new Rng(seed);
        var x = new double[n];
        for (var i = 0; i < n; i++) x[i] = rng.Signed();
        return x;
    }

    public static double[] LowPass(double[] x, double cutoff)
    {
        var a = 1 - Exp(-TwoPi * cutoff / Rate);
        var y = new double[x.Length];
        double s = 0;
        for (var i = 0; i < x.Length; i++) y[i] = s += a * (x[i] - s);
        return y;
    }

    public static double[] HighPass(double[] x, double cutoff)
    {
        var low = LowPass(x, cutoff);
        var y = new double[x.Length];
        for (var i = 0; i < x.Length; i++) y[i] = x[i] - low[i];
        return y;
    }

    /// <summary>A state-variable band-pass whose centre follows <paramref name="hz"/> over time.</summary>
    public static double[] BandSweep(double[] x, Func<double, double> hz, double q)
    {
        var y = new double[x.Length];
        double low = 0, band = 0;
        var damp = 1 / q;
        for (var i = 0; i < x.Length; i++)
        {
            var f = 2 * Sin(Pi * Math.Min(hz(i / Rate), Rate / 6) / Rate);
            low += f * band;
            var high = x[i] - low - damp * band;
            band += f * high;
            y[i] = band;
        }
        return y;
    }

    public static double[] Envelope(double[] x, Func<double, double> env)
    {
        var y = new double[x.Length];
        for (var i = 0; i < x.Length; i++) y[i] = x[i] * env(i / Rate);
        return y;
    }

    /// <summary>A struck bar or bell: a few partials, each fading at its own pace.</summary>
    public static void Bell(SoundBuffer b, double start, double hz, double length, double amp, double brightness = 1)
    {
        (double Ratio, double Gain, double Decay)[] partials = { (1, 1, 0.5), (2.0, 0.35 * brightness, 0.22), (3.01, 0.18 * brightness, 0.12), (4.2, 0.1 * brightness, 0.07) };
        foreach (var (ratio, gain, decay) in partials)
            Voice(b, start, length, _ => hz * ratio, SineWave, t => Perc(t, 0.004, decay * length), amp * gain);
    }

    /// <summary>A soft plucked string: a triangle with a bright onset that mellows as it rings.</summary>
    public static void Pluck(SoundBuffer b, double start, double hz, double length, double amp)
    {
        Voice(b, start, length, _ => hz, Triangle, t => Perc(t, 0.003, length * 0.35), amp);
        Voice(b, start, length * 0.5, _ => hz * 2, SineWave, t => Perc(t, 0.002, length * 0.08), amp * 0.3);
    }
}
