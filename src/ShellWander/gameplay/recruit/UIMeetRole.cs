using System.Globalization;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The meeting window (template Assets/Res/UI/Prefab/UIMeetRole.tmpl), opened by <see cref="UIGetRole"/> with the
/// role a trip drew. The player wins the role over (fondle, feed, tame, or the shortcut; a human is chatted with,
/// treated and sparred with instead) until its affinity reaches
/// <see cref="MaxValue"/>, then keeps it (it joins the player's roles and its detail window opens) or lets it go
/// (after a confirmation). The drawn role exists only here: closing the window without keeping it loses it.
/// </summary>
public class UIMeetRole : UIBase
{
    public const int MaxValue = 100;
    public const int FoundleValue = 10;
    public const int FeedValue = 20;
    public const int ForceValue = 15;

    /// <summary>The confirmation asked before letting a spirit beast go.</summary>
    public static string GiveUpQuestion => Lang.L(LanguageId.ID_2458);

    /// <summary>
    /// The words of the interactions, the keep and let-go buttons and the tip, for a spirit beast and for a human
    /// (one chats with a person and treats them to a meal rather than stroking and taming them): language text ids.
    /// </summary>
    public static readonly (int Fondle, int Feed, int Force, int Keep, int Let) BeastWords =
        (LanguageId.ID_2255, LanguageId.ID_2256, LanguageId.ID_2257, LanguageId.ID_2258, LanguageId.ID_2259);

    public static readonly (int Fondle, int Feed, int Force, int Keep, int Let) HumanWords =
        (LanguageId.ID_2260, LanguageId.ID_2261, LanguageId.ID_2262, LanguageId.ID_2263, LanguageId.ID_2264);

    /// <summary>Rows of the recruitment texts shown while winning the role over, and for a beast once it is won.</summary>
    private const int WinOverTextId = 2;
    private const int ChangeTextId = 4;

    /// <summary>The role met.</summary>
    public RoleData? roleData;

    /// <summary>Affinity gathered so far (may pass <see cref="MaxValue"/>; shown clamped).</summary>
    public int curValue;

    private Label? nameText, nickText, valueText, tipText;
    private Image? roleIcon, raceIcon;
    private Slider? progress;
    private Transform? valList, tagList;
    private GameObject? upPanel, getPanel;

    /// <summary>True once the role was kept (it is in the player's role list).</summary>
    public bool Kept { get; private set; }

    /// <summary>The window's own creation hook: it has no close button, so the base hook is not run.</summary>
    protected override void Awake()
    {
        var t = Transform;
        nameText = Find<Label>(t, "Content/Name");
        nickText = Find<Label>(t, "Content/NickName");
        roleIcon = Find<Image>(t, "Content/Portrait/RoleIcon");
        raceIcon = Find<Image>(t, "Content/Portrait/Race");
        valList = t.Find("Content/ValList");
        tagList = t.Find("Content/Tags");
        progress = Find<Slider>(t, "Content/Progress");
        valueText = Find<Label>(t, "Content/Progress/Value");
        tipText = Find<Label>(t, "Content/Tip");
        upPanel = t.Find("Content/UpPanel")?.GameObject;
        getPanel = t.Find("Content/GetPanel")?.GameObject;
        Find<Button>(t, "Content/UpPanel/FondleBtn")?.SetClick(() => AddValue(FoundleValue));
        Find<Button>(t, "Content/UpPanel/FeedBtn")?.SetClick(() => AddValue(FeedValue));
        Find<Button>(t, "Content/UpPanel/ForceBtn")?.SetClick(() => AddValue(ForceValue));
        Find<Button>(t, "Content/UpPanel/AdsBtn")?.SetClick(() => AddValue(MaxValue));
        Find<Button>(t, "Content/GetPanel/GetButton")?.SetClick(OnKeep);
        Find<Button>(t, "Content/GetPanel/GiveUpBtn")?.SetClick(OnGiveUp);
    }

    public override void Init(params object?[] args)
    {
        roleData = args.Length > 0 ? args[0] as RoleData : null;
        if (roleData is null)
        {
            App.LogError("UIMeetRole: opened without a role; closing");
            CloseImmediately();
            return;
        }
        ShowRole(roleData);
        curValue = 0;
        upPanel?.SetActive(true);
        getPanel?.SetActive(false);
        ShowValue();
        bool human = roleData.Form == RoleData.HumanForm;
        ShowWords(human ? HumanWords : BeastWords);
        if (human && tipText is not null) tipText.Text = Lang.L(LanguageId.ID_2266);
        else SetTip(WinOverTextId);
    }

    /// <summary>The role, the buttons' words and the tip again; the meeting's progress stays.</summary>
    public override void OnLanguageChanged()
    {
        if (roleData is null) return;
        ShowRole(roleData);
        bool human = roleData.Form == RoleData.HumanForm;
        ShowWords(human ? HumanWords : BeastWords);
        if (human && tipText is not null) tipText.Text = Lang.L(LanguageId.ID_2266);
        else SetTip(_tipId);
    }

    private void ShowWords((int Fondle, int Feed, int Force, int Keep, int Let) words)
    {
        void Write(string path, string text)
        {
            // A button's word may be drawn in several layers (an outline under the text): all of them change.
            if (Transform.Find(path) is { } button)
                foreach (var label in button.GameObject.GetComponentsInChildren<Label>(true)) label.Text = text;
        }
        Write("Content/UpPanel/FondleBtn", Lang.L(words.Fondle, FoundleValue));
        Write("Content/UpPanel/FeedBtn", Lang.L(words.Feed, FeedValue));
        Write("Content/UpPanel/ForceBtn", Lang.L(words.Force, ForceValue));
        Write("Content/GetPanel/GetButton", Lang.L(words.Keep));
        Write("Content/GetPanel/GiveUpBtn", Lang.L(words.Let));
    }

