/*
 * Spells numbers and strings for JSON so that the same value gives the same text under every
 * system culture.
 */
using System.Globalization;
using System.Text;

namespace Quillbee.AssetTool;

/// <summary>Fixed, culture-free number and string spelling for the JSON the tool writes.</summary>
internal static class Json
{
    public static string Num(double v)
    {
        var r = Math.Round(v, 4, MidpointRounding.AwayFromZero);
        // Catches negative zero too: -0.00001 rounds to -0, which could otherwise be written with
        // a minus sign.
        if (r == 0) return "0";
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public static string Str(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                default:
                    if (ch < 0x20) b.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(ch);
                    break;
            }
        }
        return b.Append('"').ToString();
    }
}
