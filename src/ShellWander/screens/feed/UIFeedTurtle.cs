using System.Globalization;
using ShellWander.Engine.UI;

/// <summary>
/// The feeding window: the tortoise's food reserve, its total and today's travelled distance (a snapshot taken
/// when the window opens), and a button that spends one feed item per tap to add the configured mileage.
/// </summary>
public class UIFeedTurtle : UIBase
{
    public Label? desc;

    /// <summary>"Content/Progress/progress", the reserve's fill.</summary>
    public Image? progessIamge;

    public Button? feedBtn;

    /// <summary>"Content/FeedBtn/count": the feed items owned.</summary>
    public Label? countText;

    public Label? maxText;

    public Label? allMileage;

    public Label? todayMileage;

    /// <summary>Item id of the feed item.</summary>
    public int expendId;

    public override void OnAwake()
    {
        var content = Transform.Find("Content");
        desc = Find<Label>(content, "desc");
        progessIamge = Find<Image>(content, "Progress/progress");
        feedBtn = Find<Button>(content, "FeedBtn");
        countText = Find<Label>(content, "FeedBtn/count");
        maxText = Find<Label>(content, "MaxText");
        allMileage = Find<Label>(content, "AllMileage");
        todayMileage = Find<Label>(content, "TodayMileage");
        feedBtn?.SetClick(Feed);
        var turtle = UserModel.Inst.TurtleData;
        if (allMileage is not null) allMileage.Text = turtle.AllMileage.ToString("f0", CultureInfo.InvariantCulture);
        if (todayMileage is not null) todayMileage.Text = turtle.TodayMileage.ToString("f0", CultureInfo.InvariantCulture);
        var cfg = ConfigManager.Configs.TBGlobalCfg;
        if (maxText is not null) maxText.Text = cfg.AllMileage.ToString(CultureInfo.InvariantCulture);
        expendId = cfg.MileageRewardId;
        Refresh();
    }

    /// <summary>Shows the reserve (text 1074, the bar) and the feed items owned.</summary>
    /// <inheritdoc/>
    public override void OnLanguageChanged() => Refresh();

    public void Refresh()
    {
        var turtle = UserModel.Inst.TurtleData;
        float capacity = ConfigManager.Configs.TBGlobalCfg.AllMileage;
        float fill = capacity > 0 ? turtle.Mileage / capacity : 0;
        desc?.SetLangText(LanguageId.ID_1074, (fill * 100).ToString("f0", CultureInfo.InvariantCulture), turtle.Mileage.ToString("f0", CultureInfo.InvariantCulture));
        if (progessIamge is not null) progessIamge.FillAmount = fill;
        if (countText is not null) countText.Text = UserModel.Inst.GetItemCountById(expendId).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Spends one feed item for the configured mileage; a full reserve only says so (text 1075).</summary>
    public void Feed()
    {
        var user = UserModel.Inst;
        if (user.GetItemCountById(expendId) <= 0) return;
        var cfg = ConfigManager.Configs.TBGlobalCfg;
        var turtle = user.TurtleData;
        if (turtle.Mileage >= cfg.AllMileage)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1075), QuickHint.PosOffset.Middel);
            return;
        }
        turtle.Mileage = Math.Min(turtle.Mileage + cfg.AddMileage, cfg.AllMileage);
        user.SaveTurtleData();
        user.ExpendItem(expendId, 1, true);
        Refresh();
    }
}
