using static Quillbee.AssetTool.DetMath;

namespace Quillbee.AssetTool.Sounds;

/// <summary>Brings every clip to one loudness: the same RMS level, peaks held under −1 dBFS by a soft knee.</summary>
internal static class Loudness
{
    public const double TargetRmsDb = -18;
    public const double CeilingDb = -1;

    public static double ToDb(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-12));

    public static double FromDb(double db) => Pow2(db / 20 * 3.321928094887362);

    public static double Rms(IReadOnlyList<double> x)
    {
        double sum = 0;
        for (var i = 0; i < x.Count; i++) sum += x[i] * x[i];
        return Math.Sqrt(sum / Math.Max(1, x.Count));
    }

    public static double Peak(IReadOnlyList<double> x)
    {
        double p = 0;
        for (var i = 0; i < x.Count; i++) p = Math.Max(p, Math.Abs(x[i]));
        return p;
    }

    public static void Normalise(double[] x)
    {
        var target = FromDb(TargetRmsDb);
        var ceiling = FromDb(CeilingDb);
        var knee = ceiling * 0.7;
        for (var pass = 0; pass < 6; pass++)
        {
            var rms = Rms(x);
            if (rms <= 0) return;
            var g = target / rms;
            for (var i = 0; i < x.Length; i++) x[i] = Limit(x[i] * g, knee, ceiling);
        }
        // The knee never reaches the ceiling, but rounding to 16 bits must not either.
        var peak = Peak(x);
        if (peak > ceiling * 0.999)
            for (var i = 0; i < x.Length; i++) x[i] *= ceiling * 0.999 / peak;
    }

    private static double Limit(double v, double knee, double ceiling)
    {
        var a = Math.Abs(v);
        if (a <= knee) return v;
        var room = ceiling - knee;
        var squeezed = knee + room * (1 - Exp(-(a - knee) / room));
        return v < 0 ? -squeezed : squeezed;
    }

    /// <summary>Short ramps at both ends of a one-shot clip, so that it starts and stops without a click.</summary>
    public static void Fade(double[] x, double inSeconds = 0.003, double outSeconds = 0.02)
    {
        var fin = Math.Min(x.Length / 2, SoundBuffer.At(inSeconds));
        var fout = Math.Min(x.Length / 2, SoundBuffer.At(outSeconds));
        for (var i = 0; i < fin; i++) x[i] *= i / (double)fin;
        for (var i = 0; i < fout; i++) x[x.Length - 1 - i] *= i / (double)fout;
    }
}
