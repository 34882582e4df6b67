using System.Buffers;
using System.Globalization;
using System.Text;

namespace ShellWander.Engine.Json;

/// <summary>
/// Writes strict JSON into a <see cref="StringBuilder"/>, compact or indented with two spaces. Strings are escaped
/// so any .NET string reads back unchanged: quotes, backslashes, control characters, U+2028/U+2029 and lone
/// surrogates are escaped; everything else (Chinese included) is written as it is. Misuse (a value where a key is
/// due, an unbalanced end, a second top-level value, NaN or infinity) throws.
/// </summary>
public sealed class JsonWriter
{
    // Characters that are never written raw. Surrogates are in the set so lone ones can be told from pairs.
    private static readonly SearchValues<char> NeedsEscape = SearchValues.Create(BuildEscapeSet());

    private enum Scope : byte { Array, ObjectKey, ObjectValue }

    private readonly StringBuilder _out;
    private readonly bool _indented;
    private readonly List<Scope> _scopes = [];
    private bool _first = true;   // nothing written yet in the innermost container
    private bool _done;           // the top-level value has been started

    /// <summary>A writer with its own buffer; read the text with <see cref="ToString"/>.</summary>
    public JsonWriter(bool indented = false) : this(new StringBuilder(), indented)
    {
    }

    /// <summary>A writer appending to <paramref name="output"/>.</summary>
    public JsonWriter(StringBuilder output, bool indented = false)
    {
        _out = output;
        _indented = indented;
    }

    /// <summary>Nesting depth of the containers open right now.</summary>
    public int Depth => _scopes.Count;

    /// <summary>Opens an object; members follow as <see cref="WriteName(string)"/> then a value.</summary>
    public void BeginObject() => Open('{', Scope.ObjectKey);

    /// <summary>Closes the innermost object.</summary>
    public void EndObject() => Close('}', Scope.ObjectKey);

    /// <summary>Opens an array.</summary>
    public void BeginArray() => Open('[', Scope.Array);

    /// <summary>Closes the innermost array.</summary>
    public void EndArray() => Close(']', Scope.Array);

    /// <summary>Writes a member's key inside an object.</summary>
    public void WriteName(string name) => WriteName(name.AsSpan());

    /// <inheritdoc cref="WriteName(string)"/>
    public void WriteName(ReadOnlySpan<char> name)
    {
        if (_scopes.Count == 0 || _scopes[^1] != Scope.ObjectKey)
            throw new InvalidOperationException("a key can only be written inside an object, before its value");
        Separate();
        AppendQuoted(_out, name);
        _out.Append(_indented ? ": " : ":");
        _scopes[^1] = Scope.ObjectValue;
    }

    /// <summary>Writes a string, or null when <paramref name="value"/> is null.</summary>
    public void WriteString(string? value)
    {
        if (value is null) { WriteNull(); return; }
        WriteString(value.AsSpan());
    }

    /// <inheritdoc cref="WriteString(string)"/>
    public void WriteString(ReadOnlySpan<char> value)
    {
        BeforeValue();
        AppendQuoted(_out, value);
    }

    /// <summary>Writes an integer.</summary>
    public void WriteNumber(long value)
    {
        BeforeValue();
        _out.Append(value);
    }

    /// <summary>Writes a double in its shortest form that reads back to the same double.</summary>
    public void WriteNumber(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no NaN or infinity");
        BeforeValue();
        Span<char> buf = stackalloc char[32];
        value.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        _out.Append(buf[..n]);
    }

    /// <summary>Writes a float in its shortest form that reads back to the same float.</summary>
    public void WriteNumber(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no NaN or infinity");
        BeforeValue();
        Span<char> buf = stackalloc char[32];
        value.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        _out.Append(buf[..n]);
    }

    /// <summary>Writes true or false.</summary>
    public void WriteBool(bool value)
    {
        BeforeValue();
        _out.Append(value ? "true" : "false");
    }

    /// <summary>Writes null.</summary>
    public void WriteNull()
    {
        BeforeValue();
        _out.Append("null");
    }

