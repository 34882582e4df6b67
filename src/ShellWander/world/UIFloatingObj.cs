using System.Globalization;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The choice window of a floating box (template Assets/Res/UI/Prefab/UIFloatingObj.tmpl): the box's picture, its
/// text and one or two choices. A submit box asks for items and a peddler box for roles; every entry is checked
/// first (entries of one id summed) and only then is anything taken. Taking the price, marking the box used and
/// crediting the reward are one saved step, done once: later clicks are ignored. Opened with [box row].
/// </summary>
public class UIFloatingObj : UIBase
{
    /// <summary>Prompt texts: a missing item or role (name), the lowest-level such role at work.</summary>
    public const int MissingText = 1072, RoleAtWorkText = 1073;

    public Button? btn1;
    public Button? btn2;
    public Label? descText;
    public Image? icon;

    /// <summary>The box row shown; null once closed.</summary>
    public BoxInfo? info;

    /// <summary>A choice has been paid; the window stays under the reward window until that closes and takes no more clicks.</summary>
    public bool settled;

    public override void OnAwake()
    {
        base.OnAwake();
        var content = Transform.Find("Content");
        btn1 = Find<Button>(content, "Btns/Select1Btn");
        btn2 = Find<Button>(content, "Btns/Select2Btn");
        descText = Find<Label>(content, "DescBg/Desc");
        icon = Find<Image>(content, "IconFrame/Icon");
        btn1?.SetClick(() => BtnClick(1));
        btn2?.SetClick(() => BtnClick(2));
    }

    /// <inheritdoc/>
    public override void OnLanguageChanged()
    {
        // Once a choice is made the window shows its outcome and closes; until then it shows the box again.
        if (!settled) Init(OpenArgs);
    }

    public override void Init(params object?[] args)
    {
        base.Init(args);
        // Without a row (a bare preview of the template) the template's own sample content stays.
        if (args.Length == 0 || args[0] is not BoxInfo row) return;
        info = row;
        settled = false;
        SetButtonText(btn1, Lang.Pick(row.Btn1, row.Btn1_en));
        if (btn2 is not null)
        {
            bool two = !string.IsNullOrEmpty(row.Btn2);
            btn2.GameObject.SetActive(two);
            if (two) SetButtonText(btn2, Lang.Pick(row.Btn2, row.Btn2_en));
        }
        if (descText is not null) descText.Text = Lang.Pick(row.Desc, row.Desc_en);
        if (icon is not null && !string.IsNullOrEmpty(row.Icon)) icon.Loader(AssetPath.RoleIconPath + row.Icon);
    }

    // The button's text is drawn with outline copies beneath it: every label of the button gets the text.
    private static void SetButtonText(Button? button, string text)
    {
        if (button is null) return;
        foreach (var label in button.GameObject.GetComponentsInChildren<Label>(true)) label.Text = text;
    }

    /// <summary>
    /// Choice <paramref name="btnIndex"/> (1 or 2): checks the price, then in one saved step takes it, marks the box
    /// used and credits the drawn rewards through <see cref="UIGetReward.Show"/>, whose window shows them with the
    /// choice's text and closes this window when it closes.
    /// </summary>
    public void BtnClick(int btnIndex)
    {
        if (info is not { } row || settled || IsClosing) return;
        var user = UserModel.Inst;
        List<RoleData>? roles = null;
        if (row.Type == eEventType.Submit && !CanPayItems(row)) return;
        if (row.Type == eEventType.Peddler && (roles = PickRoles(row)) is null) return;

        var weights = btnIndex == 2 ? row.Drop2 : row.Drop;
        string text = btnIndex == 2 ? Lang.Pick(row.Text2, row.Text2_en) : Lang.Pick(row.Text, row.Text_en);
        if (weights.Count == 0)
        {
            App.LogError($"box {row.Id}: choice {btnIndex} has no drop");
            return;
        }
        var drop = ConfigManager.Configs.TBItemDrop.Get(weights[LUtils.RandomIndex(weights)].Id);
        var rewards = drop.Drop.Select(r => r.Clone()).ToList();
        settled = true;

        // Price, used mark and reward in one synchronous step and one flush: UIGetReward.Show credits before it
        // returns, so a stop while the reward shows can neither lose the reward nor pay the box a second time.
        using (user.HoldFlush())
        {
            if (row.Type == eEventType.Submit)
            {
                foreach (var entry in row.SubmitItems) user.ExpendItem(entry.Id, entry.Count, false);
                user.SaveBagItem();
            }
            if (roles is not null) foreach (var role in roles) user.RemoveRole(role);
            user.AddFloatData(row.Id);
            GlobalEvent.dispatch(eGameEvent.FloatingBoxChange, new List<object?> { row.Id });
            UIGetReward.Show(rewards, RewardCloseCall, text);
        }
    }

    /// <summary>Every asked item is in the bag (entries of one id summed); otherwise prompt 1072 with the first short item's name.</summary>
    private bool CanPayItems(BoxInfo row)
    {
        var user = UserModel.Inst;
        foreach (var need in row.SubmitItems.GroupBy(e => e.Id))
        {
            if (user.GetItemCountById(need.Key) >= need.Sum(e => e.Count)) continue;
            string name = ConfigManager.Configs.TBItem.GetOrDefault(need.Key) is { } item ? Lang.Pick(item.Name, item.Name_en) : need.Key.ToString(CultureInfo.InvariantCulture);
            Prompt(Lang.L(MissingText, name), Close);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The roles a peddler takes: for each asked role id as many owned ones as entries ask for, lowest levels
    /// first; null (and a prompt) when one is missing or one of those picked works at a collection site.
    /// </summary>
    private List<RoleData>? PickRoles(BoxInfo row)
    {
        var user = UserModel.Inst;
        var picked = new List<RoleData>();
        foreach (var need in row.SubmitItems.GroupBy(e => e.Id))
        {
            int count = need.Count();
            var owned = user.FindRolesById(need.Key).OrderBy(r => r.Lv).ToList();
            if (owned.Count < count)
            {
                string name = ConfigManager.Configs.TBRole.GetOrDefault(need.Key) is { } role ? Lang.Pick(role.Name, role.Name_en) : need.Key.ToString(CultureInfo.InvariantCulture);
                Prompt(Lang.L(MissingText, name), Close);
                return null;
            }
            var take = owned.Take(count).ToList();
            if (take.Exists(r => Kernel.CollectSystem.Inst.JudgeHasCollect(r.SId)))
            {
                Prompt(Lang.L(RoleAtWorkText), null);
                return null;
            }
            picked.AddRange(take);
        }
        return picked;
    }

    private static void Prompt(string text, Action? confirm) =>
        UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = text, ComfirmCall = confirm });

    /// <summary>The reward window closed: the box was used when the choice was paid; this window closes.</summary>
    public void RewardCloseCall() => Close();

    public override void OnClose()
    {
        base.OnClose();
        info = null;
    }
}
