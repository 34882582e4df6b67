using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Fills item and role slots. A slot is any object with some of the children "Name" (label), "Count" (label),
/// "Icon" (image, required), "RaceImg" (image) and "Frame" (image; without it the slot's own image is the frame);
/// when it carries a button, a tap opens the item's tooltip.
/// </summary>
public static class CommonItem
{
    /// <summary>Kit pictures of the quality frames, tier 1 (white) to 5 (orange-gold).</summary>
    public const string QualityFramePath = "Assets/Res/UI/Kit/item_frame_q";

    /// <summary>The frame of an empty bag slot.</summary>
    public const string EmptyFrame = "Assets/Res/UI/Kit/item_slot_empty.png";

    /// <summary>The kit frame of quality <paramref name="quality"/> (clamped to the five tiers).</summary>
    public static string QualityFrame(int quality) => QualityFramePath + Math.Clamp(quality, 1, 5) + ".png";

    /// <summary>
    /// Fills slot <paramref name="item"/> with the item of <paramref name="reward"/>: its quality frame, name, icon and
    /// count ("count/hasCount" when <paramref name="hasCount"/> ≥ 0, the count alone for −1). A tap on a slot with a
    /// button opens <see cref="UIItemTips"/> on the Top layer, which runs <paramref name="tipsCloseCall"/> when dismissed.
    /// </summary>
    public static void SetItem(Transform item, cfg.Reward reward, Action? tipsCloseCall, int hasCount)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(reward);
        var row = ConfigManager.Configs.TBItem.Get(reward.Id);
        if (LUtils.FindOptional<Label>(item, "Name") is { } name) name.Text = Lang.Pick(row.Name, row.Name_en);
        if (LUtils.FindOptional<Label>(item, "Count") is { } count)
            count.Text = hasCount >= 0 ? reward.Count + "/" + hasCount : reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (FrameOf(item) is { } frame) frame.SpriteAddress = QualityFrame(row.Quality);
        var icon = LUtils.Find<Image>(item, "Icon") ?? throw new InvalidOperationException($"the slot '{item.Path}' has no \"Icon\" image");
        icon.Loader(AssetPath.ItemIconPath + row.Icon);
        if (item.GameObject.GetComponent<Button>() is { } button)
        {
            string title = Lang.Pick(row.Name, row.Name_en), desc = Lang.Pick(row.Desc, row.Desc_en);
            button.SetClick(() =>
            {
                var at = item.Position;
                UIManager.Inst.OpenWindowAsync<UIItemTips>(UIManager.UILayer.Top, null, title, desc, at, tipsCloseCall);
            });
        }
    }

    /// <summary>
    /// Fills a role slot: "Icon" the role's head (a human's "_head" picture, a spirit beast's own), "RaceImg" the
    /// race badge "Wu_" + race from the common atlas, "Name" the role's shown name.
    /// </summary>
    public static void SetHead(Transform transform, RoleData roleData)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(roleData);
        var icon = LUtils.Find<Image>(transform, "Icon") ?? throw new InvalidOperationException($"the slot '{transform.Path}' has no \"Icon\" image");
        icon.Loader(HeadPath(roleData));
        if (LUtils.FindOptional<Image>(transform, "RaceImg") is { } race)
            AssetManager.LoadAtlasSprite(race, RaceBadge(roleData.Race), AtalsName.Common);
        if (LUtils.FindOptional<Label>(transform, "Name") is { } name) name.Text = roleData.ShowName;
    }

    /// <summary>The head picture of a role, relative to "Assets/Res/": a human's portrait name + "_head", else the beast's picture.</summary>
    public static string HeadPath(RoleData roleData) => roleData.HeadIconPath;

    /// <summary>The common atlas sprite of a race badge: "Wu_" + the race's name.</summary>
    public static string RaceBadge(int race) => "Wu_" + (Enum.IsDefined(typeof(cfg.eRaceType), race) ? ((cfg.eRaceType)race).ToString() : race.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The frame image of a slot: its "Frame" child, else its own image.</summary>
    public static Image? FrameOf(Transform item) => LUtils.FindOptional<Image>(item, "Frame") ?? item.GameObject.GetComponent<Image>();
}
