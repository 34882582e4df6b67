using System.Globalization;
using System.Text;
using ShellWander.Engine.Json;

/// <summary>
/// The building blocks of the saved texts and their lenient reading. Writing: integers in plain decimal, floats in
/// the general format with at most 7 significant digits ("12.5", "30", "1E-05", "1.234568E+07"), booleans "True" or
/// "False", all with "." as the decimal point whatever the culture. Reading: the engine's lenient JSON reader, where
/// an absent member or a value that is not a number reads as 0, a boolean is true/false in any letter case, and a
/// comma or closing bracket with nothing before it adds nothing ("name:," is a member without a value). Failures
/// are <see cref="SaveFormatException"/>s.
/// </summary>
public static class SavedText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Int(int v) => v.ToString(Invariant);

    public static string Long(long v) => v.ToString(Invariant);

    public static string Float(float v) => v.ToString("G7", Invariant);

    public static string Bool(bool v) => v ? "True" : "False";

    internal static StringBuilder AppendInt(this StringBuilder sb, int v) => sb.Append(Invariant, $"{v}");

    internal static StringBuilder AppendLong(this StringBuilder sb, long v) => sb.Append(Invariant, $"{v}");

    internal static StringBuilder AppendFloat(this StringBuilder sb, float v) => sb.Append(Invariant, $"{v:G7}");

    internal static StringBuilder AppendBool(this StringBuilder sb, bool v) => sb.Append(v ? "True" : "False");

    /// <summary>
    /// Appends <paramref name="text"/> as a quoted string: the quotation mark, the backslash, control characters,
    /// the line and paragraph separators and unpaired surrogates are escaped (\" \\ \n \r \t \b \f \uXXXX), so any
    /// text a player types reads back exactly and cannot reach the structure around it. Null is written as "".
    /// </summary>
    public static StringBuilder AppendQuoted(this StringBuilder sb, string? text)
    {
        JsonWriter.AppendQuoted(sb, text);
        return sb;
    }

    /// <summary>
    /// Parses a saved text with the lenient reader. Empty or blank text is not a document: callers treat it as
    /// "nothing saved" before calling this. A text the reader refuses is tried once more with the members and
    /// elements that have no value taken out; when that fails too the result is a <see cref="SaveFormatException"/>.
    /// </summary>
    public static JsonValue Parse(string text)
    {
        try
        {
            return JsonReader.Parse(text);
        }
        catch (JsonParseException first)
        {
            string? trimmed = DropEmptyEntries(text);
            if (trimmed is not null)
            {
                try { return JsonReader.Parse(trimmed); }
                catch (JsonParseException) { /* report the original text's failure */ }
            }
            throw new SaveFormatException(first.Message, first);
        }
    }

    /// <summary>True when the text holds nothing but blanks (nothing saved).</summary>
    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// The text with every element or member that has no value removed ("[1,,2]" → "[1,2]", "{ a:1,name:,b:2}" →
    /// "{ a:1,b:2}"), quoted strings left alone; null when nothing was removed or the brackets do not balance.
    /// </summary>
    internal static string? DropEmptyEntries(string text)
    {
        var sb = new StringBuilder(text.Length);
        var starts = new Stack<int>();
        bool changed = false;
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '"' or '\'')
            {
                int end = i + 1;
                while (end < text.Length && text[end] != c)
                {
                    if (text[end] == '\\') end++;
                    end++;
                }
                if (end >= text.Length) return null;
                sb.Append(text, i, end - i + 1);
                i = end;
                continue;
            }
            switch (c)
            {
                case '{':
                case '[':
                    sb.Append(c);
                    starts.Push(start);
                    start = sb.Length;
                    break;
                case ',':
                case '}':
                case ']':
                    if (IsEmptyEntry(sb, start))
                    {
                        if (sb.Length > start || c == ',') changed = true;
                        sb.Length = start;
                        if (c == ',') break;
                    }
                    sb.Append(c);
                    if (c == ',') { start = sb.Length; break; }
                    if (starts.Count == 0) return null;
                    start = starts.Pop();
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return changed && starts.Count == 0 ? sb.ToString() : null;
    }

    /// <summary>Whether the entry written since <paramref name="start"/> is blank or a key with nothing after its colon.</summary>
    private static bool IsEmptyEntry(StringBuilder sb, int start)
    {
        int end = sb.Length;
        while (end > start && char.IsWhiteSpace(sb[end - 1])) end--;
        return end == start || sb[end - 1] == ':';
    }

    /// <summary>The member <paramref name="name"/> of an object; false when the value is not an object or has no such member.</summary>
    public static bool TryMember(JsonValue obj, string name, out JsonValue value)
    {
        if (!obj.IsDefault && obj.Kind == JsonKind.Object && obj.TryGet(name, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>The member read as <see cref="AsInt"/>; 0 when absent.</summary>
    public static int ReadInt(JsonValue obj, string name) => TryMember(obj, name, out var v) ? AsInt(v) : 0;

    /// <summary>The member read as <see cref="AsLong"/>; 0 when absent.</summary>
    public static long ReadLong(JsonValue obj, string name) => TryMember(obj, name, out var v) ? AsLong(v) : 0;

    /// <summary>The member read as <see cref="AsFloat"/>; 0 when absent.</summary>
    public static float ReadFloat(JsonValue obj, string name) => TryMember(obj, name, out var v) ? AsFloat(v) : 0f;

    /// <summary>The member read as <see cref="AsBool"/>; false when absent.</summary>
    public static bool ReadBool(JsonValue obj, string name) => TryMember(obj, name, out var v) && AsBool(v);

    /// <summary>
    /// A number as a 32-bit integer (a fraction is cut off toward zero); a quoted number counts as a number;
    /// anything else reads as 0. A number beyond the 32-bit range is a format error.
    /// </summary>
    public static int AsInt(JsonValue v)
    {
        double d = AsNumber(v, out bool isNumber);
        if (!isNumber) return 0;
        d = Math.Truncate(d);
        if (d < int.MinValue || d > int.MaxValue) throw v.OutOfRange("a 32-bit integer");
        return (int)d;
    }

    /// <summary>As <see cref="AsInt"/> for 64-bit integers; integral numbers are read from their exact digits.</summary>
    public static long AsLong(JsonValue v)
    {
        if (v.IsDefault) return 0;
        if (v.Kind == JsonKind.Number)
        {
            double n = AsNumber(v, out _);
            // Exact digits for whole numbers beyond a double's 53 bits (milliseconds are far below, ids too).
            if (Math.Abs(n) >= 9007199254740992.0 && long.TryParse(v.NumberText, NumberStyles.AllowLeadingSign, Invariant, out long big)) return big;
            return TruncateToLong(v, n);
        }
        if (v.Kind != JsonKind.String) return 0;
        var t = v.AsString().AsSpan().Trim();
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, Invariant, out long exact)) return exact;
        return double.TryParse(t, NumberStyles.Float, Invariant, out double d) && double.IsFinite(d) ? TruncateToLong(v, d) : 0;
    }

    private static long TruncateToLong(JsonValue v, double d)
    {
        d = Math.Truncate(d);
        if (!(d >= long.MinValue && d < 9223372036854775808.0)) throw v.OutOfRange("a 64-bit integer");
        return (long)d;
    }

    /// <summary>A number as the nearest float; a quoted number counts; anything else reads as 0. Beyond the float range is a format error.</summary>
    public static float AsFloat(JsonValue v)
    {
        if (v.IsDefault) return 0f;
        if (v.Kind == JsonKind.Number)
        {
            // Rounded once from the text, so the writer's own output reads back bit for bit.
            try { return v.AsFloat(); }
            catch (JsonAccessException) { throw v.OutOfRange("a float"); }
        }
        if (v.Kind != JsonKind.String) return 0f;
        if (!float.TryParse(v.AsString().AsSpan().Trim(), NumberStyles.Float, Invariant, out float f)) return 0f;
        if (!float.IsFinite(f)) throw v.OutOfRange("a float");
        return f;
    }

    /// <summary>True for true (any letter case, quoted or bare); false for anything else.</summary>
    public static bool AsBool(JsonValue v)
    {
        if (v.IsDefault) return false;
        return v.Kind switch
        {
            JsonKind.Bool => v.AsBool(),
            JsonKind.String => v.AsString().Trim().Equals("true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    /// <summary>A scalar as text exactly as written (a number keeps its digits, "007" stays "007"); null for null, arrays and objects.</summary>
    public static string? AsText(JsonValue v)
    {
        if (v.IsDefault) return null;
        return v.Kind switch
        {
            JsonKind.String => v.AsString(),
            JsonKind.Number => v.NumberText,
            JsonKind.Bool => v.AsBool() ? "true" : "false",
            _ => null,
        };
    }

    /// <summary>Item <paramref name="index"/> of an array, or the default value when the array is shorter or it is no array.</summary>
    public static JsonValue Item(JsonValue array, int index) =>
        !array.IsDefault && array.Kind == JsonKind.Array && index < array.Count ? array[index] : default;

    /// <summary>The items of an array; a value that is not an array has none.</summary>
    public static JsonItems Items(JsonValue value, out int count)
    {
        if (!value.IsDefault && value.Kind == JsonKind.Array)
        {
            var items = value.Items;
            count = items.Count;
            return items;
        }
        count = 0;
        return default;
    }

    private static double AsNumber(JsonValue v, out bool isNumber)
    {
        isNumber = false;
        if (v.IsDefault) return 0;
        if (v.Kind == JsonKind.Number)
        {
            isNumber = true;
            try { return v.AsDouble(); }
            catch (JsonAccessException) { return double.PositiveInfinity; }
        }
        if (v.Kind == JsonKind.String
            && double.TryParse(v.AsString().AsSpan().Trim(), NumberStyles.Float, Invariant, out double d)
            && double.IsFinite(d))
        {
            isNumber = true;
            return d;
        }
        return 0;
    }

    private static SaveFormatException OutOfRange(this JsonValue v, string what) =>
        new($"{v.Path} (line {v.Line}, column {v.Column}): {AsText(v)} does not fit {what}");

    // The comma-separated texts: split at every ',' with empty fields kept; each field a plain decimal number.

    /// <summary>Field <paramref name="index"/> of a comma-separated text as an integer (a fraction is cut off).</summary>
    public static int FieldInt(string[] fields, int index, string what)
    {
        long v = FieldLong(fields, index, what);
        if (v < int.MinValue || v > int.MaxValue) throw FieldError(fields, index, what, "does not fit a 32-bit integer");
        return (int)v;
    }

    /// <summary>Field <paramref name="index"/> as a 64-bit integer (a fraction is cut off).</summary>
    public static long FieldLong(string[] fields, int index, string what)
    {
        ReadOnlySpan<char> t = fields[index].AsSpan().Trim();
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, Invariant, out long v)) return v;
        if (double.TryParse(t, NumberStyles.Float, Invariant, out double d) && double.IsFinite(d)
            && Math.Truncate(d) >= long.MinValue && Math.Truncate(d) < 9223372036854775808.0)
            return (long)Math.Truncate(d);
        throw FieldError(fields, index, what, "is not a number");
    }

    /// <summary>Field <paramref name="index"/> as a float, read as it is written: "." decimal point, exponent allowed ("4E-06").</summary>
    public static float FieldFloat(string[] fields, int index, string what)
    {
        if (float.TryParse(fields[index].AsSpan().Trim(), NumberStyles.Float, Invariant, out float v) && float.IsFinite(v)) return v;
        throw FieldError(fields, index, what, "is not a number");
    }

    private static SaveFormatException FieldError(string[] fields, int index, string what, string why) =>
        new($"field {index + 1} ({what}) \"{fields[index]}\" of \"{string.Join(",", fields)}\" {why}");
}
