using System.Collections;
using System.Globalization;

namespace ShellWander.Engine.Json;

/// <summary>
/// A value in a parsed document (a light handle: the document it points into stays alive with it). Typed
/// accessors fail with a <see cref="JsonAccessException"/> that names the value's path and where it starts in the
/// source, e.g. "items.json:4:12: $.rows[3].name: expected a string, found the number 12". The default instance
/// points at nothing and may only be compared with <see cref="IsDefault"/>.
/// </summary>
public readonly struct JsonValue
{
    private readonly JsonTree _tree;
    private readonly int _index;

    internal JsonValue(JsonTree tree, int index)
    {
        _tree = tree;
        _index = index;
    }

    private ref readonly JsonRow Row => ref _tree.Rows[_index];

    internal JsonTree Tree => _tree;
    internal int Index => _index;

    /// <summary>True for <c>default(JsonValue)</c>, e.g. the value <see cref="TryGet(string, out JsonValue)"/> hands out on a miss.</summary>
    public bool IsDefault => _tree is null;

    /// <summary>What kind of value this is.</summary>
    public JsonKind Kind => JsonTree.KindOf(Row);

    /// <summary>True when the value is null.</summary>
    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>The name the document was parsed under (usually its file), or null.</summary>
    public string? SourceName => _tree.SourceName;

    /// <summary>1-based line where the value starts (its bracket, opening quote or first character).</summary>
    public int Line => _tree.Locate(JsonTree.TokenStart(Row)).Line;

    /// <summary>1-based column where the value starts, in UTF-16 code units.</summary>
    public int Column => _tree.Locate(JsonTree.TokenStart(Row)).Column;

    /// <summary>Where the value sits in its document: "$" for the root, then ".key" / "[\"odd key\"]" / "[index]".</summary>
    public string Path => _tree.PathOf(_index);

    /// <summary>Number of items of an array or members of an object (an object's duplicate keys count once).</summary>
    public int Count
    {
        get
        {
            JsonKind kind = Kind;
            if (kind is JsonKind.Array or JsonKind.Object) return Row.Length;
            throw Mismatch("an array or an object");
        }
    }

    /// <summary>The member named <paramref name="key"/> of an object; fails when the object has no such member.</summary>
    public JsonValue this[string key]
    {
        get
        {
            if (TryGet(key, out JsonValue value)) return value;
            throw Error($"missing field {JsonWriter.Quote(key)}");
        }
    }

    /// <summary>Item <paramref name="index"/> of an array; fails when it is out of range.</summary>
    public JsonValue this[int index]
    {
        get
        {
            if (Kind != JsonKind.Array) throw Mismatch("an array");
            int count = Row.Length;
            if ((uint)index >= (uint)count)
                throw Error($"index {index} is out of range ({count} {(count == 1 ? "item" : "items")})");
            return new JsonValue(_tree, _tree.ItemRow(_index, index));
        }
    }

    /// <summary>Looks a member of an object up by key; false when there is none. Fails when this is not an object.</summary>
    public bool TryGet(string key, out JsonValue value) => TryGet(key.AsSpan(), out value);

    /// <inheritdoc cref="TryGet(string, out JsonValue)"/>
    public bool TryGet(ReadOnlySpan<char> key, out JsonValue value)
    {
        if (Kind != JsonKind.Object) throw Mismatch("an object");
        JsonRow[] rows = _tree.Rows;
        int end = rows[_index].End;
        for (int k = _index + 1; k < end; k = rows[k + 1].End)
        {
            ref readonly JsonRow keyRow = ref rows[k];
            if ((keyRow.Tag & JsonTree.Shadowed) == 0 && _tree.KeyEquals(keyRow, key))
            {
                value = new JsonValue(_tree, k + 1);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>The items of an array, in order. Fails when this is not an array.</summary>
    public JsonItems Items => Kind == JsonKind.Array ? new JsonItems(_tree, _index) : throw Mismatch("an array");

    /// <summary>The members of an object, in order (a duplicate key is listed once, where its last occurrence stands).</summary>
    public JsonMembers Members => Kind == JsonKind.Object ? new JsonMembers(_tree, _index) : throw Mismatch("an object");

    /// <summary>The value of true or false.</summary>
    public bool AsBool() => Kind == JsonKind.Bool ? Row.Length != 0 : throw Mismatch("true or false");

    /// <summary>The string's text with escapes resolved (a new string each call). Numbers are not strings here.</summary>
    public string AsString() => Kind == JsonKind.String ? _tree.DecodeString(Row) : throw Mismatch("a string");

    /// <summary>The number's text exactly as written in the source (e.g. "+.5", "1e3", "9007199254740993").</summary>
    public string NumberText => Kind == JsonKind.Number ? _tree.Text(Row).ToString() : throw Mismatch("a number");

    /// <summary>A number with an integral value that fits 32 bits ("3", "-7", also "3.0" or "1e3").</summary>
    public int AsInt()
    {
        ReadOnlySpan<char> t = NumberSpan();
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        if (TryIntegral(t, out double d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw Error($"expected a 32-bit integer, found {t}");
    }

    /// <summary>A number with an integral value that fits 64 bits; read from the exact text, so no digit is lost.</summary>
    public long AsLong()
    {
        ReadOnlySpan<char> t = NumberSpan();
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        // 2^63 itself is a double in range but not a long, hence the strict upper bound.
        if (TryIntegral(t, out double d) && d >= long.MinValue && d < 9223372036854775808.0) return (long)d;
        throw Error($"expected a 64-bit integer, found {t}");
    }

    /// <summary>A number as the nearest double; fails when it is too large to be finite.</summary>
    public double AsDouble()
    {
        ReadOnlySpan<char> t = NumberSpan();
        double d = double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(d) ? d : throw Error($"the number {t} is out of range");
    }

    /// <summary>A number as the nearest float (rounded once from the text, not through a double).</summary>
    public float AsFloat()
    {
        ReadOnlySpan<char> t = NumberSpan();
        float f = float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(f) ? f : throw Error($"the number {t} is out of range for a float");
    }

    /// <summary>This value as strict JSON (compact, or indented with two spaces).</summary>
    public string ToJson(bool indented = false)
    {
        var writer = new JsonWriter(indented);
        writer.WriteValue(this);
        return writer.ToString();
    }

    /// <summary>Strict JSON of the value, for debugging.</summary>
    public override string ToString() => _tree is null ? "(default)" : ToJson();

    /// <summary>
    /// A failure located at this value, for callers that find it wrong for their own reasons
    /// (e.g. <c>throw row["item"].Error("unknown item id")</c>).
    /// </summary>
    public JsonAccessException Error(string reason)
    {
        var (line, column) = _tree.Locate(JsonTree.TokenStart(Row));
        return new JsonAccessException(Path, reason, _tree.SourceName, line, column);
    }

    private ReadOnlySpan<char> NumberSpan() => Kind == JsonKind.Number ? _tree.Text(Row) : throw Mismatch("a number");

    private static bool TryIntegral(ReadOnlySpan<char> t, out double d) =>
        double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d) && d == Math.Floor(d);

    private JsonAccessException Mismatch(string expected) => Error($"expected {expected}, found {Describe()}");

    private string Describe()
    {
        ref readonly JsonRow row = ref Row;
        switch (JsonTree.KindOf(row))
        {
            case JsonKind.Object: return "an object";
            case JsonKind.Array: return "an array";
            case JsonKind.Null: return "null";
            case JsonKind.Bool: return row.Length != 0 ? "true" : "false";
            case JsonKind.Number: return "the number " + _tree.Text(row).ToString();
            default:
                string text = _tree.DecodeString(row);
                if (text.Length > 40) text = text[..40] + "...";
                return "the string " + JsonWriter.Quote(text);
        }
    }
}

/// <summary>One member of an object: its key and its value.</summary>
public readonly struct JsonMember
{
    private readonly JsonTree _tree;
    private readonly int _key;

    internal JsonMember(JsonTree tree, int keyRow)
    {
        _tree = tree;
        _key = keyRow;
    }

    /// <summary>The key (a new string each call).</summary>
    public string Name => _tree.DecodeString(_tree.Rows[_key]);

    /// <summary>The member's value.</summary>
    public JsonValue Value => new(_tree, _key + 1);

    /// <summary>Whether the key is <paramref name="name"/>, without building a string.</summary>
    public bool NameEquals(ReadOnlySpan<char> name) => _tree.KeyEquals(_tree.Rows[_key], name);

    internal int KeyRow => _key;
}

/// <summary>The items of an array; enumerate with foreach (no allocation) or LINQ.</summary>
public readonly struct JsonItems : IEnumerable<JsonValue>
{
    private readonly JsonTree _tree;
    private readonly int _array;

    internal JsonItems(JsonTree tree, int array)
    {
        _tree = tree;
        _array = array;
    }

    /// <summary>Number of items.</summary>
    public int Count => _tree.Rows[_array].Length;

    /// <summary>Walks the items in order.</summary>
    public Enumerator GetEnumerator() => new(_tree, _array);

    IEnumerator<JsonValue> IEnumerable<JsonValue>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks an array's items by skipping from one to the next.</summary>
    public struct Enumerator : IEnumerator<JsonValue>
    {
        private readonly JsonTree _tree;
        private readonly int _end;
        private int _next;
        private int _current;

        internal Enumerator(JsonTree tree, int array)
        {
            _tree = tree;
            _end = tree.Rows[array].End;
            _next = array + 1;
            _current = -1;
        }

        /// <summary>The current item.</summary>
        public readonly JsonValue Current => new(_tree, _current);
        readonly object IEnumerator.Current => Current;

        /// <summary>Moves to the next item; false after the last.</summary>
        public bool MoveNext()
        {
            if (_next >= _end) return false;
            _current = _next;
            _next = _tree.Rows[_next].End;
            return true;
        }

        /// <summary>Not supported: enumerate again with a new enumerator.</summary>
        public readonly void Reset() => throw new NotSupportedException();

        /// <summary>Nothing to release.</summary>
        public readonly void Dispose()
        {
        }
    }
}

/// <summary>The members of an object; enumerate with foreach (no allocation) or LINQ.</summary>
public readonly struct JsonMembers : IEnumerable<JsonMember>
{
    private readonly JsonTree _tree;
    private readonly int _object;

    internal JsonMembers(JsonTree tree, int obj)
    {
        _tree = tree;
        _object = obj;
    }

    /// <summary>Number of members (duplicate keys count once).</summary>
    public int Count => _tree.Rows[_object].Length;

    /// <summary>Walks the members in order, skipping members a later duplicate key replaced.</summary>
    public Enumerator GetEnumerator() => new(_tree, _object);

    IEnumerator<JsonMember> IEnumerable<JsonMember>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks an object's members by skipping from one key to the next.</summary>
    public struct Enumerator : IEnumerator<JsonMember>
    {
        private readonly JsonTree _tree;
        private readonly int _end;
        private int _next;
        private int _current;

        internal Enumerator(JsonTree tree, int obj)
        {
            _tree = tree;
            _end = tree.Rows[obj].End;
            _next = obj + 1;
            _current = -1;
        }

        /// <summary>The current member.</summary>
        public readonly JsonMember Current => new(_tree, _current);
        readonly object IEnumerator.Current => Current;

        /// <summary>Moves to the next member; false after the last.</summary>
        public bool MoveNext()
        {
            JsonRow[] rows = _tree.Rows;
            while (_next < _end)
            {
                int key = _next;
                _next = rows[key + 1].End;
                if ((rows[key].Tag & JsonTree.Shadowed) != 0) continue;
                _current = key;
                return true;
            }
            return false;
        }

        /// <summary>Not supported: enumerate again with a new enumerator.</summary>
        public readonly void Reset() => throw new NotSupportedException();

        /// <summary>Nothing to release.</summary>
        public readonly void Dispose()
        {
        }
    }
}
