using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The town window, opened by the main screen with [TownInfo]: the town's picture, name, level badge and
/// experience bar, its description, the friendship level of its first NPC, and one card per NPC. A tap on a
/// collection NPC opens the collection window with [npc, town]; a tap on any other NPC starts the task that NPC
/// offers, or shows a chatter line when it offers none (or its task is already under way). The cards and the
/// level follow task progress while the window is open.
/// </summary>
public class UICity : UIBase
{
    /// <summary>Shown on a card whose NPC offers a task.</summary>
    public static string TaskTag => Lang.L(LanguageId.ID_2253);

    /// <summary>Shown on a card of a collection NPC.</summary>
    public static string CollectTag => Lang.L(LanguageId.ID_2254);

    /// <summary>The town shown.</summary>
    public TownInfo? townInfo;

    private Label? _name;
    private Label? _desc;
    private Label? _lvText;
    private Image? _picture;
    private Label? _townLv;
    private Image? _expFill;
    private Label? _expText;
    private Transform? _npcList;

    public override void OnAwake()
    {
        _name = Find<Label>(Transform, "Content/CityFigure/TitleBar_City/Label");
        _picture = Find<Image>(Transform, "Content/CityFigure/Picture");
        _townLv = Find<Label>(Transform, "Content/CityFigure/LvBadge/Text");
        _expFill = Find<Image>(Transform, "Content/CityFigure/ExpBar/Fill");
        _expText = Find<Label>(Transform, "Content/CityFigure/ExpBar/Text");
        _desc = Find<Label>(Transform, "Content/Description/ScrollView/Viewport/DescText");
        _lvText = Find<Label>(Transform, "Content/Description/TitleBar/LvText");
        _npcList = Transform.Find("Content/Npc/NpcList");
        GlobalEvent.add(eGameEvent.TaskComplete, OnTaskChange);
        GlobalEvent.add(eGameEvent.MainTaskRefresh, OnTaskChange);
        TownData.LevelUp += OnLevelUp;
    }

    public override void Init(params object?[] args)
    {
        townInfo = args.Length > 0 ? args[0] as TownInfo : null;
        if (townInfo is null)
        {
            App.LogError("UICity: opened without a town row");
            Close();
            return;
        }
        if (_name is not null) _name.Text = Lang.Pick(townInfo.Name, townInfo.Name_en);
        if (_desc is not null) _desc.Text = Lang.Pick(townInfo.Desc, townInfo.Desc_en);
        if (_picture is not null && townInfo.IconList.Count > 0) _picture.Loader(townInfo.IconList[0]);
        Refresh();
    }

    /// <inheritdoc/>
    public override void OnLanguageChanged() => Init(OpenArgs);

    /// <summary>The friendship level shown: the first NPC's stored level, clamped to 0 … the number of NPC level rows.</summary>
    public static int FriendLevel(TownInfo town)
    {
        int lv = town.NpcList.Count > 0 ? UserModel.Inst.GetNpcLv(town.NpcList[0]) : 1;
        return Math.Clamp(lv, 0, ConfigManager.Configs.TBNpcLv.DataList.Count);
    }

    /// <summary>The town's level progress: experience gathered and the experience the next level needs (0 at the top).</summary>
    public static (int Exp, int Need) ExpProgress(TownData data)
    {
        var levels = ConfigManager.Configs.TBTownLevel;
        if (levels.GetOrDefault(data.lv + 1) is null) return (data.exp, 0);
        return (data.exp, levels.GetOrDefault(data.lv)?.Expend ?? 0);
    }

    private void Refresh()
    {
        if (townInfo is null) return;
        var tables = ConfigManager.Configs;
        var friendRow = tables.TBNpcLv.GetOrDefault(FriendLevel(townInfo));
        _lvText?.SetLangText(LanguageId.ID_1022, friendRow is null ? "" : Lang.Pick(friendRow.Desc, friendRow.Desc_en));

        var data = UserModel.Inst.GetTownData(townInfo.Id);
        RibbonText.Set(_townLv, data.ShowLvText()); // cream on its jade outline
        var (exp, need) = ExpProgress(data);
        if (_expFill is not null) _expFill.FillAmount = need <= 0 ? 1f : Math.Clamp(exp / (float)need, 0f, 1f);
        if (_expText is not null) _expText.Text = need <= 0 ? Lang.L(LanguageId.ID_2252) : $"{exp}/{need}";

        if (_npcList is null) return;
        var npcs = townInfo.NpcList;
        LUtils.CreateItem(_npcList, null, npcs.Count, (item, i) => FillNpc(item, tables.TBNpc.GetOrDefault(npcs[i])));
    }

    private void FillNpc(GameObject item, NpcInfo? npc)
    {
        if (npc is null) return;
        var t = item.Transform;
        if (Find<Label>(t, "Label") is { } label) label.Text = Lang.Pick(npc.Name, npc.Name_en);
        if (!string.IsNullOrEmpty(npc.NpcIcon) && Find<Image>(t, "IconContainer/IconMask/Icon") is { } icon)
            icon.Loader(AssetPath.NpcIconPath + npc.NpcIcon);
        string tag = TaskSystem.DialogueWaitingFor(npc.Id) > 0 ? TaskTag
            : npc.NcpType == eNpcType.Collect ? CollectTag : TaskSystem.GetCanExeByNpcId(npc.Id) > 0 ? TaskTag : "";
        if (t.Find("Tag")?.GameObject is { } tagObj)
        {
            tagObj.SetActive(tag.Length > 0);
            if (Find<Label>(tagObj.Transform, "Text") is { } tagText) tagText.Text = tag;
        }
        var button = item.GetComponent<Button>() ?? item.AddComponent<Button>();
        button.SetClick(() =>
        {
            // A dialogue of hers left half-read comes first, even at a collection NPC.
            int waiting = TaskSystem.DialogueWaitingFor(npc.Id);
            if (waiting > 0 && TaskSystem.ExecuteTask(npc.Id, waiting) > 0) return;
            if (npc.NcpType == eNpcType.Collect) CollectNpcClick(npc);
            else NpcClick(npc);
        });
    }

    /// <summary>Starts the task the NPC offers; chatter when it offers none or its task is already live.</summary>
    public void NpcClick(NpcInfo npcInfo)
    {
        ArgumentNullException.ThrowIfNull(npcInfo);
        int id = TaskSystem.GetCanExeByNpcId(npcInfo.Id);
        if (id > 0 && TaskSystem.ExecuteTask(npcInfo.Id, id) > 0) return;
        UIManager.Inst.OpenCommonUIAsync<UIDialogue>(npcInfo);
    }

    /// <summary>Opens the collection window with [npc, town].</summary>
    public void CollectNpcClick(NpcInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        UIManager.Inst.OpenCommonUIAsync<UICollect>(info, townInfo);
    }

    private void OnTaskChange(List<object?> args)
    {
        if (!IsClosing && !IsDestroyed) Refresh();
    }

    private void OnLevelUp(TownData data)
    {
        if (!IsClosing && !IsDestroyed && data.townId == townInfo?.Id) Refresh();
    }

    public override void OnClose()
    {
        GlobalEvent.remove(eGameEvent.TaskComplete, OnTaskChange);
        GlobalEvent.remove(eGameEvent.MainTaskRefresh, OnTaskChange);
        TownData.LevelUp -= OnLevelUp;
    }
}
