/*
 * Tells which value field of a JsonNode applies; True, False and Null need none.
 */
using Strings = System.Collections.Generic.Dictionary<string, string>.AlternateLookup<System.ReadOnlySpan<char>>;

namespace Quillbee.Engine.Scenes;

internal enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}
