using System.Globalization;
using System.Numerics;
using System.Text;
using ShellWander.Engine.Prefs;

/// <summary>
/// The one gateway to the player's saved state in the engine's key/value store. Keys are <see cref="eDataKey"/>
/// names, per-id keys the name followed by the id in plain decimal. Set operations change the store in memory; only
/// <see cref="Save"/> and the Save…Config operations flush it. Also the two shared text forms: the list text
/// (<see cref="CollectionToString{T}"/>) and the pair-list text (<see cref="DictionaryToJson{TKey, TValue}"/>).
/// Main thread only.
/// </summary>
public static class UserPrefs
{
    /// <summary>What a kept-aside copy of an unreadable text is named after: "RoleList.damaged", "RoleList.damaged2", …</summary>
    public const string DamagedSuffix = ".damaged";

    private static IPrefsStore Store => App.Engine.Services.Prefs;

    /// <summary>The store key of <paramref name="key"/>: its name.</summary>
    public static string KeyOf(eDataKey key) => key switch
    {
        eDataKey.None or eDataKey.Max => throw new ArgumentOutOfRangeException(nameof(key), key, "not a stored key"),
        _ => key.ToString(),
    };

    /// <summary>The store key of <paramref name="key"/> for <paramref name="id"/>: the name and the id in plain decimal.</summary>
    public static string KeyOf(eDataKey key, int id) => KeyOf(key) + id.ToString(CultureInfo.InvariantCulture);

    public static void SetInt(eDataKey key, int value) => Store.SetInt(KeyOf(key), value);

    public static void SetIntById(eDataKey key, int id, int value) => Store.SetInt(KeyOf(key, id), value);

    public static void SetString(eDataKey key, string value) => Store.SetString(KeyOf(key), value);

    public static void SetStringById(eDataKey key, int id, string value) => Store.SetString(KeyOf(key, id), value);

    /// <summary>True when the stored integer is 1; an absent key reads as <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(eDataKey key, bool defaultValue) => Store.GetInt(KeyOf(key), defaultValue ? 1 : 0) == 1;

    public static int GetInt(eDataKey key, int defaultValue) => Store.GetInt(KeyOf(key), defaultValue);

    public static int GetIntById(eDataKey key, int id, int defaultValue) => Store.GetInt(KeyOf(key, id), defaultValue);

    public static string GetString(eDataKey key, string defaultValue) => Store.GetString(KeyOf(key), defaultValue);

    public static string GetStringById(eDataKey key, int id, string defaultValue) => Store.GetString(KeyOf(key, id), defaultValue);

    /// <summary>True when the store holds <paramref name="key"/>.</summary>
    public static bool HasKey(eDataKey key) => Store.HasKey(KeyOf(key));

    /// <summary>
    /// Flushes the store to disk. A failure does not break off the caller: the values stay in memory, the player is
    /// told, and the flush is retried (<see cref="SaveGuard"/>).
    /// </summary>
    public static void Save() => SaveGuard.Flush();

    /// <summary><see cref="SetString"/>, then flush.</summary>
    public static void SaveConfig(eDataKey name, string value)
    {
        SetString(name, value);
        Save();
    }

    /// <summary>Stores 1 for true and 0 for false, then flushes.</summary>
    public static void SaveBoolConfig(eDataKey name, bool value)
    {
        SetInt(name, value ? 1 : 0);
        Save();
    }

    /// <summary><see cref="SetInt"/>, then flush.</summary>
    public static void SaveIntConfig(eDataKey name, int value)
    {
        SetInt(name, value);
        Save();
    }

    public static void DeleteKey(eDataKey key) => Store.DeleteKey(KeyOf(key));

