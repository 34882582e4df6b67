using cfg;
using ShellWander.Engine.Json;

/// <summary>
/// The one access point to the configuration tables. <see cref="Init"/> builds all 24 tables once at start-up
/// from the texts <see cref="AssetManager.LoadConfigAsync"/> cached, checks the rules between them, and only then
/// publishes them in <see cref="Configs"/>. Every failure is one <see cref="ConfigException"/> naming the table
/// file, the row, the field and (for JSON errors) the line and column. Main thread only, except <see cref="Build"/>.
/// </summary>
public static class ConfigManager
{
    private static Tables? _configs;

    /// <summary>Number of table texts handed to the JSON reader so far (one per table, failed ones included).</summary>
    public static float progress;

    static ConfigManager() => App.AddResetHook(ResetStatics);

    /// <summary>The loaded tables; fails when <see cref="Init"/> has not completed (see <see cref="IsLoaded"/>).</summary>
    public static Tables Configs =>
        _configs ?? throw new InvalidOperationException("the configuration tables are not loaded: ConfigManager.Init has not completed");

    /// <summary>True once <see cref="Init"/> has completed; a failed build leaves it false.</summary>
    public static bool IsLoaded => _configs is not null;

    /// <summary>
    /// Builds the tables in their fixed order, then checks the rows and references the game relies on. Throws the
    /// first failure as a <see cref="ConfigException"/> (with every problem of the checks in its Problems) and
    /// leaves <see cref="Configs"/> as it was.
    /// </summary>
    public static void Init() => Publish(Build(LoadByteBuf));

    /// <summary>
    /// The work of <see cref="Init"/> without publishing: builds the tables through <paramref name="loader"/> and
    /// checks them, throwing as <see cref="Init"/> does. Touches no shared state, so it may run on a worker while
    /// the cached texts stay as they are.
    /// </summary>
    internal static Tables Build(Func<string, JsonValue> loader)
    {
        var tables = new Tables(loader);
        var problems = ConfigChecks.Run(tables);
        if (problems.Count > 0) throw ConfigChecks.ToException(problems);
        return tables;
    }

    /// <summary>
    /// Makes a table set built by <see cref="Build"/> the one <see cref="Configs"/> gives (main thread); template
    /// labels already on screen (the loading screen's) then take their texts from its language table.
    /// </summary>
    internal static void Publish(Tables tables)
    {
        _configs = tables;
        Lang.ResolveTexts();
    }

    /// <summary>Parses the cached text of one table, failing as the build does for a missing or broken one.</summary>
    internal static JsonValue ParseCached(string file) => Parse(file);

    /// <summary>The tables' loader: counts the table, then parses its cached text (the name is historic: it reads text).</summary>
    public static JsonValue LoadByteBuf(string file)
    {
        progress += 1;
        return Parse(file);
    }

    /// <summary>Share of the cached table texts handed to the reader so far, 0 to 1 (0 while nothing is cached).</summary>
    public static float GetProgress()
    {
        int cached = AssetManager.cacheConfig.Count;
        return cached == 0 ? 0f : progress / cached;
    }

    /// <summary>The rules between the tables that the game relies on, checked on a built table set.</summary>
    public static IReadOnlyList<ConfigProblem> Validate(Tables tables) => ConfigChecks.Run(tables);

    /// <summary>
    /// Every problem of the cached tables, for the content check: each table is built on its own (so one broken
    /// table does not hide another's errors), when all build, the rules between them, and when those hold, the
    /// language rules (both languages on every shown text, the same placeholders in each). Changes no state.
    /// </summary>
    public static IReadOnlyList<ConfigProblem> Check()
    {
        var problems = new List<ConfigProblem>();
        foreach (var (_, file, build) in Tables.Order)
        {
            try { build(Parse(file)); }
            catch (ConfigException e) { problems.Add(e.ToProblem()); }
        }
        if (problems.Count > 0) return problems;
        var tables = new Tables(Parse);
        problems.AddRange(ConfigChecks.Run(tables));
        // The languages are checked on tables that build and agree with each other.
        if (problems.Count == 0) problems.AddRange(ConfigChecks.Texts(tables));
        return problems;
    }

    /// <summary>The language rules of the content check on a built table set (see <see cref="ConfigChecks.Texts"/>).</summary>
    public static IReadOnlyList<ConfigProblem> CheckTexts(Tables tables) => ConfigChecks.Texts(tables);

    private static JsonValue Parse(string file)
    {
        string table = file + ".json";
        if (!AssetManager.cacheConfig.TryGetValue(file, out var text))
        {
            string why = $"the table is missing: no text asset named \"{file}\" was loaded with the label \"{AssetManager.ConfigLabel}\" (expected at Res/Configs/{table})";
            if (AssetManager.ConfigLoadError is { } error) why += "; the load reported: " + error;
            throw new ConfigException(why, table);
        }
        try
        {
            return JsonReader.Parse(text, table);
        }
        catch (JsonParseException e)
        {
            throw new ConfigException("not valid JSON: " + e.Reason, table, line: e.Line, column: e.Column, inner: e);
        }
    }

    private static void ResetStatics()
    {
        _configs = null;
        progress = 0;
    }
}
