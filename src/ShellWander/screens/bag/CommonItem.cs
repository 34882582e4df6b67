using ShellWander.Engine.Scene;

/// <summary>Fills item and role slots: name, count, icon, quality frame, race badge.</summary>
public static class CommonItem
{
    /// <summary>Fills slot <paramref name="item"/> with the item of <paramref name="reward"/>; hasCount ≥ 0 shows "count/hasCount".</summary>
    public static void SetItem(Transform item, cfg.Reward reward, Action? tipsCloseCall, int hasCount) { }

    /// <summary>Fills a role slot with the role's head, race badge and name.</summary>
    public static void SetHead(Transform transform, RoleData roleData) { }
}
