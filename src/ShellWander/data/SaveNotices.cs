using ShellWander.Engine.Prefs;

/// <summary>
/// What the player is told, in the game's language, when the save did not load as it was left. The log keeps the
/// store's own technical account (<see cref="PrefsLoadReport.Message"/>, <see cref="LoadProblem.Text"/>).
/// </summary>
public static class SaveNotices
{
    /// <summary>The notice for a save file that was missing or damaged at launch; null when it loaded normally.</summary>
    public static string? Describe(PrefsLoadReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (report.Message is null) return null;
        if (!report.Damaged)
            return report.RecoveredFrom is null ? report.Message : "存档文件不见了，已用备份恢复了进度。";
        var lines = new List<string>
        {
            report.RecoveredFrom is not null
                ? "存档文件损坏了，已用上一份备份恢复了进度（最后一次保存的内容可能没有了）。"
                : "存档文件损坏了，也没有能用的备份，进度只能从头开始。",
            report.DamagedCopy is not null
                ? "损坏的文件已另存为：" + report.DamagedCopy
                : "损坏的文件没能移走，它留在原处，不会被覆盖：" + report.FilePath,
        };
        if (report.DamagedBackupCopy is not null) lines.Add("损坏的备份已另存为：" + report.DamagedBackupCopy);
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
