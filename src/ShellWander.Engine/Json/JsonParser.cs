/*
 * Turns JSON source into the flat row table that JsonTree reads, in one left-to-right pass. Run
 * skips a byte order mark and surrounding space, then ParseValue picks a method by the first
 * character; objects and arrays call it again for their contents. These methods share the cursor
 * _pos, and Add appends rows in document order, so a container's row stands before its descendants
 * and gets its length and end only when its bracket closes. An instance serves one Run, since a
 * failure leaves the cursor, depth and stacks as they were when it was thrown.
 */
using System.Runtime.CompilerServices;

namespace ShellWander.Engine.Json;

/// <summary>
/// One parse: a recursive descent over the source that appends rows to a flat table. The character-level scans
/// (spaces and comments, bare tokens, string bodies, numbers, key hashes) are <see cref="JsonScanner"/>'s.
/// </summary>
internal sealed class JsonParser
{
    // Past this many members an object's duplicate-key check uses a hash set instead of a scan.
    private const int KeyScanLimit = 16;

    private readonly string _s;
    private readonly string? _name;
    private readonly int _maxDepth;
    private int _pos;
    /// <summary>
    /// Open containers at this point; checked against _maxDepth so that deep input ends in a parse
    /// error before the recursion can exhaust the stack.
    /// </summary>
    private int _depth;

    /// <summary>
    /// Only the first _count rows hold data. The array is allocated uninitialized, so whoever
    /// appends a row must set all four fields, as Add does.
    /// </summary>
    private JsonRow[] _rows;
    private int _count;
    /// <summary>
    /// Item row indexes of the arrays that need a lookup table, one contiguous block per array;
    /// each such array's Tag holds the offset of its block.
    /// </summary>
    private int[] _children = [];
    private int _childCount;

    // Scratch stacks shared by all nesting levels: array item rows, and (hash, key row) pairs of object members.
    private int[] _items = new int[64];
    /// <summary>
    /// Each container remembers the top at its start, pushes above it and restores it at its end,
    /// so an outer container's entries survive the parsing of inner ones.
    /// </summary>
    private int _itemTop;
    private int[] _keys = new int[64];
    private int _keyTop;

    internal JsonParser(string source, string? sourceName, int maxDepth)
    {
        _s = source;
        _name = sourceName;
        _maxDepth = maxDepth;
        _rows = GC.AllocateUninitializedArray<JsonRow>(JsonScanner.EstimateRows(source));
    }

    internal JsonTree Run()
    {
        if (_s.Length > 0 && _s[0] == '\uFEFF') _pos = 1;
        SkipSpace();
        if (_pos >= _s.Length) throw Fail(_pos, "unexpected end of input, expected a value");
        ParseValue();
        SkipSpace();
        if (_pos < _s.Length) throw Fail(_pos, $"unexpected {JsonScanner.Describe(_s[_pos])} after the value");
        JsonRow[] rows = _rows;
        // The row estimate also counts separators inside strings and comments, so it can be far
        // too high. With 100 rows used, an array longer than 264 is copied down to 100 instead of
        // being kept alive by the tree.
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
        // The row is reserved before the members so that they follow it; its length and end are
        // placeholders until the closing brace.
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
            // This test also runs after a comma, which is what permits a trailing comma as well as
            // an empty object.
            if (c == '}') { _pos++; break; }

            int keyRow = _count;
            if (c == '"' || c == '\'') ParseQuoted(c);
            else
            {
                int start = _pos;
                int end = ScanBare();
                // An empty token means a stop character stands where a key should be, as in {,}.
                // Without this check it would pass as an empty key.
                if (end == start) throw Fail(start, $"expected a key or '}}', found {JsonScanner.Describe(c)}");
                // A bare key is stored as a string whatever it looks like, so {12: 1} has the key
                // "12" and not a number.
                Add((int)JsonKind.String, start, end - start);
            }
            AddMemberKey(keyBase, keyRow, ref hashes);

            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            if (s[_pos] != ':') throw Fail(_pos, $"expected ':' after the key, found {JsonScanner.Describe(s[_pos])}");
            _pos++;
            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            ParseValue();

            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            c = s[_pos];
            if (c == ',') { _pos++; continue; }
            if (c == '}') { _pos++; break; }
            throw Fail(_pos, $"expected ',' or '}}', found {JsonScanner.Describe(c)}");
        }
        // The reference is taken only now because parsing members may make Grow replace _rows, and
        // an earlier one would point into the old array.
        ref JsonRow row = ref _rows[self];
        // Two stack slots per distinct key, so {a:1, b:2, a:3} gets length 2 although all three
        // members keep their rows.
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
        int hash = (key.Tag & JsonTree.Escaped) == 0 ? JsonScanner.Hash(raw) : JsonScanner.HashEscaped(raw);

