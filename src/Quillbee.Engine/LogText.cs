using System.Globalization;
using System.Text;

namespace Quillbee.Engine;

/// <summary>Text from outside the game (a server, a file) made safe to write into one log line.</summary>
public static class LogText
{
    /// <summary>
    /// Control characters (line breaks above all, which would start a forged line of their own) and the backslash
    /// written as escapes: \n, \r, \t, \\ and \uXXXX for the rest; everything else as it is.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var plain = true;
        foreach (var c in text)
            if (c == '\\' || char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
            {
                plain = false;
                break;
            }
        if (plain) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
