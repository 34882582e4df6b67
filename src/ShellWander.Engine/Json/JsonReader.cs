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

/// <summary>One parse: a recursive descent over the source that appends rows to a flat table.</summary>
internal sealed class JsonParser
{
    // Characters that end a bare token: , : " ' \r \n (below 64) and [ ] { } (64..127). Comments are checked apart.
    private const ulong StopsLow = (1UL << ',') | (1UL << ':') | (1UL << '"') | (1UL << '\'') | (1UL << '\r') | (1UL << '\n');
    private const ulong StopsHigh = (1UL << ('[' - 64)) | (1UL << (']' - 64)) | (1UL << ('{' - 64)) | (1UL << ('}' - 64));

    // Past this many members an object's duplicate-key check uses a hash set instead of a scan.
    private const int KeyScanLimit = 16;

    private readonly string _s;
    private readonly string? _name;
    private readonly int _maxDepth;
    private int _pos;
    private int _depth;

    private JsonRow[] _rows;
    private int _count;
    private int[] _children = [];
    private int _childCount;

    // Scratch stacks shared by all nesting levels: array item rows, and (hash, key row) pairs of object members.
    private int[] _items = new int[64];
    private int _itemTop;
    private int[] _keys = new int[64];
    private int _keyTop;

    internal JsonParser(string source, string? sourceName, int maxDepth)
    {
        _s = source;
        _name = sourceName;
        _maxDepth = maxDepth;
        _rows = GC.AllocateUninitializedArray<JsonRow>(EstimateRows(source));
    }

    /// <summary>
    /// Room for every row, so the table is allocated once: each row but the root directly follows its own '{', '[',
    /// ',' or ':' (those inside strings and comments only make the bound looser). A few vectorized counts cost far
    /// less than growing a large table.
    /// </summary>
    private static int EstimateRows(string s)
    {
        long n = 1;
        int i = 0;
        if (Vector128.IsHardwareAccelerated && s.Length >= Vector128<ushort>.Count)
        {
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(s.AsSpan()));
            var comma = Vector128.Create((ushort)',');
            var colon = Vector128.Create((ushort)':');
            var bracket = Vector128.Create((ushort)'[');
            var brace = Vector128.Create((ushort)'{');
            for (; i <= s.Length - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            {
                var v = Vector128.LoadUnsafe(ref first, (nuint)i);
                uint hits = (Vector128.Equals(v, comma) | Vector128.Equals(v, colon) | Vector128.Equals(v, bracket) | Vector128.Equals(v, brace))
                    .ExtractMostSignificantBits();
                n += BitOperations.PopCount(hits);
            }
        }
        for (; i < s.Length; i++)
            if (s[i] is ',' or ':' or '[' or '{') n++;
        return (int)Math.Clamp(n, 16, Array.MaxLength);
    }

    internal JsonTree Run()
    {
        if (_s.Length > 0 && _s[0] == '\uFEFF') _pos = 1;
        SkipSpace();
        if (_pos >= _s.Length) throw Fail(_pos, "unexpected end of input, expected a value");
        ParseValue();
        SkipSpace();
        if (_pos < _s.Length) throw Fail(_pos, $"unexpected {Describe(_s[_pos])} after the value");
        JsonRow[] rows = _rows;
        if (rows.Length > 2 * _count + 64) rows = rows.AsSpan(0, _count).ToArray();
        return new JsonTree(_s, _name, rows, _count, _children);
    }

    private void ParseValue()
    {
        char c = _s[_pos];
        switch (c)
        {
            case '{': ParseObject(); break;
            case '[': ParseArray(); break;
            case '"':
            case '\'':
                ParseQuoted(c);
                break;
            case ',':
            case ':':
            case ']':
            case '}':
                throw Fail(_pos, $"expected a value, found '{c}'");
            default: ParseBare(); break;
        }
    }

