using System.Globalization;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The list of owned roles the main screen opens with [list of <see cref="RoleData"/>, <see cref="FromType"/>]: a
/// virtual list of role cards sorted by one of six keys. A card opens the role's detail window (the list hides
/// itself in the back queue and comes back when the detail closes) or, in <see cref="FromType.Change"/>, the form
/// change window. Refills on <see cref="eGameEvent.RefreshRoleList"/> (a given-up role in the arguments leaves the list).
/// </summary>
public class UIPetList : UIBase
{
    /// <summary>What the list was opened for.</summary>
    public enum FromType { Pet = 0, Role = 1, Change = 2 }

    /// <summary>Sort keys of the list.</summary>
    public enum BtnType { Lv = 0, Force = 1, Literary = 2, Skill = 3, Wisdom = 4, Talent = 5 }

    /// <summary>The roles shown, in their shown order; the window's own copy of the list it was given.</summary>
    public List<RoleData>? roleList;

    public FromType curFromType = FromType.Pet;

    /// <summary>The current sort key.</summary>
    public BtnType curSelect = BtnType.Lv;

    public ScrollViewBase? scrollView;
    public Transform? itemPrefab;
    public Transform? scrollTrans;
    public Transform? scrollContentTrans;

    /// <summary>The sort buttons; button i sorts by <see cref="BtnType"/> i.</summary>
    public readonly List<Button> btns = new();

    public Label? titleText;

    /// <summary>The header over the cards' value column.</summary>
    public Label? labelText;

    /// <summary>The empty-list text.</summary>
    public Label? tipsText;

    /// <summary>The card button tapped last.</summary>
    public Button? curSelectBtn;

    private GameEventHandler? _refresh;

    public override void OnAwake()
    {
        var content = Transform.Find("Content");
        scrollTrans = content?.Find("PetList/Scroll View");
        itemPrefab = content?.Find("PetList/Scroll View/Viewport/Content/Item");
        scrollContentTrans = scrollTrans?.Find("Viewport/Content");
        titleText = Find<Label>(content, "Background/TitleBar/Label");
        labelText = Find<Label>(content, "PetList/Label_3");
        tipsText = Find<Label>(content, "Tips");
        if (content?.Find("PetList/Btns") is { } row)
        {
            for (int i = 0; i < row.ChildCount; i++)
            {
                var btn = row.GetChild(i).GameObject.GetComponent<Button>();
                if (btn is null) continue;
                int index = i;
                btn.SetClick(() => SortBtnsClick(index));
                if (btn.GameObject.GetComponentInChildren<Label>(true) is { } label)
                    label.Text = Lang.L(i == 0 ? LanguageId.ID_1009 : LanguageId.ID_1001 + (i - 1));
                btns.Add(btn);
            }
            EvenTabSizes();
        }
        if (scrollTrans is not null)
            scrollView = scrollTrans.GameObject.GetComponent<ScrollViewBase>() ?? scrollTrans.GameObject.AddComponent<ScrollViewBase>();
        ShowSelectedTab();
    }

    /// <summary>The sort buttons, the title and the list again, on the roles the window holds now.</summary>
    public override void OnLanguageChanged()
    {
        for (int i = 0; i < btns.Count; i++)
            if (btns[i].GameObject.GetComponentInChildren<Label>(true) is { } label)
                label.Text = Lang.L(i == 0 ? LanguageId.ID_1009 : LanguageId.ID_1001 + (i - 1));
        EvenTabSizes();
        RibbonText.Set(titleText, Lang.L(LanguageId.ID_1037 + (int)curFromType));
        InitPanel();
    }

    private int? _tabFontSize;

    // The tabs' words are measured again when they came apart: a size measured before the font's glyphs were ready
    // (the window's first frames) is taken again once they are.
    protected override void Update()
    {
        base.Update();
        int first = -1;
        foreach (var btn in btns)
        {
            if (btn.GameObject.GetComponentInChildren<Label>(true) is not { } label) continue;
            int size = label.ShownFontSize;
            if (first < 0) first = size;
            else if (size != first) { EvenTabSizes(); return; }
        }
    }

