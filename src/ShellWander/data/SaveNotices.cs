using ShellWander.Engine.Prefs;

/// <summary>
/// What the player is told, in the game's language, when the save did not load as it was left. The log keeps the
/// store's own technical account (<see cref="PrefsLoadReport.Message"/>, <see cref="LoadProblem.Text"/>).
/// </summary>
public static class SaveNotices
{
    static SaveNotices() => App.AddResetHook(static () => StartReport = null);

    /// <summary>How the save was found at launch, when there is something to tell (set by the program before the engine runs).</summary>
    public static PrefsLoadReport? StartReport { get; set; }

    /// <summary>
    /// The notice for a save file that was missing or damaged at launch (from the language table, so the tables must
    /// be built); null when it loaded normally or there is no report.
    /// </summary>
    public static string? Describe(PrefsLoadReport? report)
    {
        if (report?.Message is null) return null;
        if (!report.Damaged)
            return report.RecoveredFrom is null ? report.Message : Lang.L(LanguageId.ID_2337);
        var lines = new List<string>
        {
            Lang.L(report.RecoveredFrom is not null ? LanguageId.ID_2338 : LanguageId.ID_2339),
            report.DamagedCopy is not null
                ? Lang.L(LanguageId.ID_2340, report.DamagedCopy)
                : Lang.L(LanguageId.ID_2341, report.FilePath),
        };
        if (report.DamagedBackupCopy is not null) lines.Add(Lang.L(LanguageId.ID_2342, report.DamagedBackupCopy));
        return string.Join("\n", lines);
    }

    /// <summary>The player's names of the saved records (from the language table); an unknown key is named by itself.</summary>
    public static string RecordName(string storeKey)
    {
        int id = storeKey switch
        {
            nameof(eDataKey.NewPlayer) => LanguageId.ID_2315,
            nameof(eDataKey.ResetTime) => LanguageId.ID_2316,
            nameof(eDataKey.RoleCount) => LanguageId.ID_2317,
            nameof(eDataKey.TortoisePos) => LanguageId.ID_2318,
            nameof(eDataKey.Mileage) => LanguageId.ID_2319,
            nameof(eDataKey.RockerToggle) => LanguageId.ID_2320,
            nameof(eDataKey.RoleList) => LanguageId.ID_2321,
            nameof(eDataKey.CurRolePool) => LanguageId.ID_2322,
            nameof(eDataKey.PoolLvById) => LanguageId.ID_2323,
            nameof(eDataKey.BagItemListData) => LanguageId.ID_2324,
            nameof(eDataKey.NpcLvKeyById) => LanguageId.ID_2325,
            nameof(eDataKey.Currency) => LanguageId.ID_2326,
            nameof(eDataKey.TaskExecuting) => LanguageId.ID_2327,
            nameof(eDataKey.TaskComplete) => LanguageId.ID_2328,
            nameof(eDataKey.MapMonster) => LanguageId.ID_2329,
            nameof(eDataKey.TownDatas) => LanguageId.ID_2330,
            nameof(eDataKey.CollectData) => LanguageId.ID_2331,
            nameof(eDataKey.Floating) => LanguageId.ID_2332,
            _ when storeKey.StartsWith(nameof(eDataKey.NpcLvKeyById), StringComparison.Ordinal) => LanguageId.ID_2325,
            _ when storeKey.StartsWith(nameof(eDataKey.PoolLvById), StringComparison.Ordinal) => LanguageId.ID_2323,
            _ => 0,
        };
        return id == 0 ? storeKey : Lang.L(id);
    }
}