    private void ParseObject()
    {
        int open = _pos;
        if (++_depth > _maxDepth) throw Fail(open, $"nesting deeper than {_maxDepth} levels");
        int self = Add((int)JsonKind.Object, open, 0);
        _pos++;
        int keyBase = _keyTop;
        HashSet<int>? hashes = null;
        string s = _s;
        while (true)
        {
            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            char c = s[_pos];
            if (c == '}') { _pos++; break; }

            int keyRow = _count;
            if (c == '"' || c == '\'') ParseQuoted(c);
            else
            {
                int start = _pos;
                int end = ScanBare();
                if (end == start) throw Fail(start, $"expected a key or '}}', found {Describe(c)}");
                Add((int)JsonKind.String, start, end - start);
            }
            AddMemberKey(keyBase, keyRow, ref hashes);

            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            if (s[_pos] != ':') throw Fail(_pos, $"expected ':' after the key, found {Describe(s[_pos])}");
            _pos++;
            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            ParseValue();

            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            c = s[_pos];
            if (c == ',') { _pos++; continue; }
            if (c == '}') { _pos++; break; }
            throw Fail(_pos, $"expected ',' or '}}', found {Describe(c)}");
        }
        ref JsonRow row = ref _rows[self];
        row.Length = (_keyTop - keyBase) / 2;
        row.End = _count;
        _keyTop = keyBase;
        _depth--;
    }