    private void ShowRole(RoleData role)
    {
        if (nameText is not null) nameText.Text = Lang.Pick(role.BaseData.Name, role.BaseData.Name_en);
        if (nickText is not null) nickText.Text = string.IsNullOrEmpty(role.Name) ? "" : "“" + Lang.RoleName(role.Name) + "”";
        roleIcon?.Loader(role.ShowIconPath);
        if (raceIcon is not null) AssetManager.LoadAtlasSprite(raceIcon, "Wu_" + (eRaceType)role.Race, "CommonAtlas");
        if (valList is not null)
        {
            LUtils.CreateItem(valList, null, 6, (item, i) =>
            {
                var desc = item.Find("Desc")?.GetComponent<Label>();
                var val = item.Find("Val")?.GetComponent<Label>();
                if (i == 0)
                {
                    desc?.SetLangText(LanguageId.ID_1009);
                    if (val is not null) val.Text = role.ShowLv();
                    return;
                }
                var type = (eCombatType)(i - 1);
                desc?.SetLangText(LanguageId.ID_1001 + (i - 1));
                if (val is not null) val.Text = role.GetCombatTitle(type, out _) is { } title ? Lang.Pick(title.ShowText, title.ShowText_en) : "";
            });
        }
        if (tagList is not null)
        {
            var tags = Personalities(role);
            LUtils.CreateItem(tagList, null, tags.Count, (item, i) =>
            {
                if (item.Find("Text")?.GetComponent<Label>() is { } label) label.Text = Lang.Pick(tags[i].LvName, tags[i].LvName_en);
                if (item.GetComponent<Image>() is { } back) back.Color = tags[i].ColorType == 1 ? GoodTag : PlainTag;
            });
        }
    }

    private static readonly ShellWander.Engine.Rendering.Color GoodTag = ShellWander.Engine.Rendering.Color.FromHex("#a8e0bf");
    private static readonly ShellWander.Engine.Rendering.Color PlainTag = ShellWander.Engine.Rendering.Color.FromHex("#f2e3bd");

    /// <summary>The role's personalities in slot order, the empty one left out.</summary>
    public static List<PersonalityInfo> Personalities(RoleData role)
    {
        var list = new List<PersonalityInfo>();
        foreach (int id in new[] { role.Personality1, role.Personality2, role.Personality3, role.Personality4, role.Personality5, role.Personality6 })
        {
            if (id == RoleData.NonePersonalityId) continue;
            if (ConfigManager.Configs.TBPersonality.GetOrDefault(id) is { } row) list.Add(row);
        }
        return list;
    }

    private int _tipId = WinOverTextId;

    private void SetTip(int textId)
    {
        _tipId = textId;
        if (tipText is not null && ConfigManager.Configs.TBGetRoleText.GetOrDefault(textId) is { } row) tipText.Text = Lang.Pick(row.Desc, row.Desc_en);
    }

    /// <summary>Raises the affinity; at <see cref="MaxValue"/> the keep and let-go buttons replace the interactions.</summary>
    public void AddValue(int value)
    {
        if (IsClosing || roleData is null || curValue >= MaxValue) return;
        curValue += value;
        ShowValue();
        if (curValue < MaxValue) return;
        upPanel?.SetActive(false);
        getPanel?.SetActive(true);
        if (roleData.Form == RoleData.PetForm) SetTip(ChangeTextId);
        Singleton<SoundManager>.Inst.PlaySound("xun10" + App.Engine.Random.Range(1, 4).ToString(CultureInfo.InvariantCulture));
    }

    private void ShowValue()
    {
        if (progress is not null) progress.Value = Math.Clamp(curValue / (float)MaxValue, 0f, 1f);
        if (valueText is not null) valueText.Text = Math.Clamp(curValue, 0, MaxValue).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void OnKeep()
    {
        if (IsClosing || Kept || roleData is null || curValue < MaxValue) return;
        Kept = true;
        using (UserModel.Inst.HoldFlush())
        {
            PendingRecruit.Clear();
            UserModel.Inst.AddRole(roleData);
        }
        if (roleData.Form == RoleData.PetForm) UIManager.Inst.OpenCommonUIAsync<UIPetDetail>(roleData);
        else UIManager.Inst.OpenCommonUIAsync<UIHumanDetail>(roleData);
        Close();
    }

    private void OnGiveUp()
    {
        if (IsClosing || Kept) return;
        UIPrompt.Open(new PromptContent
        {
            content = roleData?.Form == RoleData.HumanForm ? Lang.L(LanguageId.ID_2265) : GiveUpQuestion,
            type = PromptContent.TipsType.ComfirmAndCancel,
            AutoClose = true,
            ComfirmCall = () =>
            {
                if (Kept) return;
                // Let go: the role is no longer waiting on disk.
                PendingRecruit.Clear();
                UserPrefs.Save();
                Close();
            },
        });
    }

    /// <summary>The back key asks, as the let-go button does, before the role is left behind.</summary>
    public override void OnBack() => OnGiveUp();

    public override void OnClose()
    {
        // A role neither kept nor let go (the window closed under it) stays waiting on disk for the next visit.
        if (!Kept) roleData = null;
    }
}
