using System.Globalization;
using cfg;
using Kernel;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

/// <summary>
/// The collection board of one NPC, opened with [the NPC's <see cref="NpcInfo"/>, the town's <see cref="TownInfo"/>]:
/// one <see cref="CollectItem"/> card per site of the NPC's CollectList (locked by the town's level), a one-key
/// harvest of all its sites, and a chooser of free human roles for an empty slot. Its template is
/// Assets/Res/UI/Prefab/UICollect.tmpl.
/// </summary>
public class UICollect : UIBase
{
    [TemplateIgnore] public NpcInfo? npcInfo;
    [TemplateIgnore] public TownInfo? townInfo;

    /// <summary>Site id → the player's record of it, or null while the player never used it.</summary>
    [TemplateIgnore] public readonly Dictionary<int, CollectData?> collectDatas = new();

    [TemplateIgnore] public ScrollViewBase? scrollView;

    private Label? _title, _titleShadow, _npcName, _npcSay, _oneKeyCount;
    private Image? _npcImage;
    private Transform? _scroll, _listContent, _itemTemplate;
    private GameObject? _oneKeyBadge;

    private GameObject? _chooser;
    private Transform? _chooserGrid;
    private Label? _chooserHint, _chooserEmpty;
    private CollectItem? _chooserItem;
    private int _chooserSlot;

    public override void OnAwake()
    {
        _title = Find<Label>(Transform, "Content/title/Text");
        _titleShadow = Find<Label>(Transform, "Content/title/Shadow");
        _npcImage = Find<Image>(Transform, "Content/Npc/Mask/Picture");
        _npcName = Find<Label>(Transform, "Content/Npc/Name");
        _npcSay = Find<Label>(Transform, "Content/Npc/Say");
        _scroll = Transform.Find("Content/ScrollView");
        _listContent = Transform.Find("Content/ScrollView/Viewport/Content");
        _itemTemplate = Transform.Find("Content/ScrollView/one");
        _oneKeyBadge = Transform.Find("Content/OneKeyBtn/Badge")?.GameObject;
        _oneKeyCount = Find<Label>(Transform, "Content/OneKeyBtn/Badge/Count");
        Find<Button>(Transform, "Content/OneKeyBtn")?.SetClick(OneKeyCollect);

        _chooser = Transform.Find("Chooser")?.GameObject;
        _chooserGrid = Transform.Find("Chooser/Panel/List/Viewport/Grid");
        _chooserHint = Find<Label>(Transform, "Chooser/Panel/Hint");
        _chooserEmpty = Find<Label>(Transform, "Chooser/Panel/Empty");
        Find<Button>(Transform, "Chooser/Panel/CancelBtn")?.SetClick(CloseChooser);
        Find<Button>(Transform, "Chooser/Dim")?.SetClick(CloseChooser);
        _chooser?.SetActive(false);

        GlobalEvent.add(eGameEvent.CollectCountChange, OnCountChange);
        GlobalEvent.add(eGameEvent.CollectRoleChange, OnCountChange);
    }

    /// <summary>[NPC row, town row]: the title, the records of the NPC's sites and one card per site.</summary>
    /// <inheritdoc/>
    public override void OnLanguageChanged() => Init(OpenArgs);

    public override void Init(params object?[] args)
    {
        if (args.Length < 2 || args[0] is not NpcInfo npc || args[1] is not TownInfo town)
        {
            App.LogError("UICollect: opened without [NpcInfo, TownInfo]; nothing to show");
            return;
        }
        npcInfo = npc;
        townInfo = town;
        if (_title is not null) _title.Text = Lang.Pick(town.Name, town.Name_en);
        if (_titleShadow is not null) _titleShadow.Text = Lang.Pick(town.Name, town.Name_en);
        if (_npcName is not null) _npcName.Text = Lang.Pick(npc.Name, npc.Name_en);
        if (_npcSay is not null) _npcSay.Text = Lang.L(LanguageId.ID_2435);
        if (_npcImage is not null && !string.IsNullOrEmpty(npc.NpcIcon)) _npcImage.Loader(AssetPath.NpcIconPath + npc.NpcIcon);

        ReadRecords();
        if (_scroll is null || _listContent is null || _itemTemplate is null) return;
        scrollView = _scroll.GameObject.GetComponent<ScrollViewBase>() ?? _scroll.GameObject.AddComponent<ScrollViewBase>();
        scrollView.contentStartPosY = ((RectTransform)_scroll).Size.Y / 2;
        scrollView.InitSetVShow(_scroll, _listContent, _itemTemplate, npc.CollectList.Count, SetItem, 0, 0);
        RefreshOneKey();
    }

    private void ReadRecords()
    {
        collectDatas.Clear();
        if (npcInfo is null) return;
        foreach (int id in npcInfo.CollectList) collectDatas[id] = UserModel.Inst.GetCollectDataById(id);
    }

    private void SetItem(Transform item, int index, bool init)
    {
        if (npcInfo is null || townInfo is null) return;
        int id = npcInfo.CollectList[index];
        var row = ConfigManager.Configs.TbCollect.Get(id);
        var card = item.GameObject.GetComponent<CollectItem>() ?? item.GameObject.AddComponent<CollectItem>();
        card.owner = this;
        card.Init(row, collectDatas.GetValueOrDefault(id), IsLocked(row), townInfo.Id);
    }

