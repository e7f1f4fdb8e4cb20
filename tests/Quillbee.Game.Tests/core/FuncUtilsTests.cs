/*
 * Pins the results of the FuncUtils helpers for clock text, shortened numbers, day names and
 * points on a quadratic curve. They work from their arguments alone, so no game is booted here.
 */
using System.Numerics;
using Quillbee.Core;

namespace Quillbee.Game.Tests.Core;

public sealed class FuncUtilsTests
{
    /// <summary>
    /// Fractions of a second are cut off, and minutes do not carry into hours: 3725 is 62 x 60 + 5,
    /// hence 00:62:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(60, "00:01:00")]
    [InlineData(75.5, "00:01:15")]
    [InlineData(600, "00:10:00")]
    [InlineData(3725, "00:62:05")]
    public void TimeToStr_writes_minutes_and_seconds_under_an_hours_field_of_00(double seconds, string expected) =>
        Assert.Equal(expected, FuncUtils.TimeToStr(seconds));

    /// <summary>
    /// From 10000 up the number is divided by 10000 and the remainder dropped, so 12345 gives 1w.
    /// Smaller numbers, negative ones included, are written in full.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1w")]
    [InlineData(12345, "1w")]
    [InlineData(250000, "25w")]
    [InlineData(-5, "-5")]
    [InlineData(int.MaxValue, "214748w")]
    public void NumToStr_shortens_ten_thousands(int num, string expected) =>
        Assert.Equal(expected, FuncUtils.NumToStr(num));

    /// <summary>
    /// Day 0 is the rest day and 1 is Monday, so 6 is Saturday.
    /// </summary>
    [Theory]
    [InlineData(0, false, "holiday")]
    [InlineData(1, false, "Monday")]
    [InlineData(6, false, "Saturday")]
    [InlineData(0, true, "休息日")]
    [InlineData(3, true, "星期三")]
    public void DayToStr_names_the_day_in_either_language(int day, bool isCN, string expected) =>
        Assert.Equal(expected, FuncUtils.DayToStr(day, isCN));

    [Fact]
    public void GetBezierPoint_runs_from_start_to_end_pulled_towards_the_control_point()
    {
        Vector2 a = new(0, 0), c = new(4, 8), b = new(8, 0);
        Assert.Equal(a, FuncUtils.GetBezierPoint(0, a, c, b));
        Assert.Equal(b, FuncUtils.GetBezierPoint(1, a, c, b));
        // The weights are (1-t)², 2t(1-t) and t². At t = 0.5 they are 0.25, 0.5 and 0.25, which
        // gives (4, 4).
        Assert.Equal(0.25f * a + 0.5f * c + 0.25f * b, FuncUtils.GetBezierPoint(0.5f, a, c, b));
        // At t = 2 the weights are 1, -4 and 4, so the point is -4 x (4, 8) + 4 x (8, 0) = (16,
        // -32).
        Assert.Equal(new Vector2(16, -32), FuncUtils.GetBezierPoint(2, a, c, b)); // t is not clamped
    }
}
