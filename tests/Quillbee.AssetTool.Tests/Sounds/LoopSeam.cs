using Quillbee.AssetTool.Sounds;

namespace Quillbee.AssetTool.Tests.Sounds;

/// <summary>
/// How a loop sounds where its end meets its start. Seamless: the step from the last sample to the first is like
/// the steps inside the clip, and a short window across the join is as loud as such windows elsewhere in the loop.
/// Steady (for music that never rests): the windows at the join, across it, just before and just after, sit near
/// the clip's own level, so the loop does not fade out or gap before it starts again.
/// </summary>
internal sealed record LoopSeam(double Jump, double TypicalStep, double AcrossDb, double BeforeDb, double AfterDb,
    double QuietestDb, double LoudestDb, double ClipDb)
{
    /// <summary>50 ms.</summary>
    public const int HalfWindow = 2205;

    /// <summary>A window at the join may be this much quieter or louder than the clip and still be music.</summary>
    public const double SteadyBandDb = 9;

    public bool Seamless => Jump <= Math.Max(6 * TypicalStep, 0.002) && AcrossDb >= QuietestDb - 3 && AcrossDb <= LoudestDb + 3;

    public bool Steady => new[] { AcrossDb, BeforeDb, AfterDb }.All(db => Math.Abs(db - ClipDb) <= SteadyBandDb);

    public static LoopSeam Measure(double[] x)
    {
        double sum = 0;
        for (var i = 1; i < x.Length; i++) sum += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
        var typical = Math.Sqrt(sum / (x.Length - 1));
        var before = x[^HalfWindow..];
        var after = x[..HalfWindow];
        // Windows of the same length all round the loop, away from the join.
        double quietest = double.MaxValue, loudest = double.MinValue;
        for (var start = HalfWindow; start + 2 * HalfWindow <= x.Length - HalfWindow; start += HalfWindow)
        {
            var db = Db(x[start..(start + 2 * HalfWindow)]);
            quietest = Math.Min(quietest, db);
            loudest = Math.Max(loudest, db);
        }
        return new LoopSeam(Math.Abs(x[0] - x[^1]), typical, Db(before.Concat(after).ToArray()), Db(before), Db(after),
            quietest, loudest, Db(x));
    }

    private static double Db(double[] x) => Loudness.ToDb(Loudness.Rms(x));

    public override string ToString() =>
        $"jump {Jump:0.0000} (typical step {TypicalStep:0.0000}); window across the join {AcrossDb:0.0} dBFS " +
        $"(elsewhere {QuietestDb:0.0} to {LoudestDb:0.0}), before {BeforeDb:0.0}, after {AfterDb:0.0}, clip {ClipDb:0.0} dBFS";
}
