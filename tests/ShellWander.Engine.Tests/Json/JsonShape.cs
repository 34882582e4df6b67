/*
 * Turns a parsed value into one compact line that tests can compare with an expected string. Of
 * creates the StringBuilder, and Append fills it by switching on the value's kind and calling
 * itself for array items and member values. AppendString quotes both string values and member
 * names.
 */
using System.Globalization;
using System.Text;
using ShellWander.Engine.Json;

namespace ShellWander.Engine.Tests.Json;

/// <summary>
/// Renders a parsed value's shape independently of JsonWriter: numbers as #text-as-written, strings quoted with
/// \" \\ and \uXXXX for control characters, objects as {"key":value}, arrays as [a,b].
/// </summary>
internal static class JsonShape
{
    public static string Of(JsonValue v)
    {
        var sb = new StringBuilder();
        Append(sb, v);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, JsonValue v)
    {
        switch (v.Kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.Bool: sb.Append(v.AsBool() ? "true" : "false"); break;
            // Writes the text as read, without parsing it, so 007 and 7 stay different; the #
            // keeps the number 1 apart from the string "1".
            case JsonKind.Number: sb.Append('#').Append(v.NumberText); break;
            case JsonKind.String: AppendString(sb, v.AsString()); break;
            case JsonKind.Array:
                sb.Append('[');
                // The comma goes before each item but the first, so an empty array gives [] and a
                // trailing comma never appears.
                bool first = true;
                foreach (JsonValue item in v.Items)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Append(sb, item);
                }
                sb.Append(']');
                break;
            case JsonKind.Object:
                sb.Append('{');
                bool firstMember = true;
                foreach (JsonMember m in v.Members)
                {
                    if (!firstMember) sb.Append(',');
                    firstMember = false;
                    AppendString(sb, m.Name);
                    sb.Append(':');
                    Append(sb, m.Value);
                }
                sb.Append('}');
                break;
        }
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}
