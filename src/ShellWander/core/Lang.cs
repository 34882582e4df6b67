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

    /// <summary>
    /// The text a template label bound to language id <paramref name="id"/> shows (<c>textId</c> in a template,
    /// <see cref="ShellWander.Engine.UI.Label.TextId"/>): <see cref="L"/> of the id with no arguments. Null while
    /// the tables are not read yet (the label waits and <see cref="ResolveTexts"/> fills it once they are); an id
    /// the table lacks is logged and shows nothing rather than failing the window.
    /// </summary>
    public static string? TemplateText(int id)
    {
        if (!ConfigManager.IsLoaded) return null;
        if (ConfigManager.Configs.TBLanguage.GetOrDefault(id) is null)
        {
            App.LogError("a template label asks for language id " + id.ToString(CultureInfo.InvariantCulture) + ", which the language table does not have");
            return string.Empty;
        }
        return L(id);
    }

    /// <summary>
    /// Shows again, in the current language, every template label bound to a language id in every open scene (the
    /// loading screen, the map, every window open or waiting in the back queue); returns how many it set. Start-up
    /// calls it once the tables are read; a language switch calls it (with <see cref="UIManager.ResolveTexts"/> for
    /// the windows alone) before the windows refill what they write themselves.
    /// </summary>
    public static int ResolveTexts()
    {
        if (!App.IsBound) return 0;
        int done = 0;
        foreach (var root in App.Engine.Scenes.AllRoots())
            if (!root.IsDestroyed) done += ShellWander.Engine.UI.Label.ResolveTexts(root);
        return done;
    }
}
