/*
 * Checks line breaking and block alignment with made-up font metrics, so the expected numbers
 * follow from character counts and no real font is needed.
 */
using System.Numerics;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character 10 units wide, lines 20 high.</summary>
    private sealed class Mono : ITextMeasurer
    {
        public float MeasureWidth(string text, string font, float size) => text.Length * 10;
        public float LineHeight(string font, float size) => 20;
    }

    /// <summary>
    /// At 10 units a character, "tap the" is 70 and fits in 75, while adding "cat" makes 110.
    /// "Level 星期" is 80 of 85, so the break falls between two Chinese characters. A word too long
    /// for the width is kept whole.
    /// </summary>
    [Theory]
    [InlineData("tap the cat", 1000, new[] { "tap the cat" })]
    [InlineData("tap the cat", 75, new[] { "tap the", "cat" })]
    [InlineData("tap\nthe cat", 1000, new[] { "tap", "the cat" })]
    [InlineData("星期一休息日", 35, new[] { "星期一", "休息日" })]
    [InlineData("Level 星期一", 85, new[] { "Level 星期", "一" })]
    [InlineData("unbreakable", 30, new[] { "unbreakable" })]
    public void Lines_break_at_newlines_spaces_and_between_chinese_characters(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Break(text, width, t => t.Length * 10));
    }

    /// <summary>
    /// The block is 30 wide and 40 high in a 100 × 100 rectangle with y upwards. Centred, x is (100
    /// - 30) / 2 = 35 and the top is 50 + 20 = 70. The second line is 20 lower.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 35, 70)]
    [InlineData(TextAnchor.LowerRight, 70, 40)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor anchor, float x, float top)
    {
        var host = new HeadlessHost();
        var label = host.Runtime.CreateObject("l").AddComponent<TextLabel>();
        label.Text = "abc\nabc";
        label.Alignment = anchor;
        var lines = TextLayout.Lay(label, new Rect(0, 0, 100, 100), new Mono());
        Assert.Equal(new Vector2(x, top), lines[0].Position);
        Assert.Equal(new Vector2(x, top - 20), lines[1].Position);
    }
}
