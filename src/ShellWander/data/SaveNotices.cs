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

    /// <summary>The player's names of the saved records.</summary>
    public static string RecordName(string storeKey) => storeKey switch
    {
        nameof(eDataKey.NewPlayer) => "新手引导",
        nameof(eDataKey.ResetTime) => "每日刷新时间",
        nameof(eDataKey.RoleCount) => "伙伴编号",
        nameof(eDataKey.TortoisePos) => "巨龟的位置",
        nameof(eDataKey.Mileage) => "巨龟的里程",
        nameof(eDataKey.RockerToggle) => "摇杆设置",
        nameof(eDataKey.RoleList) => "伙伴名单",
        nameof(eDataKey.CurRolePool) => "寻访中的伙伴",
        nameof(eDataKey.PoolLvById) => "寻访地区",
        nameof(eDataKey.BagItemListData) => "背包",
        nameof(eDataKey.NpcLvKeyById) => "NPC 好感",
        nameof(eDataKey.Currency) => "货币",
        nameof(eDataKey.TaskExecuting) => "进行中的任务",
        nameof(eDataKey.TaskComplete) => "已完成的任务",
        nameof(eDataKey.MapMonster) => "地图上的怪物",
        nameof(eDataKey.TownDatas) => "城镇",
        nameof(eDataKey.CollectData) => "采集点",
        nameof(eDataKey.Floating) => "漂浮宝箱",
        _ when storeKey.StartsWith(nameof(eDataKey.NpcLvKeyById), StringComparison.Ordinal) => "NPC 好感",
        _ when storeKey.StartsWith(nameof(eDataKey.PoolLvById), StringComparison.Ordinal) => "寻访地区",
        _ => storeKey,
    };
}
