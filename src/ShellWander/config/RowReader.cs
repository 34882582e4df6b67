using System.Numerics;
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>
/// Reads the members of one row object in schema order. Members are usually written in that order, so each look-up
/// first tries the member after the previous one and only then searches the object; members the schema does not
/// name are passed over. Every read checks the JSON kind: a wrong kind (JSON null included) fails with the engine's
/// <see cref="JsonAccessException"/> naming the value's path and place, a missing member with a
/// <see cref="ConfigFormatError"/> naming the field.
/// </summary>
internal struct RowReader
{
    private readonly JsonValue _row;
    private JsonMembers.Enumerator _cursor;

    public RowReader(JsonValue row)
    {
        _row = row;
        _cursor = row.Members.GetEnumerator(); // fails for anything but an object
    }

    /// <summary>The member named <paramref name="key"/>; a missing one is a format error naming the field.</summary>
    public JsonValue Member(string key)
    {
        var probe = _cursor;
        if (probe.MoveNext() && probe.Current.NameEquals(key))
        {
            _cursor = probe;
            return probe.Current.Value;
        }
        if (_row.TryGet(key, out var value)) return value;
        throw Missing(_row, key);
    }

    /// <summary>The member named <paramref name="key"/>, or false when the row has none (a member a row may leave out).</summary>
    public bool TryMember(string key, out JsonValue value)
    {
        var probe = _cursor;
        if (probe.MoveNext() && probe.Current.NameEquals(key))
        {
            _cursor = probe;
            value = probe.Current.Value;
            return true;
        }
        return _row.TryGet(key, out value);
    }

    public int Int(string key) => Member(key).AsInt();

    public float Float(string key) => Member(key).AsFloat();

    public bool Bool(string key) => Member(key).AsBool();

    public string String(string key) => Member(key).AsString();

    /// <summary>A text a row may leave out (an English twin "*_en"): null when absent; a value of another kind fails.</summary>
    public string? OptString(string key) => TryMember(key, out var v) ? v.AsString() : null;

    /// <summary>A list of texts a row may leave out: null when absent.</summary>
    public List<string>? OptStringList(string key) => TryMember(key, out var v) ? Strings(v) : null;

    public T Record<T>(string key, Func<JsonValue, T> read) => read(Member(key));

    /// <summary>An object with number members "x" and "y", checked in that order.</summary>
    public Vector2 Vector(string key)
    {
        var v = Member(key);
        if (v.Kind != JsonKind.Object) throw ConfigException.At(v, "expected an object with number members \"x\" and \"y\", found " + Describe(v));
        float x = v.TryGet("x", out var xv) ? xv.AsFloat() : throw Missing(v, "x");
        float y = v.TryGet("y", out var yv) ? yv.AsFloat() : throw Missing(v, "y");
        return new Vector2(x, y);
    }

    public List<int> IntList(string key) => ReadInts(Member(key));

    public List<string> StringList(string key) => Strings(Member(key));

    private static List<string> Strings(JsonValue array)
    {
        var items = array.Items;
        var list = new List<string>(items.Count);
        foreach (var item in items) list.Add(item.AsString());
        return list;
    }

    public List<T> RecordList<T>(string key, Func<JsonValue, T> read)
    {
        var items = Member(key).Items;
        var list = new List<T>(items.Count);
        foreach (var item in items) list.Add(read(item));
        return list;
    }

    public List<List<int>> IntListList(string key)
    {
        var items = Member(key).Items;
        var list = new List<List<int>>(items.Count);
        foreach (var item in items) list.Add(ReadInts(item));
        return list;
    }

    private static List<int> ReadInts(JsonValue array)
    {
        var items = array.Items;
        var list = new List<int>(items.Count);
        foreach (var item in items) list.Add(item.AsInt());
        return list;
    }

    private static ConfigFormatError Missing(JsonValue obj, string key)
    {
        string? at = ConfigException.FieldOf(obj.Path);
        return new ConfigFormatError($"missing field \"{key}\"", obj.SourceName, null, at is null ? key : at + "." + key, obj.Line, obj.Column);
    }

    private static string Describe(JsonValue v) => v.Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Array => "an array",
        JsonKind.Bool => v.AsBool() ? "true" : "false",
        JsonKind.Number => "the number " + v.NumberText,
        JsonKind.String => "a string",
        _ => "an object",
    };
}
