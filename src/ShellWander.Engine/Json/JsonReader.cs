using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace ShellWander.Engine.Json;

/// <summary>
/// Reads JSON leniently, as the game's hand-written tables and saved texts are written: bare keys and bare values
/// (a bare value that is not a number, true, false or null is a string; it runs to the next , : [ ] { } quote,
/// line break or comment, trailing spaces dropped), single- or double-quoted strings with the JSON escapes plus \',
/// trailing commas, // and /* */ comments, numbers with a leading '+', a leading or trailing '.', and a leading
/// UTF-8 byte order mark. Strict JSON reads as it always does. Errors are <see cref="JsonParseException"/>s with
/// the 1-based line and column of the offending character.
/// </summary>
public static class JsonReader
{
    /// <summary>Deepest nesting of arrays and objects read by default; deeper text is refused, not overflowed.</summary>
    public const int DefaultMaxDepth = 256;

    /// <summary>Parses <paramref name="text"/>; <paramref name="sourceName"/> (usually a file name) goes into error messages.</summary>
    public static JsonValue Parse(string text, string? sourceName = null, int maxDepth = DefaultMaxDepth)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new JsonValue(new JsonParser(text, sourceName, maxDepth).Run(), 0);
    }

    /// <summary>Parses a copy of <paramref name="text"/> (the document keeps its own copy of the source).</summary>
    public static JsonValue Parse(ReadOnlySpan<char> text, string? sourceName = null, int maxDepth = DefaultMaxDepth) =>
        Parse(new string(text), sourceName, maxDepth);

    /// <summary>Parses UTF-8 bytes (with or without a byte order mark). Bytes that are not UTF-8 are a parse error.</summary>
    public static JsonValue ParseUtf8(ReadOnlySpan<byte> utf8, string? sourceName = null, int maxDepth = DefaultMaxDepth)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException ex)
        {
            int bad = Math.Clamp(ex.Index, 0, utf8.Length);
            string before = Encoding.UTF8.GetString(utf8[..bad]);
            var (line, column) = JsonTree.Locate(JsonTree.BuildLineStarts(before), before.Length);
            throw new JsonParseException($"invalid UTF-8 at byte {bad}", sourceName, line, column);
        }
        return Parse(text, sourceName, maxDepth);
    }

    // Immutable and thread-safe: only its settings are stored.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