    /// <summary>Whether the site is locked for this window: its town has gained fewer levels than the row asks.</summary>
    public bool IsLocked(CollectInfo row) => CollectSystem.IsLocked(row, townInfo?.Id);

    /// <summary>The cards on show, by site id.</summary>
    public IEnumerable<CollectItem> Items =>
        _listContent is null ? [] : _listContent.GameObject.GetComponentsInChildren<CollectItem>().Where(i => i.GameObject.ActiveSelf);

    /// <summary>
    /// Harvests every site of the window that has a record, in CollectList order, and shows the merged rewards (one
    /// entry per item id) in the reward window; <see cref="eGameEvent.CollectCountChange"/> follows.
    /// </summary>
    public void OneKeyCollect()
    {
        if (npcInfo is null) return;
        ReadRecords();
        var lists = new List<List<Reward>>();
        // The cleared counts and the credit in one flush: a stop in between neither loses a harvest nor pays it twice.
        using (UserModel.Inst.HoldFlush())
        {
            foreach (int id in npcInfo.CollectList)
            {
                if (collectDatas.GetValueOrDefault(id) is not { } site) continue;
                if (CollectSystem.Inst.Harvest(site) is { } rewards) lists.Add(rewards);
            }
            if (lists.Count > 0) CollectSystem.GiveRewards(CollectSystem.MergeRewards(lists));
        }
        if (lists.Count == 0)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_2436), QuickHint.PosOffset.Middel);
            return;
        }
        GlobalEvent.dispatch(eGameEvent.CollectCountChange, []);
    }

    private void OnCountChange(List<object?> args)
    {
        ReadRecords();
        RefreshOneKey();
    }

    private void RefreshOneKey()
    {
        int total = 0;
        foreach (var site in collectDatas.Values) total += site?.CollectCount ?? 0;
        if (_oneKeyCount is not null) _oneKeyCount.Text = total.ToString(CultureInfo.InvariantCulture);
        _oneKeyBadge?.SetActive(total > 0);
        Find<Button>(Transform, "Content/OneKeyBtn")?.GameObject.SetGray(total == 0);
    }

    // ---- The role chooser ----

    /// <summary>The human roles that could start at the card's site now (not working, not fighting, energy for one cycle), strongest miners first.</summary>
    public static List<RoleData> FreeRoles(CollectInfo info) =>
        UserModel.Inst.RoleList
            .Where(r => r.Form == RoleData.HumanForm && !CollectSystem.Inst.JudgeHasCollect(r.SId) && !CollectSystem.IsFighting(r.SId))
            .OrderByDescending(r => CollectSystem.Inst.CanWork(r, info))
            .ThenByDescending(r => r.GetFinalValue(eAttributeType.Mining))
            .ToList();

    /// <summary>Shows the chooser for slot <paramref name="slot"/> of the card: every free human role, those without the energy for a cycle greyed.</summary>
    public void OpenChooser(CollectItem item, int slot)
    {
        if (item.info is not { } info || _chooser is null || _chooserGrid is null) return;
        var roles = FreeRoles(info);
        if (roles.Count == 0)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_2437), QuickHint.PosOffset.Middel);
            return;
        }
        _chooserItem = item;
        _chooserSlot = slot;
        if (_chooserHint is not null) _chooserHint.Text = Lang.L(LanguageId.ID_2438, Lang.Pick(info.Name, info.Name_en), info.ExpendEnergy);
        _chooserEmpty?.GameObject.SetActive(false);
        LUtils.CreateItem(_chooserGrid, null, roles.Count, (go, i) => FillChoice(go, roles[i], info));
        _chooser.SetActive(true);
    }

    private void FillChoice(GameObject go, RoleData role, CollectInfo info)
    {
        bool can = CollectSystem.Inst.CanWork(role, info);
        LUtils.Find<Image>(go.Transform, "Mask/Picture")?.Loader(CollectItem.HeadPath(role));
        if (LUtils.Find<Label>(go.Transform, "Name") is { } name) name.Text = role.ShowName;
        if (LUtils.Find<Label>(go.Transform, "Energy") is { } energy)
            energy.Text = can ? Lang.L(LanguageId.ID_2439, role.energy, role.BaseData.Energy) : Lang.L(LanguageId.ID_2440);
        go.SetGray(!can);
        var button = go.GetComponent<Button>();
        button?.SetClick(() =>
        {
            if (!CollectSystem.Inst.CanWork(role, info))
            {
                QuickHint.PopTips(Lang.L(LanguageId.ID_2441), QuickHint.PosOffset.Middel);
                return;
            }
            Choose(role.SId);
        });
    }

    /// <summary>Sends the chosen role to the slot the chooser was opened for, then closes the chooser.</summary>
    public void Choose(int roleSid)
    {
        var item = _chooserItem;
        int slot = _chooserSlot;
        CloseChooser();
        if (item?.Place(slot, roleSid) is null) return;
        ReadRecords();
        QuickHint.PopTips(Lang.L(LanguageId.ID_1070), QuickHint.PosOffset.Middel);
    }

    /// <summary>Hides the chooser.</summary>
    public void CloseChooser()
    {
        _chooserItem = null;
        _chooser?.SetActive(false);
    }

    /// <summary>The chooser is on show.</summary>
    public bool ChooserOpen => _chooser?.ActiveSelf == true;

    public override void OnClose()
    {
        GlobalEvent.remove(eGameEvent.CollectCountChange, OnCountChange);
        GlobalEvent.remove(eGameEvent.CollectRoleChange, OnCountChange);
    }
}
