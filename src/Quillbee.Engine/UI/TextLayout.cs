using System.Numerics;
using System.Text;

namespace Quillbee.Engine.UI;

/// <summary>Breaks a label's text into lines and places them in its rectangle; the host draws the lines.</summary>
public static class TextLayout
{
    public readonly record struct Line(string Text, Vector2 Position, float Width);

    /// <summary>
    /// Lines with their top-left corners in the rect's space (y up: a line's top is at <see cref="Line.Position"/>.Y).
    /// </summary>
    public static List<Line> Lay(TextLabel label, Drawing.Rect area, ITextMeasurer measure)
    {
        var size = label.FontSize;
        var lineHeight = measure.LineHeight(label.Font, size) * label.LineSpacing;
        var texts = Break(label.Text, label.Wrap ? area.Width : float.PositiveInfinity, t => measure.MeasureWidth(t, label.Font, size));
        var total = texts.Count * lineHeight;
        var v = (int)label.Alignment / 3; // 0 upper, 1 middle, 2 lower
        var h = (int)label.Alignment % 3; // 0 left, 1 centre, 2 right
        var top = v switch
        {
            0 => area.YMax,
            1 => area.Y + area.Height / 2 + total / 2,
            _ => area.Y + total,
        };
        var lines = new List<Line>(texts.Count);
        for (var i = 0; i < texts.Count; i++)
        {
            var w = measure.MeasureWidth(texts[i], label.Font, size);
            var x = h switch
            {
                0 => area.X,
                1 => area.X + (area.Width - w) / 2,
                _ => area.XMax - w,
            };
            lines.Add(new Line(texts[i], new Vector2(x, top - i * lineHeight), w));
        }
        return lines;
    }

    /// <summary>Splits at newlines, then greedily at spaces or before CJK characters so each line fits <paramref name="width"/>.</summary>
    public static List<string> Break(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || measure(paragraph) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var piece in Pieces(paragraph))
            {
                var candidate = line.ToString() + piece;
                if (line.Length == 0 || measure(candidate.TrimEnd()) <= width)
                {
                    line.Append(piece);
                    continue;
                }
                result.Add(line.ToString().TrimEnd());
                line.Clear().Append(piece.TrimStart());
            }
            result.Add(line.ToString().TrimEnd());
        }
        return result;
    }

    /// <summary>Words with their trailing spaces; each CJK character is a piece of its own.</summary>
    private static IEnumerable<string> Pieces(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
        {
            if (IsCjk(c))
            {
                if (sb.Length > 0) yield return sb.ToString();
                sb.Clear();
                yield return c.ToString();
                continue;
            }
            if (c != ' ' && sb.Length > 0 && sb[^1] == ' ')
            {
                yield return sb.ToString();
                sb.Clear();
            }
            sb.Append(c);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    private static bool IsCjk(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
}
