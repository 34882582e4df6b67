using System.Globalization;
using cfg;
using Framework;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;
using GameTimer = Framework.Timer;

/// <summary>
/// The recruitment window (template Assets/Res/UI/Prefab/UIGetRole.tmpl), opened from the main screen without
/// arguments. It lists the recruitment areas the towns' levels open (plus the next locked one), sends the player on a
/// 30-second trip to the chosen area, counts the trip down on the network clock and, once it is over, draws a role
/// from the area's pool and hands it to <see cref="UIMeetRole"/>. The trip lives in the store, so closing the window
/// or the game during the countdown loses nothing.
/// </summary>
public class UIGetRole : UIBase
{
    /// <summary>Hint shown when the player goes without choosing an area.</summary>
    public static string NoAreaHint => Lang.L(LanguageId.ID_2454);

    /// <summary>The hint when a trip's area has gone from the tables since it set out.</summary>
    public static string NobodyMetHint => Lang.L(LanguageId.ID_2455);

    /// <summary>Local height the guide's picture flies up to when the trip starts.</summary>
    public const float RoleFlyHeight = 2000f;

    /// <summary>Seconds the guide's picture takes to fly up.</summary>
    public const float RoleFlySeconds = 0.5f;

    // Rows of the recruitment texts the guide says in each state of the window.
    private const int GoTextId = 1;
    private const int MeetTextId = 2;
    private const int WaitTextId = 3;

    /// <summary>The trip under way (all zero when there is none); read from the store when the window opens.</summary>
    public RolePoolData rolePoolData = new();

    /// <summary>One entry (area id, pool level, count) per area listed, in table order.</summary>
    public readonly List<RolePoolData> rolePoolLvDatas = new();

    /// <summary>The area rows listed, parallel to <see cref="rolePoolLvDatas"/>.</summary>
    public readonly List<GetRolePool> areaRows = new();

    /// <summary>Index into <see cref="rolePoolLvDatas"/> of the selected area; -1 while none is selected.</summary>
    public int selectedAreaIndex = -1;

    private Slider? lvSlider;
    private Label? lvText, lvDesc, nameText, dialogueText, goTimeText, cdText, tripName, getedText;
    private Image? areaPic, tripPic;
    private Slider? tripProgress;
    private Transform? role, dialogue, areaList;
    private GameObject? goGetPanel, getingPanel, getedPanel;
    private ToggleGroup? areaGroup;
    private GameTimer? cdTimer;

    /// <summary>Whether the trip's countdown is running.</summary>
    public bool IsCountingDown => cdTimer is { isDone: false };

    public override void OnAwake()
    {
        var t = Transform;
        lvSlider = Find<Slider>(t, "Content/LvProgress");
        lvText = Find<Label>(t, "Content/LvProgress/LvText");
        lvDesc = Find<Label>(t, "Content/LvProgress/LvDesc");
        nameText = Find<Label>(t, "Content/Name");
        areaPic = Find<Image>(t, "Content/AreaPic");
        role = t.Find("Content/Role");
        dialogue = t.Find("Content/Dialogue");
        dialogueText = Find<Label>(t, "Content/Dialogue/Text");
        goGetPanel = t.Find("Content/GoGetPanel")?.GameObject;
        getingPanel = t.Find("Content/GetingPanel")?.GameObject;
        getedPanel = t.Find("Content/GetedPanel")?.GameObject;
        areaList = t.Find("Content/GoGetPanel/AreaList");
        areaGroup = Find<ToggleGroup>(t, "Content/GoGetPanel/AreaList");
        goTimeText = Find<Label>(t, "Content/GoGetPanel/Time/CdTime");
        cdText = Find<Label>(t, "Content/GetingPanel/Time/CdTime");
        tripName = Find<Label>(t, "Content/GetingPanel/TripName");
        tripPic = Find<Image>(t, "Content/GetingPanel/TripPic");
        tripProgress = Find<Slider>(t, "Content/GetingPanel/Progress");
        getedText = Find<Label>(t, "Content/GetedPanel/Text");
        Find<Button>(t, "Content/GoGetPanel/GoButton")?.SetClick(OnGo);
        Find<Button>(t, "Content/GetingPanel/AdsBtn")?.SetClick(OnShortcut);
        Find<Button>(t, "Content/GetedPanel/GetBtn")?.SetClick(OnTakeRole);
        if (areaGroup is not null) areaGroup.AllowSwitchOff = false;
    }

