using System.Globalization;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The detail window of a human (template Assets/Res/UI/Prefab/UIHumanDetail.tmpl): the shared detail with the nine
/// attributes and the talent, the energy bar, feeding, the mood line (what the role is doing) and the activity
/// buttons that send the role to work at the first free site of a kind.
/// </summary>
public class UIHumanDetail : UIRoleDetail
{
    /// <summary>Energy one feeding adds (the role clamps it to its maximum).</summary>
    public const int FeedEnergy = 2;

    /// <summary>Prefix of the activity buttons' object names; the rest is the collect type number.</summary>
    public const string CollectPrefix = "Collect_";

    public Image? energyProgress;
    public Label? energyLabel;
    public Label? moodText;
    public Button? feedBtn;
    public Transform? bgRoot;
    public GameObject? bgObj;

    private GameEventHandler? _energyChange, _collectChange;

    public override void OnAwake()
    {
        base.OnAwake();
        energyProgress = Find<Image>(Transform, "Content/ActionPointsProgress/progress");
        energyLabel = Find<Label>(Transform, "Content/ActionPointsProgress/Text");
        feedBtn = Find<Button>(Transform, "Content/FeedingBtn");
        moodText = Transform.Find("Content/PetInfo/MoodIevel")?.GameObject.GetComponentInChildren<Label>(true);
        bgRoot = Transform.Find("@InteriorArtRoot");
        if (Transform.Find("Content/Activities/Scroll View/Viewport/Content/ActivityBtns") is { } btns)
        {
            for (int i = 0; i < btns.ChildCount; i++)
            {
                var child = btns.GetChild(i);
                child.GameObject.GetComponent<Button>()?.SetClick(() => ActivityBtnsClick(child));
            }
        }
        _energyChange = _ => RefreshEnergy();
        _collectChange = a => RefreshMood(a.ToArray());
        GlobalEvent.add(eGameEvent.RoleEnergyChange, _energyChange);
        GlobalEvent.add(eGameEvent.CollectRoleChange, _collectChange);
        feedBtn?.SetClick(FeedBtnClick);
    }

    public override void InitRoleInfo()
    {
        base.InitRoleInfo();
        if (roleData is null) return;
        if (Find<Label>(Transform, "Content/PetInfo/TalentText") is { } talent)
            talent.Text = roleData.Talent.ToString(CultureInfo.InvariantCulture);
        RefreshEnergy();
        RefreshMood();
    }

    /// <summary>Humans: one row per attribute, "name  value", with a bar against the role's strongest attribute.</summary>
    public override void InitPropValueList()
    {
        if (roleData is null || propValueListTrans is null) return;
        float strongest = 0;
        for (var t = eAttributeType.HP; t <= eAttributeType.Knowledge; t++) strongest = Math.Max(strongest, roleData[t]);
        for (int i = 0; i < propValueListTrans.ChildCount; i++)
        {
            var row = propValueListTrans.GetChild(i);
            var type = (eAttributeType)i;
            if (row.GameObject.GetComponentInChildren<Label>() is { } label)
            {
                label.Text = roleData.ShowAttribute(type);
                label.LetterSpacing = 5;
            }
            SetBar(row, strongest <= 0 ? 0 : roleData[type] / strongest);
        }
    }

    /// <summary>The energy bar and "energy/maximum"; on every energy change, whichever role changed.</summary>
    public void RefreshEnergy()
    {
        if (roleData is null) return;
        int max = roleData.BaseData.Energy;
        if (energyProgress is not null) SetFill(energyProgress, max <= 0 ? 0 : roleData.Energy / (float)max);
        // Cream on a dark outline: it reads over the green fill and over the dark empty groove alike.
        RibbonText.Set(energyLabel, roleData.Energy + "/" + max);
    }

