using System.Buffers;
using System.Text.Unicode;

namespace Quillbee.Engine;

/// <summary>Checks that bytes from a file are UTF-8 before a JSON reader meets them.</summary>
public static class Utf8Text
{
    /// <summary>The offset of the first byte that is not part of a well-formed UTF-8 character, or -1.</summary>
    public static int FirstInvalid(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes)) return -1;
        var chars = ArrayPool<char>.Shared.Rent(bytes.Length);
        try
        {
            Utf8.ToUtf16(bytes, chars, out var read, out _, replaceInvalidSequences: false);
            return read;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>What to say about a file whose byte at <paramref name="offset"/> is not UTF-8.</summary>
    public static string Problem(int offset) =>
        $"not UTF-8 text (byte {offset} is not part of a character; was the file saved in another encoding?)";

    /// <summary>What to say about a "\ud800"-style escape, which the JSON reader refuses to turn into a string.</summary>
    public const string LONE_SURROGATE = "an escape that is not a whole character (a lone surrogate)";
}