    /// <summary>Lists the areas the towns open and shows the trip's state.</summary>
    /// <inheritdoc/>
    public override void OnLanguageChanged()
    {
        BuildAreaEntries();
        RefreshPanel();
    }

    public override void Init(params object?[] args)
    {
        BuildAreaEntries();
        rolePoolData = UserModel.Inst.GetCurRolePool();
        RefreshPanel();
        // A role met on an earlier trip and not yet decided on (the game was left in the meeting window) comes first.
        if (PendingRecruit.Read() is { } waiting)
        {
            UIManager.Inst.OpenWindowAsync<UIMeetRole>(UIManager.UILayer.Common, null, waiting);
            Close();
        }
    }

    public override void OnClose()
    {
        StopCountdown();
        role?.DoKill();
    }

    /// <summary>
    /// The areas listed: a row is listed when it is the first, when its town's gained level reaches its own lock
    /// level, or when the previous row's does (so exactly one locked area beyond the open ones shows).
    /// </summary>
    private void BuildAreaEntries()
    {
        rolePoolLvDatas.Clear();
        areaRows.Clear();
        var rows = ConfigManager.Configs.TBGetRole.DataList;
        for (int i = 0; i < rows.Count; i++)
        {
            bool listed = i == 0 || IsOpen(rows[i]) || IsOpen(rows[i - 1]);
            if (!listed) continue;
            areaRows.Add(rows[i]);
            rolePoolLvDatas.Add(UserModel.Inst.GetRolePoolLv(rows[i].Id));
        }
    }

    /// <summary>Whether the area's town has gained the level the area asks for.</summary>
    public static bool IsOpen(GetRolePool area) => UserModel.Inst.GetTownData(area.LockArea).lv >= area.LockLv;

    /// <summary>"青苔渡升到一级后开放": the town and the shown level that opens the area.</summary>
    public static string LockText(GetRolePool area)
    {
        var town = ConfigManager.Configs.TBTown.GetOrDefault(area.LockArea);
        int shown = (town?.Level ?? 0) + area.LockLv;
        return Lang.L(LanguageId.ID_2250, town is null ? area.LockArea : Lang.Pick(town.Name, town.Name_en), TownData.LevelText(shown));
    }

    /// <summary>Shows the panel the trip's state asks for (none, under way, over) and refreshes the common part.</summary>
    public void RefreshPanel()
    {
        long now = NetworkTime.GetCurTime();
        // A trip never has more left than a whole trip (an end stored while the clock answered ahead).
        if (rolePoolData.endTime > now + RolePoolData.Time) rolePoolData.endTime = now + RolePoolData.Time;
        bool none = rolePoolData.endTime <= 0;
        bool underWay = !none && now < rolePoolData.endTime;
        goGetPanel?.SetActive(none);
        getingPanel?.SetActive(underWay);
        getedPanel?.SetActive(!none && !underWay);
        if (none)
        {
            BuildAreaList();
            if (goTimeText is not null) goTimeText.Text = LUtils.FormatCDTime(RolePoolData.Time);
            SetDialogue(GoTextId);
        }
        else if (underWay)
        {
            ShowTrip(tripName, tripPic, LanguageId.ID_2456);
            ShowCountdown(now);
            StartCountdown();
            SetDialogue(WaitTextId);
        }
        else
        {
            StopCountdown();
            if (getedText is not null && AreaOf(rolePoolData.areaId) is { } area) getedText.Text = Lang.L(LanguageId.ID_2457, Lang.Pick(area.Name, area.Name_en));
            SetDialogue(MeetTextId);
        }
        RefreshCommon();
    }

