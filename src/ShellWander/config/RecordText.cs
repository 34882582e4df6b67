using System.Globalization;
using System.Numerics;
using System.Text;

namespace cfg;

/// <summary>
/// The text forms of record values: decimal ints, shortest round-trip floats with a point, "True"/"False", enum
/// value names, records by their own text (empty when absent) and lists as "[a,b]". Culture-independent.
/// </summary>
internal static class RecordText
{
    public static string Of(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Of(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Of(bool v) => v ? "True" : "False";

    public static string Of(string? v) => v ?? "";

    public static string Of(ConfigRecord? v) => v?.ToString() ?? "";

    public static string Of(Vector2 v) => v.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>The value's name, or its decimal number when no name matches.</summary>
    public static string Name<T>(T v) where T : struct, Enum => v.ToString();

    public static string Of(List<int>? list) => Join(list, static v => Of(v));

    public static string Of(List<float>? list) => Join(list, static v => Of(v));

    public static string Of(List<string>? list) => Join(list, static v => Of(v));

    public static string Of(List<List<int>>? list) => Join(list, static v => Of(v));

    public static string Of<T>(List<T>? list) where T : ConfigRecord => Join(list, static v => Of(v));

    private static string Join<T>(List<T>? list, Func<T, string> text)
    {
        if (list is null || list.Count == 0) return "[]";
        var sb = new StringBuilder("[");
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(text(list[i]));
        }
        return sb.Append(']').ToString();
    }
}
