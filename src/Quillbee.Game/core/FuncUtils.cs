using System.Globalization;
using System.Numerics;

namespace Quillbee.Core;

/// <summary>Clock, weekday and compact number texts, and the quadratic Bezier point.</summary>
public static class FuncUtils
{
    private static readonly string[] DAYS_EN = ["holiday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
    private static readonly string[] DAYS_CN = ["休息日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];

    /// <summary>"00:mm:ss"; the minutes are not folded into hours, so an hour and more reads "00:62:05".</summary>
    public static string TimeToStr(double seconds)
    {
        var ss = (int)(seconds % 60);
        var mm = (int)(seconds / 60);
        return "00:" + TwoDigits(mm) + ":" + TwoDigits(ss);
    }

    /// <summary>Day 0, the day before Monday, is named as a day of rest.</summary>
    public static string DayToStr(int day, bool isCN) => (isCN ? DAYS_CN : DAYS_EN)[day];

    /// <summary>Up to 9999 in full; above, whole ten-thousands with the suffix "w" (12345 reads "1w").</summary>
    public static string NumToStr(int num) =>
        num <= 9999 ? num.ToString(CultureInfo.InvariantCulture) : (num / 10000).ToString(CultureInfo.InvariantCulture) + "w";

    /// <summary>The point at <paramref name="t"/> (not clamped) of the curve from start to end pulled towards center.</summary>
    public static Vector2 GetBezierPoint(float t, Vector2 start, Vector2 center, Vector2 end)
    {
        var u = 1 - t;
        return u * u * start + 2 * t * u * center + t * t * end;
    }

    private static string TwoDigits(int n)
    {
        var s = n.ToString(CultureInfo.InvariantCulture);
        return n <= 9 ? "0" + s : s;
    }
}