    /// <summary>
    /// Records a member's key; when the object already has that key, the earlier member is marked shadowed so the
    /// later one wins (and is listed where the later one stands).
    /// </summary>
    private void AddMemberKey(int keyBase, int keyRow, ref HashSet<int>? hashes)
    {
        ref JsonRow key = ref _rows[keyRow];
        ReadOnlySpan<char> raw = _s.AsSpan(key.Start, key.Length);
        int hash = (key.Tag & JsonTree.Escaped) == 0 ? Hash(raw) : HashEscaped(raw);

        int members = (_keyTop - keyBase) / 2;
        bool maybeSeen = true;
        if (hashes is not null || members >= KeyScanLimit)
        {
            if (hashes is null)
            {
                hashes = new HashSet<int>(members * 2);
                for (int i = keyBase; i < _keyTop; i += 2) hashes.Add(_keys[i]);
            }
            maybeSeen = !hashes.Add(hash);
        }
        if (maybeSeen)
        {
            for (int i = keyBase; i < _keyTop; i += 2)
            {
                if (_keys[i] != hash) continue;
                int earlier = _keys[i + 1];
                if (!JsonTree.KeysEqual(_s, _rows[earlier], key)) continue;
                _rows[earlier].Tag |= JsonTree.Shadowed;
                _keys[i + 1] = keyRow;
                return;
            }
        }
        if (_keyTop + 2 > _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        _keys[_keyTop] = hash;
        _keys[_keyTop + 1] = keyRow;
        _keyTop += 2;
    }

    private void ParseArray()
    {
        int open = _pos;
        if (++_depth > _maxDepth) throw Fail(open, $"nesting deeper than {_maxDepth} levels");
        int self = Add((int)JsonKind.Array, open, 0);
        _pos++;
        int itemBase = _itemTop;
        bool multiRow = false;
        string s = _s;
        while (true)
        {
            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            char c = s[_pos];
            if (c == ']') { _pos++; break; }

            int item = _count;
            if (_itemTop == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_itemTop++] = item;
            ParseValue();
            multiRow |= _count != item + 1;

            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            c = s[_pos];
            if (c == ',') { _pos++; continue; }
            if (c == ']') { _pos++; break; }
            throw Fail(_pos, $"expected ',' or ']', found {Describe(c)}");
        }
        int items = _itemTop - itemBase;
        ref JsonRow row = ref _rows[self];
        row.Length = items;
        row.End = _count;
        if (multiRow && _childCount <= JsonTree.MaxAux)
        {
            if (_childCount + items > _children.Length)
                Array.Resize(ref _children, Math.Max(_childCount + items, Math.Max(64, _children.Length * 2)));
            _items.AsSpan(itemBase, items).CopyTo(_children.AsSpan(_childCount));
            row.Tag |= JsonTree.HasChildTable | (_childCount << JsonTree.AuxShift);
            _childCount += items;
        }
        _itemTop = itemBase;
        _depth--;
    }

    /// <summary>A quoted string (value or key). Escapes are checked here and resolved only when the string is read.</summary>
    private void ParseQuoted(char quote)
    {
        string s = _s;
        int open = _pos;
        int p = open + 1;
        int tag = (int)JsonKind.String | JsonTree.Quoted;
        while (true)
        {
            p = IndexOfQuotedStop(s, p, quote);
            if (p < 0) throw Fail(open, "unterminated string");
            char c = s[p];
            if (c == quote) break;
            if (c != '\\') throw Fail(open, "unterminated string (a line break comes before the closing quote)");
            tag |= JsonTree.Escaped;
            p = CheckEscape(open, p);
        }
        Add(tag, open + 1, p - open - 1);
        _pos = p + 1;
    }

    /// <summary>
    /// The index of the first quote <paramref name="quote"/>, backslash or line break at or after <paramref name="from"/>,
    /// or -1. Eight characters at a time with the fixed-width vector operations, which the ahead-of-time compiled
    /// engine runs natively from the first call; the framework's general searches (SearchValues) are compiled when
    /// first used, which cost every start-up about ten milliseconds.
    /// </summary>
    private static int IndexOfQuotedStop(string s, int from, char quote)
    {
        int n = s.Length, i = from;
        if (Vector128.IsHardwareAccelerated && n - i >= Vector128<ushort>.Count)
        {
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(s.AsSpan()));
            var q = Vector128.Create((ushort)quote);
            var backslash = Vector128.Create((ushort)'\\');
            var lf = Vector128.Create((ushort)'\n');
            var cr = Vector128.Create((ushort)'\r');
            for (; i <= n - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            {
                var v = Vector128.LoadUnsafe(ref first, (nuint)i);
                uint hits = (Vector128.Equals(v, q) | Vector128.Equals(v, backslash) | Vector128.Equals(v, lf) | Vector128.Equals(v, cr))
                    .ExtractMostSignificantBits();
                if (hits != 0) return i + BitOperations.TrailingZeroCount(hits);
            }
        }
        for (; i < n; i++)
        {
            char c = s[i];
            if (c == quote || c == '\\' || c == '\n' || c == '\r') return i;
        }
        return -1;
    }

    /// <summary>Validates the escape at <paramref name="p"/> (a backslash) and returns the offset after it.</summary>
    private int CheckEscape(int open, int p)
    {
        string s = _s;
        if (p + 1 >= s.Length) throw Fail(open, "unterminated string");
        char c = s[p + 1];
        switch (c)
        {
            case '"':
            case '\'':
            case '\\':
            case '/':
            case 'b':
            case 'f':
            case 'n':
            case 'r':
            case 't':
                return p + 2;
            case 'u':
                if (p + 6 > s.Length || JsonTree.HexValue(s.AsSpan(p + 2, 4)) < 0)
                    throw Fail(p, "invalid \\u escape: expected four hex digits");
                return p + 6;
            default:
                throw Fail(p, c is '\n' or '\r' ? "unterminated string" : $"invalid escape '\\{c}'");
        }
    }

    /// <summary>A bare value: true, false, null, a number, or else a string.</summary>
    private void ParseBare()
    {
        int start = _pos;
        int end = ScanBare();
        ReadOnlySpan<char> t = _s.AsSpan(start, end - start);
        int tag;
        int length = t.Length;
        switch (t[0])
        {
            case 't' when t.SequenceEqual("true"):
                tag = (int)JsonKind.Bool; length = 1;
                break;
            case 'f' when t.SequenceEqual("false"):
                tag = (int)JsonKind.Bool; length = 0;
                break;
            case 'n' when t.SequenceEqual("null"):
                tag = (int)JsonKind.Null;
                break;
            default:
                tag = IsNumber(t) ? (int)JsonKind.Number : (int)JsonKind.String;
                break;
        }
        Add(tag, start, length);
    }

    /// <summary>
    /// Scans a bare token from _pos to the next stop character, line break or comment; returns its end with trailing
    /// spaces and tabs dropped and leaves _pos there.
    /// </summary>
    private int ScanBare()
    {
        string s = _s;
        int p = _pos;
        int end = p;
        while ((uint)p < (uint)s.Length)
        {
            char c = s[p];
            if (c < 128)
            {
                if (c == ' ' || c == '\t') { p++; continue; }
                ulong mask = c < 64 ? StopsLow >> c : StopsHigh >> (c - 64);
                if ((mask & 1) != 0) break;
                if (c == '/' && p + 1 < s.Length && s[p + 1] is '/' or '*') break;
            }
            p++;
            end = p;
        }
        _pos = end;
        return end;
    }

    /// <summary>[+-] (digits [. digits?] | . digits) ([eE] [+-] digits)?</summary>
    private static bool IsNumber(ReadOnlySpan<char> t)
    {
        int i = 0, n = t.Length;
        if (t[0] is '+' or '-') i++;
        int digits = 0;
        while (i < n && char.IsAsciiDigit(t[i])) { i++; digits++; }
        if (i < n && t[i] == '.')
        {
            i++;
            while (i < n && char.IsAsciiDigit(t[i])) { i++; digits++; }
        }
        if (digits == 0) return false;
        if (i < n && (t[i] | 0x20) == 'e')
        {
            i++;
            if (i < n && t[i] is '+' or '-') i++;
            int exp = 0;
            while (i < n && char.IsAsciiDigit(t[i])) { i++; exp++; }
            if (exp == 0) return false;
        }
        return i == n;
    }

    private void SkipSpace()
    {
        string s = _s;
        int p = _pos;
        while ((uint)p < (uint)s.Length)
        {
            char c = s[p];
            if (c == ' ' || c == '\n' || c == '\r' || c == '\t') { p++; continue; }
            if (c == '/' && p + 1 < s.Length)
            {
                char next = s[p + 1];
                if (next == '/')
                {
                    int eol = s.AsSpan(p + 2).IndexOfAny('\n', '\r');
                    p = eol < 0 ? s.Length : p + 2 + eol;
                    continue;
                }
                if (next == '*')
                {
                    int close = s.AsSpan(p + 2).IndexOf("*/");
                    if (close < 0) throw Fail(p, "unterminated comment");
                    p += 2 + close + 2;
                    continue;
                }
            }
            break;
        }
        _pos = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Add(int tag, int start, int length)
    {
        int i = _count;
        if ((uint)i >= (uint)_rows.Length) Grow();
        ref JsonRow row = ref _rows[i];
        row.Start = start;
        row.Length = length;
        row.End = i + 1;
        row.Tag = tag;
        _count = i + 1;
        return i;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        var bigger = GC.AllocateUninitializedArray<JsonRow>(_rows.Length * 2);
        _rows.AsSpan(0, _count).CopyTo(bigger);
        _rows = bigger;
    }

    private static int Hash(ReadOnlySpan<char> chars)
    {
        uint h = 2166136261;
        foreach (char c in chars) h = (h ^ c) * 16777619;
        return (int)h;
    }

    private static int HashEscaped(ReadOnlySpan<char> raw)
    {
        Span<char> small = stackalloc char[128];
        int n = JsonTree.UnescapedLength(raw);
        Span<char> buf = n <= small.Length ? small : new char[n];
        return Hash(buf[..JsonTree.Unescape(raw, buf)]);
    }

    private static string Describe(char c) => c switch
    {
        '\n' or '\r' => "a line break",
        < ' ' => $"control character U+{(int)c:X4}",
        _ => $"'{c}'",
    };

    private JsonParseException Unclosed(int open)
    {
        int[] lines = JsonTree.BuildLineStarts(_s);
        var (line, column) = JsonTree.Locate(lines, open);
        return Fail(lines, _s.Length, $"unexpected end of input: '{_s[open]}' at {line}:{column} is not closed");
    }

    private JsonParseException Fail(int offset, string reason) => Fail(JsonTree.BuildLineStarts(_s), offset, reason);

    private JsonParseException Fail(int[] lineStarts, int offset, string reason)
    {
        var (line, column) = JsonTree.Locate(lineStarts, offset);
        return new JsonParseException(reason, _name, line, column);
    }
}