    private void SetDialogue(int textId)
    {
        if (dialogueText is not null && ConfigManager.Configs.TBGetRoleText.GetOrDefault(textId) is { } row) dialogueText.Text = Lang.Pick(row.Desc, row.Desc_en);
    }

    private void ShowTrip(Label? label, Image? picture, int textId)
    {
        if (AreaOf(rolePoolData.areaId) is not { } area) return;
        if (label is not null) label.Text = Lang.L(textId, Lang.Pick(area.Name, area.Name_en));
        picture?.Loader(TownPicture(area));
    }

    /// <summary>The area's picture: its town on its floating island.</summary>
    public static string TownPicture(GetRolePool area) => "UI/ImageAndAtlas/Town/" + area.LockArea;

    private static GetRolePool? AreaOf(int areaId) => ConfigManager.Configs.TBGetRole.GetOrDefault(areaId);

    private void BuildAreaList()
    {
        if (areaList is null) return;
        // The group allows no switching all off: the first area starts chosen when it is open.
        if (selectedAreaIndex < 0 && areaRows.Count > 0 && IsOpen(areaRows[0])) selectedAreaIndex = 0;
        LUtils.CreateItem(areaList, null, areaRows.Count, (item, i) =>
        {
            var area = areaRows[i];
            item.Name = i.ToString(CultureInfo.InvariantCulture);
            bool open = IsOpen(area);
            var content = item.Find("Content");
            var lockText = item.Find("LockText");
            var toggle = item.GetComponent<Toggle>();
            if (item.Find("Content/Name")?.GetComponent<Label>() is { } name) name.Text = Lang.Pick(area.Name, area.Name_en);
            if (item.Find("Content/Pic")?.GetComponent<Image>() is { } pic) pic.Loader(TownPicture(area));
            if (item.Find("LockPic")?.GetComponent<Image>() is { } lockPic) lockPic.Loader(TownPicture(area));
            if (!open)
            {
                // A locked area cannot be chosen: no toggle, a button that says why.
                if (toggle is not null)
                {
                    toggle.Group = null;
                    GameObject.Destroy(toggle);
                }
                var button = item.GetComponent<Button>() ?? item.AddComponent<Button>();
                button.SetClick(() => QuickHint.PopTips(Lang.L(LanguageId.ID_1036)));
                content?.SetActive(false);
                lockText?.SetActive(true);
                item.Find("LockPic")?.SetActive(true);
                if (item.Find("LockText/Text")?.GetComponent<Label>() is { } why) why.Text = LockText(area);
                if (item.Find("LockText/AreaName")?.GetComponent<Label>() is { } lockedName) lockedName.Text = Lang.Pick(area.Name, area.Name_en);
                item.Find("LockPic")?.SetGray(true);
                return;
            }
            content?.SetActive(true);
            lockText?.SetActive(false);
            item.Find("LockPic")?.SetActive(false);
            if (toggle is null) return;
            int index = i;
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.Group = areaGroup;
            toggle.SetIsOnWithoutNotify(index == selectedAreaIndex);
            toggle.OnValueChanged.AddListener(on =>
            {
                if (!on) return;
                selectedAreaIndex = index;
                RefreshCommon();
            });
        });
    }

    /// <summary>Level, progress and name of the selected area, else of the first area or of the trip under way.</summary>
    private void RefreshCommon()
    {
        RolePoolData? entry = null;
        if (selectedAreaIndex >= 0 && selectedAreaIndex < rolePoolLvDatas.Count) entry = rolePoolLvDatas[selectedAreaIndex];
        else if (rolePoolData.endTime <= 0)
        {
            if (rolePoolLvDatas.Count > 0)
            {
                selectedAreaIndex = 0;
                entry = rolePoolLvDatas[0];
            }
        }
        else entry = rolePoolData;
        if (entry is null || AreaOf(entry.areaId) is not { } area || area.RolePoolList.Count == 0) return;
        var pool = area.RolePoolList[Math.Clamp(entry.lv, 0, area.RolePoolList.Count - 1)];
        if (lvSlider is not null) lvSlider.Value = pool.ExpCount <= 0 ? 1f : Math.Clamp(entry.count / (float)pool.ExpCount, 0f, 1f);
        if (lvText is not null) lvText.Text = entry.count.ToString(CultureInfo.InvariantCulture) + "/" + pool.ExpCount.ToString(CultureInfo.InvariantCulture);
        if (lvDesc is not null) lvDesc.Text = Lang.Pick(pool.LvDesc, pool.LvDesc_en);
        if (nameText is not null) nameText.Text = Lang.Pick(area.Name, area.Name_en);
        areaPic?.Loader(TownPicture(area));
    }