    /// <summary>
    /// The mood line: idle, or the site, its work, the cycle and what a cycle yields. A change at a site for another
    /// role (second argument another serial id) is ignored.
    /// </summary>
    public void RefreshMood(params object?[] args)
    {
        if (roleData is null) return;
        if (args.Length > 1 && args[1] is int sid && sid != roleData.SId) return;
        ClearBackground();
        var work = Kernel.CollectSystem.Inst.GetCollectInfoBySid(roleData.SId);
        if (work is null)
        {
            moodText?.SetLangText(LanguageId.ID_1052);
            return;
        }
        var row = work.collectInfo;
        moodText?.SetLangText(LanguageId.ID_1051, Lang.Pick(row.Name, row.Name_en), Lang.L(LanguageId.ID_1060 + (int)row.CollectType), FormatTime(row.Time), FirstDropCount(row), FirstDropName(row));
        if (!string.IsNullOrEmpty(row.AreaRoleBg) && bgRoot is not null)
        {
            var root = bgRoot;
            AssetManager.InstantiateSceneObjAsync(row.AreaRoleBg, go =>
            {
                if (go is null) return;
                // A newer refresh or the window's end came first: this one is no longer wanted.
                if (IsDestroyed || IsClosing || bgObj is not null) AssetManager.DestroyObj(go);
                else bgObj = go;
            }, root);
        }
    }

    private static Reward? FirstDrop(CollectInfo row)
    {
        if (row.Drop.Count == 0) return null;
        var group = ConfigManager.Configs.TBItemDrop.GetOrDefault(row.Drop[0].Id);
        return group is { Drop.Count: > 0 } ? group.Drop[0] : null;
    }

    private static int FirstDropCount(CollectInfo row) => FirstDrop(row)?.Count ?? 0;

    private static string FirstDropName(CollectInfo row) =>
        FirstDrop(row) is { } reward ? (ConfigManager.Configs.TBItem.GetOrDefault(reward.Id) is { } item ? Lang.Pick(item.Name, item.Name_en) : "") : "";

    private void ClearBackground()
    {
        if (bgRoot is not null)
            for (int i = bgRoot.ChildCount - 1; i >= 0; i--) AssetManager.DestroyObj(bgRoot.GetChild(i).GameObject);
        bgObj = null;
    }

    /// <summary>A cycle's length in words: whole hours above an hour, whole minutes above a minute, else seconds.</summary>
    public static string FormatTime(int seconds)
    {
        if (seconds > 3600) return (seconds / 3600).ToString(CultureInfo.InvariantCulture) + Lang.L(LanguageId.ID_1053);
        if (seconds > 60) return (seconds / 60).ToString(CultureInfo.InvariantCulture) + Lang.L(LanguageId.ID_1054);
        return seconds.ToString(CultureInfo.InvariantCulture) + Lang.L(LanguageId.ID_1055);
    }

    /// <summary>
    /// An activity button: a role already at work says where (hint and mood line); otherwise a "Collect_&lt;type&gt;"
    /// button sends it to the first free site of that kind.
    /// </summary>
    public void ActivityBtnsClick(Transform button)
    {
        if (roleData is null) return;
        if (Kernel.CollectSystem.Inst.GetCollectInfoBySid(roleData.SId) is { } work)
        {
            string busy = Lang.L(LanguageId.ID_1056, Lang.Pick(work.collectInfo.Name, work.collectInfo.Name_en));
            QuickHint.PopTips(busy);
            if (moodText is not null) moodText.Text = busy;
            return;
        }
        string name = button.GameObject.Name;
        if (!name.StartsWith(CollectPrefix, StringComparison.Ordinal)) return;
        if (!int.TryParse(name.AsSpan(CollectPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int type)) return;
        if (Kernel.CollectSystem.Inst.GotoCollectByType(roleData.SId, (eCollectType)type))
            QuickHint.PopTips(Lang.L(LanguageId.ID_1070));
    }

    /// <summary>Feeding: a full role says it cannot eat more; any other gains energy.</summary>
    public void FeedBtnClick()
    {
        if (roleData is null) return;
        // Energy is clamped to the maximum, so "above the maximum" never holds: a full role gets the hint.
        if (roleData.Energy >= roleData.BaseData.Energy)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1071));
            return;
        }
        roleData.Energy = roleData.Energy + FeedEnergy;
    }

    protected override string PortraitName(RoleData role) => RoleData.PortraitName(role.BaseData, RoleData.HumanForm, head: false);

    public override void OnClose()
    {
        base.OnClose();
        if (_energyChange is not null) GlobalEvent.remove(eGameEvent.RoleEnergyChange, _energyChange);
        if (_collectChange is not null) GlobalEvent.remove(eGameEvent.CollectRoleChange, _collectChange);
        _energyChange = _collectChange = null;
    }

    protected override void OnDestroy()
    {
        if (bgObj is not null) AssetManager.DestroyObj(bgObj);
        bgObj = null;
        base.OnDestroy();
    }
}
