namespace Quillbee.AssetTool;

/// <summary>
/// Sine and exponential from plain IEEE arithmetic. The runtime's Math.Sin and Math.Exp come from the
/// platform's C library and may differ in the last bit between machines; the content must not.
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    private const double Ln2 = 0.69314718055994530942;

    public static double Sin(double x)
    {
        x -= TwoPi * Math.Round(x / TwoPi, MidpointRounding.ToEven);
        if (x > Pi / 2) x = Pi - x;
        else if (x < -Pi / 2) x = -Pi - x;
        var x2 = x * x;
        // Taylor series to x^17: below 1e-15 on [-pi/2, pi/2].
        double term = x, sum = x;
        for (var n = 1; n <= 8; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double SinDeg(double degrees) => Sin(degrees * Pi / 180);

    public static double CosDeg(double degrees) => Cos(degrees * Pi / 180);

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        var k = Math.Round(x / Ln2, MidpointRounding.ToEven);
        var r = x - k * Ln2;
        double term = 1, sum = 1;
        for (var n = 1; n <= 16; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(double midi) => 440.0 * Pow2((midi - 69) / 12.0);

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    public static double Clamp01(double t) => t < 0 ? 0 : t > 1 ? 1 : t;

    /// <summary>Smooth 0..1 ease (cubic), for in-betweens that start and stop softly.</summary>
    public static double Ease(double t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }
}
