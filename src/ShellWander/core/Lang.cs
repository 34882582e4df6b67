using System.Globalization;

/// <summary>
/// Player-facing texts in the current language: numbered texts from the language table (<see cref="L"/>) and the
/// Chinese/English pairs of the content tables (<see cref="Pick(string, string?)"/>). Changing <see cref="Current"/>
/// raises <see cref="Changed"/>, on which the window manager relabels every open window and the map redraws its
/// names. Main thread only.
/// </summary>
public static class Lang
{
    private static eLanguage _current = eLanguage.Chinese;

    static Lang() => App.AddResetHook(static () => { _current = eLanguage.Chinese; Changed = null; _namesOf = null; _englishNames = null; });

    /// <summary>The language texts are shown in (Chinese until start-up sets the player's choice).</summary>
    public static eLanguage Current => _current;

    /// <summary>Raised after <see cref="Current"/> changed, with the new language.</summary>
    public static event Action<eLanguage>? Changed;

    /// <summary>Makes <paramref name="language"/> current; raises <see cref="Changed"/> when that is a change.</summary>
    public static void Set(eLanguage language)
    {
        if (language == _current) return;
        _current = language;
        Changed?.Invoke(language);
    }

    /// <summary>
    /// The text with id <paramref name="key"/> in the current language (the Chinese one where the row has no
    /// English): the table's two-character sequences backslash-t and backslash-n become a tab and a line feed, then
    /// "{0}", "{1}" ... are filled from <paramref name="args"/> ("{{" and "}}" are braces). An id missing from the
    /// table fails with <see cref="KeyNotFoundException"/>; too few arguments with <see cref="FormatException"/>.
    /// </summary>
    public static string L(int key, params object?[] args)
    {
        var row = ConfigManager.Configs.TBLanguage.Get(key);
        string text = Pick(row.SimplifiedChinese, row.English);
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

    /// <summary>
    /// A content table's text in the current language: <paramref name="english"/> (the field's "_en" twin) when
    /// English is current and the table has it, else <paramref name="chinese"/>.
    /// </summary>
    public static string Pick(string chinese, string? english) =>
        _current == eLanguage.English && !string.IsNullOrEmpty(english) ? english : chinese;

    /// <summary>Item <paramref name="index"/> of a text list in the current language (see <see cref="Pick(string, string?)"/>).</summary>
    public static string Pick(IReadOnlyList<string> chinese, IReadOnlyList<string>? english, int index) =>
        Pick(chinese[index], english is not null && index < english.Count ? english[index] : null);

    /// <summary>
    /// A role's name as the save keeps it, in the current language. Saved names are Chinese: a role table name, a
    /// name drawn from tbrolename (a family part then a given part), or what the player typed. In English the first
    /// two show as their English (a drawn name as its parts put together by text 2430); anything else shows as saved.
    /// </summary>
    public static string RoleName(string? saved)
    {
        if (string.IsNullOrEmpty(saved) || _current == eLanguage.Chinese) return saved ?? "";
        var tables = ConfigManager.Configs;
        if (!ReferenceEquals(_namesOf, tables))
        {
            _englishNames = EnglishNames(tables);
            _namesOf = tables;
        }
        return _englishNames!.TryGetValue(saved, out var english) ? english : saved;
    }

    private static object? _namesOf;
    private static Dictionary<string, string>? _englishNames;

    // Chinese name -> English name: the drawn combinations first, so a role table name of the same text wins.
    private static Dictionary<string, string> EnglishNames(cfg.Tables tables)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var join = tables.TBLanguage.GetOrDefault(LanguageId.ID_2430) is { } pattern && !string.IsNullOrEmpty(pattern.English) ? pattern.English : "{0} {1}";
        foreach (var parts in tables.TBRoleName.DataList)
        {
            if (parts.FName_en is null || parts.GName_en is null) continue;
            for (int f = 0; f < parts.FName.Count && f < parts.FName_en.Count; f++)
                for (int g = 0; g < parts.GName.Count && g < parts.GName_en.Count; g++)
                    map[parts.FName[f] + parts.GName[g]] = string.Format(CultureInfo.InvariantCulture, join, parts.FName_en[f], parts.GName_en[g]);
        }
        foreach (var role in tables.TBRole.DataList)
            if (!string.IsNullOrEmpty(role.Name_en)) map[role.Name] = role.Name_en;
        return map;
    }

    /// <summary>The host setting (engine settings) that names the language to start in: "zh" or "en".</summary>
    public const string Setting = "language";

    /// <summary>The option value of a language: "zh" or "en".</summary>
    public static string Code(eLanguage language) => language == eLanguage.English ? "en" : "zh";

    /// <summary>Reads an option value, "zh" or "en" (any letter case); anything else is false.</summary>
    public static bool TryParse(string? code, out eLanguage language)
    {
        switch (code?.Trim().ToLowerInvariant())
        {
            case "zh": language = eLanguage.Chinese; return true;
            case "en": language = eLanguage.English; return true;
            default: language = eLanguage.Chinese; return false;
        }
    }

    /// <summary>The system locale's variables, in the order they override each other.</summary>
    public static readonly IReadOnlyList<string> LocaleVariables = new[] { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>
    /// The language a system locale asks for: the first non-empty of LC_ALL, LC_MESSAGES and LANG in
    /// <paramref name="env"/>; one starting with "zh" gives Chinese, anything else (C, POSIX, en_US.UTF-8, none) English.
    /// </summary>
    public static eLanguage FromLocale(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (string name in LocaleVariables)
        {
            string? value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return value.Trim().StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? eLanguage.Chinese : eLanguage.English;
        }
        return eLanguage.English;
    }
}
