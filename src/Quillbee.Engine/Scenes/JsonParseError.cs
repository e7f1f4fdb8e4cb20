/*
 * Carries the line beside the message, so a handler can place the fault.
 */
using Strings = System.Collections.Generic.Dictionary<string, string>.AlternateLookup<System.ReadOnlySpan<char>>;

namespace Quillbee.Engine.Scenes;

internal sealed class JsonParseError(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