    /// <summary>Removes every key of the store (the sound settings and kept-aside copies too).</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Keeps an unreadable text aside under "&lt;key&gt;.damaged" (or ".damaged2", ".damaged3", … when that name holds a
    /// different text), so the record can start over without the text being lost; it is written to disk with the
    /// next flush, before or together with anything that replaces the original. Returns the name used.
    /// </summary>
    public static string KeepDamaged(string storeKey, string text)
    {
        var store = Store;
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? storeKey + DamagedSuffix : storeKey + DamagedSuffix + n.ToString(CultureInfo.InvariantCulture);
            if (!store.HasKey(name))
            {
                store.SetString(name, text);
                return name;
            }
            if (store.GetString(name, "\0") == text) return name;
        }
    }

    /// <summary>The list text: "[", the elements' texts joined by ",", "]"; "[]" when empty.</summary>
    public static string CollectionToString<T>(IEnumerable<T> collection)
    {
        // A role keeps its text while it does not change, so a role list is mostly a copy of texts.
        if (collection is IReadOnlyList<RoleData> roles)
        {
            var texts = new string[roles.Count];
            for (int i = 0; i < texts.Length; i++) texts[i] = roles[i].ToString();
            return JoinList(texts);
        }
        var sb = new StringBuilder();
        AppendCollection(sb, collection);
        return sb.ToString();
    }

    /// <summary>
    /// The pair-list text: "[", then "[" key "," value "]," for each entry in enumeration order (the comma after the
    /// last one too), then "]"; "[]" when empty. Keys are written bare, also text keys.
    /// </summary>
    public static string DictionaryToJson<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> map)
    {
        var sb = new StringBuilder();
        sb.Append('[');
        foreach (var (k, v) in map)
        {
            sb.Append('[');
            AppendElement(sb, k);
            sb.Append(',');
            AppendElement(sb, v);
            sb.Append("],");
        }
        return sb.Append(']').ToString();
    }

    /// <summary>The list text of texts already written: one allocation of the exact size (a role list is tens of KB).</summary>
    private static string JoinList(string[] texts)
    {
        int length = 2 + Math.Max(0, texts.Length - 1);
        foreach (var t in texts) length += t.Length;
        return string.Create(length, texts, static (span, parts) =>
        {
            span[0] = '[';
            int at = 1;
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) span[at++] = ',';
                parts[i].AsSpan().CopyTo(span[at..]);
                at += parts[i].Length;
            }
            span[at] = ']';
        });
    }

    internal static void AppendCollection<T>(StringBuilder sb, IEnumerable<T> collection)
    {
        sb.Append('[');
        bool first = true;
        foreach (var item in collection)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendElement(sb, item);
        }
        sb.Append(']');
    }

    /// <summary>One element's text: numbers and booleans in their saved form, records by their own text, anything else by ToString.</summary>
    private static void AppendElement<T>(StringBuilder sb, T item)
    {
        // Each branch folds away for value types once the method is specialised.
        if (typeof(T) == typeof(int)) sb.AppendInt((int)(object)item!);
        else if (typeof(T) == typeof(long)) sb.AppendLong((long)(object)item!);
        else if (typeof(T) == typeof(float)) sb.AppendFloat((float)(object)item!);
        else if (typeof(T) == typeof(bool)) sb.AppendBool((bool)(object)item!);
        else if (item is ISavedRecord record) record.WriteTo(sb);
        else if (item is IFormattable f) sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
        else sb.Append(item?.ToString());
    }

    /// <summary>The text of the tortoise's resting position: x, ",", y, as saved floats.</summary>
    public static string PositionText(Vector2 position) =>
        new StringBuilder().AppendFloat(position.X).Append(',').AppendFloat(position.Y).ToString();

    /// <summary>
    /// Reads a position text as it is written (exponent form included, "." decimal point): false for an empty text.
    /// A text whose first two fields are not numbers is a <see cref="SaveFormatException"/>.
    /// </summary>
    public static bool TryParsePosition(string text, out Vector2 position)
    {
        position = default;
        if (SavedText.IsBlank(text)) return false;
        var fields = text.Split(',');
        if (fields.Length < 2) throw new SaveFormatException($"\"{text}\" is not x,y");
        position = new Vector2(SavedText.FieldFloat(fields, 0, "x"), SavedText.FieldFloat(fields, 1, "y"));
        return true;
    }
}