    /// <summary>
    /// Writes a parsed value and everything in it. Numbers keep their exact digits, made strict where the source
    /// was lenient ("+.5" becomes "0.5", "007" becomes "7").
    /// </summary>
    public void WriteValue(JsonValue value)
    {
        if (value.IsDefault) throw new ArgumentException("the value points at nothing", nameof(value));
        JsonTree tree = value.Tree;
        ref readonly JsonRow row = ref tree.Rows[value.Index];
        switch (JsonTree.KindOf(row))
        {
            case JsonKind.Null: WriteNull(); break;
            case JsonKind.Bool: WriteBool(row.Length != 0); break;
            case JsonKind.Number:
                BeforeValue();
                AppendStrictNumber(_out, tree.Text(row));
                break;
            case JsonKind.String:
                if ((row.Tag & JsonTree.Escaped) == 0) WriteString(tree.Text(row));
                else WriteString(tree.DecodeString(row));
                break;
            case JsonKind.Array:
                BeginArray();
                foreach (JsonValue item in value.Items) WriteValue(item);
                EndArray();
                break;
            default:
                BeginObject();
                foreach (JsonMember member in value.Members)
                {
                    ref readonly JsonRow key = ref tree.Rows[member.KeyRow];
                    if ((key.Tag & JsonTree.Escaped) == 0) WriteName(tree.Text(key));
                    else WriteName(member.Name);
                    WriteValue(member.Value);
                }
                EndObject();
                break;
        }
    }

    /// <summary>The text written so far.</summary>
    public override string ToString() => _out.ToString();

    /// <summary><paramref name="text"/> as a JSON string literal, quotes included.</summary>
    public static string Quote(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder(text.Length + 2);
        AppendQuoted(sb, text);
        return sb.ToString();
    }

    private void Open(char bracket, Scope scope)
    {
        BeforeValue();
        _out.Append(bracket);
        _scopes.Add(scope);
        _first = true;
    }

    private void Close(char bracket, Scope expected)
    {
        if (_scopes.Count == 0 || _scopes[^1] != expected)
        {
            string what = expected == Scope.Array ? "an array" : "an object";
            throw new InvalidOperationException(_scopes.Count > 0 && _scopes[^1] == Scope.ObjectValue
                ? "a key was written without its value"
                : $"there is no open {what} to close here");
        }
        _scopes.RemoveAt(_scopes.Count - 1);
        if (_indented && !_first) NewLine();
        _out.Append(bracket);
        _first = false;
    }

    private void BeforeValue()
    {
        if (_scopes.Count == 0)
        {
            if (_done) throw new InvalidOperationException("a JSON text holds one top-level value");
            _done = true;
            return;
        }
        switch (_scopes[^1])
        {
            case Scope.ObjectKey: throw new InvalidOperationException("an object member needs its key first");
            case Scope.Array: Separate(); break;
            default: _scopes[^1] = Scope.ObjectKey; break;
        }
    }

    private void Separate()
    {
        if (!_first) _out.Append(',');
        if (_indented) NewLine();
        _first = false;
    }

    private void NewLine()
    {
        _out.Append('\n');
        _out.Append(' ', 2 * _scopes.Count);
    }

    /// <summary>
    /// Appends <paramref name="text"/> as a JSON string literal, quotes included: the quotation mark, the backslash,
    /// control characters, the line and paragraph separators and unpaired surrogates are escaped
    /// (\" \\ \n \r \t \b \f \uXXXX); everything else, paired surrogates included, is copied as it is.
    /// </summary>
    public static void AppendQuoted(StringBuilder sb, ReadOnlySpan<char> text)
    {
        sb.Append('"');
        while (true)
        {
            int k = text.IndexOfAny(NeedsEscape);
            if (k < 0) break;
            sb.Append(text[..k]);
            char c = text[k];
            if (char.IsHighSurrogate(c) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]))
            {
                sb.Append(c).Append(text[k + 1]);
                text = text[(k + 2)..];
                continue;
            }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
            text = text[(k + 1)..];
        }
        sb.Append(text).Append('"');
    }

    /// <summary>Appends a number's source text in strict form: no '+', no superfluous leading zeros, digits around '.'.</summary>
    internal static void AppendStrictNumber(StringBuilder sb, ReadOnlySpan<char> t)
    {
        int i = 0;
        if (t[0] == '-') { sb.Append('-'); i = 1; }
        else if (t[0] == '+') i = 1;
        int intStart = i;
        while (i < t.Length && char.IsAsciiDigit(t[i])) i++;
        ReadOnlySpan<char> whole = t[intStart..i].TrimStart('0');
        if (whole.IsEmpty) sb.Append('0');
        else sb.Append(whole);
        if (i < t.Length && t[i] == '.')
        {
            int fracStart = ++i;
            while (i < t.Length && char.IsAsciiDigit(t[i])) i++;
            sb.Append('.');
            if (i == fracStart) sb.Append('0');
            else sb.Append(t[fracStart..i]);
        }
        sb.Append(t[i..]); // exponent: already strict
    }

    private static string BuildEscapeSet()
    {
        var sb = new StringBuilder();
        for (char c = '\0'; c < ' '; c++) sb.Append(c);
        sb.Append('"').Append('\\').Append('\u2028').Append('\u2029');
        for (char c = '\uD800'; c <= '\uDFFF'; c++) sb.Append(c);
        return sb.ToString();
    }
}