    // The sort tabs' words at one size: the smallest any of them needs to fit, so one long word ("Eloquence") does
    // not stand smaller than its neighbours.
    private void EvenTabSizes()
    {
        var labels = btns.Select(b => b.GameObject.GetComponentInChildren<Label>(true)).OfType<Label>().ToList();
        if (labels.Count == 0) return;
        _tabFontSize ??= labels[0].FontSize;
        foreach (var label in labels) label.FontSize = _tabFontSize.Value;
        UISystem.Of(Engine).UpdateLayout();
        int size = labels.Min(l => l.ShownFontSize);
        foreach (var label in labels) label.FontSize = size;
    }

    public override void Init(params object?[] args)
    {
        // The window sorts its list in place: a copy, so the order of the caller's list (the saved one) stays.
        if (args.Length > 0 && args[0] is IEnumerable<RoleData> roles) roleList = new List<RoleData>(roles);
        if (args.Length > 1 && args[1] is FromType from) curFromType = from;
        SortRoles();
        InitPanel();
        RibbonText.Set(titleText, Lang.L(LanguageId.ID_1037 + (int)curFromType));
        if (_refresh is null)
        {
            _refresh = a => InitPanel(a.ToArray());
            GlobalEvent.add(eGameEvent.RefreshRoleList, _refresh);
        }
    }

    /// <summary>
    /// Fills the panel: a role in <paramref name="args"/> (one given up) leaves the list first; the list is sorted
    /// again by the current key (levels change while a detail window is open) and shown from the top.
    /// </summary>
    public void InitPanel(params object?[] args)
    {
        if (args.Length > 0 && args[0] is RoleData gone) roleList?.Remove(gone);
        SortRoles();
        if (scrollView is not null && scrollTrans is not null && scrollContentTrans is not null && itemPrefab is not null)
        {
            scrollView.paddingTop = 20;
            scrollView.InitSetVShow(scrollTrans, scrollContentTrans, itemPrefab, roleList?.Count ?? 0, InitItem, 0, 0);
        }
        if (tipsText is not null)
        {
            bool empty = roleList is { Count: 0 };
            tipsText.GameObject.SetActive(empty);
            if (empty) tipsText.SetLangText(LanguageId.ID_1021);
        }
        if (labelText is not null)
            labelText.Text = curFromType == FromType.Change ? Lang.L(LanguageId.ID_1040) : ColumnName(curSelect);
    }

    /// <summary>Sorts by the key of button <paramref name="index"/>, highest first; the current key again does nothing.</summary>
    public void SortBtnsClick(int index)
    {
        if (index == (int)curSelect || index < 0 || index > (int)BtnType.Talent) return;
        curSelect = (BtnType)index;
        ShowSelectedTab();
        InitPanel();
    }

    /// <summary>The value a role is sorted by under <paramref name="key"/>.</summary>
    public static float SortValue(RoleData role, BtnType key) => key switch
    {
        BtnType.Lv => role.Lv,
        BtnType.Force => role.ForceValue,
        BtnType.Literary => role.LiteraryValue,
        BtnType.Skill => role.SkillValue,
        BtnType.Wisdom => role.WisdomValue,
        _ => role.TalentValue,
    };

    // Highest first; a stable order keeps roles of equal value where they were.
    private void SortRoles()
    {
        if (roleList is null || roleList.Count < 2) return;
        var key = curSelect;
        var sorted = roleList.OrderByDescending(r => SortValue(r, key)).ToList();
        roleList.Clear();
        roleList.AddRange(sorted);
    }

    private static string ColumnName(BtnType key) =>
        Lang.L(key == BtnType.Lv ? LanguageId.ID_1009 : LanguageId.ID_1001 + ((int)key - 1));

