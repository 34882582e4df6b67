using System.Globalization;

/// <summary>Player-facing texts by number from the language table.</summary>
public static class Lang
{
    /// <summary>
    /// The text with id <paramref name="key"/>: the table's two-character sequences backslash-t and backslash-n become
    /// a tab and a line feed, then "{0}", "{1}" ... are filled from <paramref name="args"/> ("{{" and "}}" are braces).
    /// An id missing from the table fails with <see cref="KeyNotFoundException"/>; too few arguments with <see cref="FormatException"/>.
    /// </summary>
    public static string L(int key, params object?[] args)
    {
        string text = ConfigManager.Configs.TBLanguage.Get(key).SimplifiedChinese;
        text = text.Replace("\\t", "\t").Replace("\\n", "\n");
        return string.Format(CultureInfo.InvariantCulture, text, args);
    }
}
