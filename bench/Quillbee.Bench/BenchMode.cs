namespace Quillbee.Bench;

/// <summary>
/// "--quick" on the command line: every suite runs its whole path with token counts, in seconds, so that CI can
/// run them all and none stops working unnoticed. Its figures mean nothing and nothing checks them.
/// </summary>
public static class BenchMode
{
    public const string QUICK = "--quick";

    public static bool Quick { get; set; }

    /// <summary><paramref name="full"/> in a measuring run, <paramref name="quick"/> in a quick one.</summary>
    public static int Count(int full, int quick) => Quick ? quick : full;
}