    /// <summary>Fills card <paramref name="item"/> with role <paramref name="index"/> of the list.</summary>
    public void InitItem(Transform item, int index, bool init)
    {
        if (roleList is null || index < 0 || index >= roleList.Count) return;
        var role = roleList[index];
        if (item.GameObject.GetComponent<Button>() is { } button)
        {
            button.SetClick(() =>
            {
                curSelectBtn = button;
                ItemClick(role);
            });
        }
        if (Find<Label>(item, "Label") is { } name) name.Text = role.ShowName;
        if (item.Find("HeadIcon") is { } head) CommonItem.SetHead(head, role);
        if (Find<Image>(item, "Race") is { } race)
        {
            // Clear until its seal arrives, so a reused card never shows the previous role's race.
            race.Color = ShellWander.Engine.Rendering.Color.Clear;
            AssetManager.LoadAtlasSprite(race, "Wu_" + (eRaceType)role.Race, AtalsName.Common, () =>
            {
                if (!race.IsDestroyed && race.Sprite is not null) race.Color = ShellWander.Engine.Rendering.Color.White;
            });
        }
        var go = Find<Label>(item, "GoBtnImage/Text");
        void GoText(int id) => RibbonText.Set(go, Lang.L(id));
        var lv = item.Find("Lv");
        var value = Find<Label>(item, "value");
        if (curFromType == FromType.Change)
        {
            GoText(LanguageId.ID_1035);
            if (labelText is not null) labelText.SetLangText(LanguageId.ID_1040);
            if (value is not null)
            {
                value.GameObject.SetActive(true);
                // A fresh draw on every fill, re-bound cards included.
                value.Text = App.Engine.Random.Range(60, 100).ToString(CultureInfo.InvariantCulture) + "%";
            }
            lv?.GameObject.SetActive(false);
            return;
        }
        GoText(LanguageId.ID_1034);
        if (labelText is not null) labelText.Text = ColumnName(curSelect);
        if (curSelect == BtnType.Lv)
        {
            value?.GameObject.SetActive(false);
            if (lv is not null)
            {
                lv.GameObject.SetActive(true);
                if (Find<Label>(lv, "Value") is { } lvText) lvText.Text = role.ShowLv().Replace('\u00B7', '\n');
            }
            return;
        }
        lv?.GameObject.SetActive(false);
        if (value is not null)
        {
            value.GameObject.SetActive(true);
            value.Text = role[(eCombatType)((int)curSelect - 1)].ToString("f0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A card was tapped: the form change window in <see cref="FromType.Change"/> (the list stays), else the detail
    /// window of the role's form, and the list hides until it closes. A role of no known form opens nothing and the
    /// list stays, so the player is never left without a window.
    /// </summary>
    public void ItemClick(RoleData role)
    {
        if (curFromType == FromType.Change)
        {
            if (Kernel.CollectSystem.Inst.JudgeHasCollect(role.SId))
            {
                QuickHint.PopTips(Lang.L(LanguageId.ID_1073));
                return;
            }
            UIManager.Inst.OpenCommonUIAsync<UIChangeRole>(role);
            return;
        }
        UIWindowHandle handle;
        if (role.Form == RoleData.PetForm) handle = UIManager.Inst.OpenCommonUIAsync<UIPetDetail>(role, roleList);
        else if (role.Form == RoleData.HumanForm) handle = UIManager.Inst.OpenCommonUIAsync<UIHumanDetail>(role, roleList);
        else return;
        // A second tap while the detail window is still opening is ignored by the manager; hide only once.
        if (handle.IsEmpty) return;
        Hide();
    }

    // The tab of the current key rises out of the panel ("On" shown, ink text); the others stay low with cream text.
    private void ShowSelectedTab()
    {
        for (int i = 0; i < btns.Count; i++)
        {
            bool on = i == (int)curSelect;
            var tab = btns[i].Transform;
            tab.Find("On")?.GameObject.SetActive(on);
            if (tab.GameObject.GetComponentInChildren<Label>(true) is { } label)
                label.Color = on ? RibbonText.Ink : RibbonText.Cream;
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        roleList = null;
        if (_refresh is not null) GlobalEvent.remove(eGameEvent.RefreshRoleList, _refresh);
        _refresh = null;
    }
}
