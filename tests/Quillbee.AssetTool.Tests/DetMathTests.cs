using Quillbee.AssetTool;

namespace Quillbee.AssetTool.Tests;

/// <summary>The tool's own sine and exponential must agree with the platform's, across the ranges the pictures and
/// sounds use (phases of many turns, decays far below 1), or pitches and curves come out wrong.</summary>
public sealed class DetMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(-1.3)]
    [InlineData(3.1)]
    [InlineData(7.9)]
    [InlineData(-40.2)]
    [InlineData(12345.678)]
    public void Sine_and_cosine_match(double x)
    {
        Assert.Equal(Math.Sin(x), DetMath.Sin(x), 1e-9);
        Assert.Equal(Math.Cos(x), DetMath.Cos(x), 1e-9);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(-0.001)]
    [InlineData(-12.5)]
    [InlineData(30.0)]
    [InlineData(-690.0)]
    public void Exponential_matches(double x)
    {
        var expected = Math.Exp(x);
        Assert.True(Math.Abs(DetMath.Exp(x) - expected) <= 1e-12 * Math.Max(1, expected), $"exp({x})");
    }

    [Fact]
    public void Note_numbers_give_concert_pitch()
    {
        Assert.Equal(440.0, DetMath.NoteHz(69), 1e-9);
        Assert.Equal(261.6256, DetMath.NoteHz(60), 1e-3);
        Assert.Equal(880.0, DetMath.NoteHz(81), 1e-9);
    }
}
