using System.Globalization;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The role picker: the owned humans, free ones first (sorted by the chosen key, highest first), then the busy ones
/// (in a party of any map monster, or working at a collection site). Opened with the callback taking the chosen
/// <see cref="RoleData"/> and optionally a sort key: an <see cref="eAttributeType"/> sorts by that attribute, a
/// <see cref="eCombatType"/> by that combat value (the default is the force value). A free role closes the picker
/// and is handed to the callback; a busy one shows a hint.
/// </summary>
public class UIChooseBattleRole : UIBase
{
    public enum eSortType
    {
        Attribute = 0,
        Combat = 1,
    }

    public Action<RoleData>? chooseCallback;
    public eSortType sortType = eSortType.Combat;
    public eAttributeType sortAttriType = eAttributeType.Mining;
    public eCombatType sortCombatType = eCombatType.ForceValue;

    /// <summary>Free roles, sorted by the key.</summary>
    public List<RoleData> canBattleList = new();

    /// <summary>Busy roles, in role-list order.</summary>
    public List<RoleData> battleRoleDatas = new();

    public Transform? scrollTransform, scrollContent, itemTemplate;
    public ScrollViewBase? scrollView;
    public GameObject? tips;
    public Label? attriLabel;

    public override void OnAwake()
    {
        scrollTransform = Transform.Find("Content/RoleList/Scroll View");
        scrollContent = scrollTransform?.Find("Viewport/Content");
        itemTemplate = scrollContent?.Find("Item");
        tips = Transform.Find("Content/Tips")?.GameObject;
        attriLabel = Find<Label>(Transform, "Content/RoleList/AttriLabel");
        if (Find<Button>(Transform, "Dim") is { } dim) dim.SetClick(() => Close());
    }

    /// <inheritdoc/>
    public override void OnLanguageChanged() => Init(OpenArgs);

    public override void Init(params object?[] args)
    {
        chooseCallback = args.Length > 0 ? args[0] as Action<RoleData> : null;
        if (args.Length > 1)
        {
            switch (args[1])
            {
                case eAttributeType attribute:
                    sortType = eSortType.Attribute;
                    sortAttriType = attribute;
                    break;
                case eCombatType combat:
                    sortType = eSortType.Combat;
                    sortCombatType = combat;
                    break;
            }
        }
        Split();
        if (attriLabel is not null)
            attriLabel.Text = sortType == eSortType.Attribute ? RoleData.GetAttriName(sortAttriType) : RoleData.GetAttriName(sortCombatType);
        int total = canBattleList.Count + battleRoleDatas.Count;
        tips?.SetActive(total == 0);
        if (scrollTransform is null || scrollContent is null || itemTemplate is null) return;
        // The list measures its area and item: bring the layout up to date first.
        UISystem.Of(App.Engine).UpdateLayout();
        scrollView = scrollTransform.GameObject.GetComponent<ScrollViewBase>() ?? scrollTransform.GameObject.AddComponent<ScrollViewBase>();
        scrollView.InitSetVShow(scrollTransform, scrollContent, itemTemplate, total, SetItem, 0, 0);
    }

    /// <summary>The key's value of a role.</summary>
    public float SortValue(RoleData role) => sortType == eSortType.Attribute ? role[sortAttriType] : role[sortCombatType];

    private void Split()
    {
        canBattleList.Clear();
        battleRoleDatas.Clear();
        var model = UserModel.Inst;
        var inParty = new HashSet<int>();
        foreach (var monster in model.MapMonsterList)
            foreach (int sid in monster.battleRoles)
                inParty.Add(sid);
        foreach (var role in model.RoleList)
        {
            if (role.Form != RoleData.HumanForm) continue;
            bool busy = inParty.Contains(role.SId) || Kernel.CollectSystem.Inst.JudgeHasCollect(role.SId);
            (busy ? battleRoleDatas : canBattleList).Add(role);
        }
        var sorted = canBattleList.OrderByDescending(SortValue).ToList();
        canBattleList.Clear();
        canBattleList.AddRange(sorted);
    }

    /// <summary>The role shown at list index <paramref name="index"/> and whether it is busy.</summary>
    public (RoleData Role, bool Busy) RoleAt(int index) =>
        index < canBattleList.Count ? (canBattleList[index], false) : (battleRoleDatas[index - canBattleList.Count], true);

    private void SetItem(Transform item, int index, bool init)
    {
        var (role, busy) = RoleAt(index);
        item.GameObject.Name = "Item" + index.ToString(CultureInfo.InvariantCulture);
        if (item.Find("HeadIcon") is { } head) BattleHead.Fill(head, role);
        if (Find<Label>(item, "Label") is { } label) label.Text = role.ShowName;
        if (Find<Label>(item, "Value") is { } value) value.Text = SortValue(role).ToString("f0", CultureInfo.InvariantCulture);
        if (Find<Label>(item, "Lv") is { } lv) lv.Text = BattleRules.ShowLv(role);
        item.Find("Busy")?.GameObject.SetActive(busy);
        item.Find("HeadIcon")?.SetGray(busy);
        if (item.GameObject.GetComponent<Button>() is { } button) button.SetClick(() => OnPick(role, busy));
    }

    private void OnPick(RoleData role, bool busy)
    {
        if (busy)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1041), QuickHint.PosOffset.Middel);
            return;
        }
        var call = chooseCallback;
        Close();
        call?.Invoke(role);
    }

    public override void OnClose() => chooseCallback = null;
}