        int members = (_keyTop - keyBase) / 2;
        bool maybeSeen = true;
        if (hashes is not null || members >= KeyScanLimit)
        {
            if (hashes is null)
            {
                hashes = new HashSet<int>(members * 2);
                for (int i = keyBase; i < _keyTop; i += 2) hashes.Add(_keys[i]);
            }
            // Add returns false when the hash is already present. That may be a mere collision, so
            // the scan below still compares the keys themselves; a new hash skips the scan.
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
                // The slot now points to the newest member, so a third occurrence shadows the
                // second, and the distinct count stays unchanged.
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
            // An item that took more than one row breaks the rule that item k sits at array row +
            // 1 + k. In [1,[2]] the second item starts at row 2 and ends at row 4, so the outer
            // array needs a table; an empty nested container takes one row and does not.
            multiRow |= _count != item + 1;

            SkipSpace();
            if (_pos >= s.Length) throw Unclosed(open);
            c = s[_pos];
            if (c == ',') { _pos++; continue; }
            if (c == ']') { _pos++; break; }
            throw Fail(_pos, $"expected ',' or ']', found {JsonScanner.Describe(c)}");
        }
        int items = _itemTop - itemBase;
        ref JsonRow row = ref _rows[self];
        row.Length = items;
        row.End = _count;
        // The offset must fit in the Tag bits above AuxShift. Past MaxAux no table is written, and
        // JsonTree.ItemRow steps from sibling to sibling instead.
        if (multiRow && _childCount <= JsonTree.MaxAux)
        {
            if (_childCount + items > _children.Length)
                Array.Resize(ref _children, Math.Max(_childCount + items, Math.Max(64, _children.Length * 2)));
            // Inner arrays have already closed and copied their own blocks, so this block stays
            // contiguous.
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
            p = JsonScanner.IndexOfQuotedStop(s, p, quote);
            if (p < 0) throw Fail(open, "unterminated string");
            char c = s[p];
            if (c == quote) break;
            if (c != '\\') throw Fail(open, "unterminated string (a line break comes before the closing quote)");
            tag |= JsonTree.Escaped;
            p = CheckEscape(open, p);
        }
        // The row covers the content without its quotes: for "ab" opening at offset 4, p is 7, the
        // row starts at 5 with length 2, and parsing resumes at 8.
        Add(tag, open + 1, p - open - 1);
        _pos = p + 1;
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
                // The length test comes first because slicing four characters past the end of the
                // source would throw a different exception.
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
        // The token has at least one character, so t[0] exists: SkipSpace has passed spaces and
        // comments, and ParseValue has handled the stop characters.
        int start = _pos;
        int end = ScanBare();
        ReadOnlySpan<char> t = _s.AsSpan(start, end - start);
        int tag;
        int length = t.Length;
        switch (t[0])
        {
            case 't' when t.SequenceEqual("true"):
                // For booleans the row's Length carries the value, 1 for true and 0 for false, not
                // the length of the text.
                tag = (int)JsonKind.Bool; length = 1;
                break;
            case 'f' when t.SequenceEqual("false"):
                tag = (int)JsonKind.Bool; length = 0;
                break;
            case 'n' when t.SequenceEqual("null"):
                tag = (int)JsonKind.Null;
                break;
            default:
                // Anything that is not wholly a number falls back to a string, such as 1.2.3, a
                // lone minus sign or True.
                tag = JsonScanner.IsNumber(t) ? (int)JsonKind.Number : (int)JsonKind.String;
                break;
        }
        Add(tag, start, length);
    }

    /// <summary>Scans a bare token from _pos (see <see cref="JsonScanner.BareEnd"/>); returns its end and leaves _pos there.</summary>
    private int ScanBare() => _pos = JsonScanner.BareEnd(_s, _pos);

    private void SkipSpace()
    {
        int p = JsonScanner.SkipSpace(_s, _pos);
        // A negative result is the complement of the offset where the unclosed comment starts, so
        // ~p points the error there.
        if (p < 0) throw Fail(~p, "unterminated comment");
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
        // Right for a scalar, which has no descendants; containers overwrite it when they close.
        row.End = i + 1;
        row.Tag = tag;
        _count = i + 1;
        return i;
    }

    /// <summary>
    /// Kept out of line so that the inlined Add stays small at each call site.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        var bigger = GC.AllocateUninitializedArray<JsonRow>(_rows.Length * 2);
        _rows.AsSpan(0, _count).CopyTo(bigger);
        _rows = bigger;
    }

    /// <summary>
    /// The error is located at the end of the text, while the message names the bracket left open:
    /// "[1" fails at column 3 and mentions '[' at 1:1.
    /// </summary>
    private JsonParseException Unclosed(int open)
    {
        int[] lines = JsonTree.BuildLineStarts(_s);
        var (line, column) = JsonTree.Locate(lines, open);
        return Fail(lines, _s.Length, $"unexpected end of input: '{_s[open]}' at {line}:{column} is not closed");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the path
    /// ends there. The line table is built only on failure, so a successful parse does not pay for
    /// it.
    /// </summary>
    private JsonParseException Fail(int offset, string reason) => Fail(JsonTree.BuildLineStarts(_s), offset, reason);

    private JsonParseException Fail(int[] lineStarts, int offset, string reason)
    {
        var (line, column) = JsonTree.Locate(lineStarts, offset);
        return new JsonParseException(reason, _name, line, column);
    }
}