    private void OnGo()
    {
        if (IsClosing || rolePoolData.endTime > 0) return;
        if (areaGroup is null || !areaGroup.AnyTogglesOn() || selectedAreaIndex < 0 || selectedAreaIndex >= rolePoolLvDatas.Count)
        {
            QuickHint.PopTips(NoAreaHint);
            return;
        }
        var entry = rolePoolLvDatas[selectedAreaIndex];
        entry.UpLv();
        rolePoolData.Parse(entry.areaId, entry.lv, entry.count, NetworkTime.GetCurTime() + RolePoolData.Time);
        UserModel.Inst.SetCurRolePoolKey(rolePoolData);
        RefreshPanel();
        role?.DoLocalMoveY(RoleFlyHeight, RoleFlySeconds);
        dialogue?.GameObject.SetActive(false);
    }

    /// <summary>Ends the wait at once for this opening of the window; the stored trip keeps its end time.</summary>
    private void OnShortcut()
    {
        if (IsClosing || rolePoolData.endTime <= 0) return;
        StopCountdown();
        rolePoolData.endTime = NetworkTime.GetCurTime();
        RefreshPanel();
    }

    private void OnTakeRole()
    {
        // Once the trip is cleared there is nothing left to draw from (a second tap while the window closes).
        if (IsClosing || rolePoolData.endTime <= 0 || rolePoolData.endTime > NetworkTime.GetCurTime()) return;
        int area = rolePoolData.areaId;
        var model = UserModel.Inst;
        var met = model.RandomRole(area, rolePoolData.lv);
        // The trip ends and the role it met is kept on disk in one save, until the player takes or lets go of it.
        using (model.HoldFlush())
        {
            if (met is not null) PendingRecruit.Set(met);
            model.SetCurRolePoolKey(rolePoolData.Clear());
        }
        if (met is null)
        {
            // The trip's area is no longer in the tables: the trip ends with nobody met, and the window says so.
            App.LogError("UIGetRole: recruitment area " + area + " has no pool to draw from");
            QuickHint.PopTips(NobodyMetHint, QuickHint.PosOffset.Middel);
            RefreshPanel();
            return;
        }
        UIManager.Inst.OpenWindowAsync<UIMeetRole>(UIManager.UILayer.Common, null, met);
        Close();
    }

    private void StartCountdown()
    {
        if (IsCountingDown) return;
        cdTimer = new GameTimer(1f, true, OnCountdownTick);
        cdTimer.Start(TimeMode.UnScaled, UpdateMode.Update);
    }

    private void StopCountdown()
    {
        cdTimer?.Stop();
        cdTimer = null;
    }

    private void OnCountdownTick()
    {
        if (IsClosing || IsDestroyed)
        {
            StopCountdown();
            return;
        }
        long now = NetworkTime.GetCurTime();
        if (now > rolePoolData.endTime)
        {
            StopCountdown();
            RefreshPanel();
            return;
        }
        ShowCountdown(now);
    }

    private void ShowCountdown(long now)
    {
        long left = Math.Max(0, rolePoolData.endTime - now);
        if (cdText is not null) cdText.Text = LUtils.FormatCDTime(left);
        if (tripProgress is not null) tripProgress.Value = Math.Clamp(1f - left / (float)RolePoolData.Time, 0f, 1f);
    }
}
