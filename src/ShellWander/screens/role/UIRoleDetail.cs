using System.Runtime.CompilerServices;
using cfg;
using ShellWander.Engine.Animation;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// What the two detail windows share: one role's name, level, race, personalities, values and level-up cost, the
/// portrait, level-up, renaming, giving up and browsing the list the window was opened with (left and right slide the
/// content out and the next role in). Opened with [role, list] from the role list or [role] from recruitment.
/// </summary>
public abstract class UIRoleDetail : UIBase
{
    /// <summary>How far the content slides out when browsing, and how long each half of the slide takes.</summary>
    public const float SlideDistance = 1800f;
    public const float SlideTime = 0.2f;

    /// <summary>The role shown.</summary>
    public RoleData? roleData;

    /// <summary>The list browsed (null when opened on one role) and the shown role's place in it.</summary>
    public List<RoleData>? roleList;
    public int curIndex;

    /// <summary>Set by a level-up: closing the window refills the hidden role list.</summary>
    public bool needRefreshList;

    public Label? nameText;
    public Label? lvText;
    public Label? raceText;
    public Transform? personalityListTrans;
    public Transform? propValueListTrans;
    public Button? giveUpBtn;
    public Button? lvUpBtn;
    public Button? renameBtn;
    public Transform? expendTrans;
    public Image? roleIcon;
    public Button? rightBtn;
    public Button? leftBtn;
    public Transform? content;
    public Animator? lvUpAnimator;

    private bool _sliding;

    /// <summary>True while the content slides to another role; browse taps are ignored meanwhile.</summary>
    public bool IsSliding => _sliding;

    protected override void Awake()
    {
        base.Awake();
        content = Transform.Find("Content");
        nameText = Find<Label>(content, "PetInfo/NameText");
        lvText = Find<Label>(content, "PetInfo/LvText");
        raceText = Find<Label>(content, "PetInfo/RaceText");
        personalityListTrans = content?.Find("PetInfo/PersonalityList");
        propValueListTrans = content?.Find("Props/ValueList");
        lvUpBtn = Find<Button>(content, "LvUpBtn");
        renameBtn = Find<Button>(content, "RenameBtn");
        giveUpBtn = Find<Button>(content, "GiveupBtn");
        expendTrans = lvUpBtn?.Transform.Find("Expend");
        roleIcon = Find<Image>(content, "PetInfo/PetIcon/petFigure");
        lvUpAnimator = Find<Animator>(content, LvUpState);
        rightBtn = Find<Button>(Transform, "RightBtn");
        leftBtn = Find<Button>(Transform, "LeftBtn");
        Find<Button>(content, "CloseBtn")?.SetClick(CLoseAndBack);
        lvUpBtn?.SetClick(LvUpBtnClick);
        giveUpBtn?.SetClick(GiveUpBtnClick);
        rightBtn?.SetClick(RightBtnClick);
        leftBtn?.SetClick(LeftBtnClick);
        renameBtn?.SetClick(() =>
        {
            if (roleData is not null) UIManager.Inst.OpenCommonUIAsync<UIRename>(roleData);
        });
        lvUpAnimator?.GameObject.SetActive(false);
    }

    public override Dictionary<eGameEvent, Action<object?[]>> CtorEvent()
    {
        var table = base.CtorEvent();
        table[eGameEvent.RefreshRoleInfo] = _ => InitRoleInfo();
        return table;
    }

    /// <summary>The role shown now (after browsing, not the one opened with) again.</summary>
    public override void OnLanguageChanged()
    {
        if (roleData is not null) Init(roleData, roleList);
    }

    public override void Init(params object?[] args)
    {
        if (args.Length == 0 || args[0] is not RoleData role)
        {
            App.LogError($"{GetType().Name} opened without a role");
            return;
        }
        roleData = role;
        if (args.Length > 1)
        {
            roleList = args[1] as List<RoleData>;
            curIndex = Math.Max(0, roleList?.IndexOf(role) ?? 0);
        }
        InitBrowseBtns();
        InitRoleInfo();
        InitPersonalityList();
        InitPropValueList();
        InitExpendText();
        InitRoleIcon();
    }

    private void InitBrowseBtns()
    {
        if (leftBtn is null) return;
        int count = roleList?.Count ?? 0;
        if (count > 1)
        {
            leftBtn.GameObject.SetActive(curIndex > 0);
            rightBtn?.GameObject.SetActive(curIndex < count - 1);
            return;
        }
        leftBtn.GameObject.SetActive(false);
        rightBtn?.GameObject.SetActive(false);
    }

    /// <summary>Slides to the next role of the list; ignored at the last role and while a slide runs.</summary>
    public virtual void RightBtnClick() => Slide(+1);

    /// <summary>Slides to the previous role of the list; ignored at the first role and while a slide runs.</summary>
    public virtual void LeftBtnClick() => Slide(-1);

    // Taps during the slide are ignored: the index moves when the first half ends, so a second tap would read the
    // old index, pass the bounds check and move it once more, past the end of the list.
    private void Slide(int step)
    {
        if (_sliding || content is null || roleList is null) return;
        int next = curIndex + step;
        if (next < 0 || next >= roleList.Count) return;
        _sliding = true;
        float outX = step > 0 ? SlideDistance : -SlideDistance;
        content.DoLocalMoveX(outX, SlideTime).SetLink(GameObject).OnComplete(() =>
        {
            if (roleList is null || next >= roleList.Count)
            {
                _sliding = false;
                return;
            }
            content.SetLocalPositionX(-outX);
            curIndex = next;
            Init(roleList[next], roleList);
            content.DoLocalMoveX(0, SlideTime).SetLink(GameObject).OnComplete(() => _sliding = false);
        });
    }

    /// <summary>Name, level wording and race of the role.</summary>
    public virtual void InitRoleInfo()
    {
        if (roleData is null) return;
        RibbonText.Set(nameText, roleData.ShowName);
        if (lvText is not null) lvText.Text = roleData.ShowLv();
        if (raceText is not null)
        {
            raceText.Text = roleData.GetRaceText();
            if (Find<Image>(raceText.Transform, "Badge") is { } badge)
            {
                badge.Color = ShellWander.Engine.Rendering.Color.Clear;
                AssetManager.LoadAtlasSprite(badge, "Wu_" + (eRaceType)roleData.Race, AtalsName.Common, () =>
                {
                    if (!badge.IsDestroyed && badge.Sprite is not null) badge.Color = ShellWander.Engine.Rendering.Color.White;
                });
            }
        }
    }

    /// <summary>One tag per personality slot; "no personality" and unknown ids are hidden.</summary>
    public virtual void InitPersonalityList()
    {
        if (roleData is null || personalityListTrans is null) return;
        var table = ConfigManager.Configs.TBPersonality;
        for (int i = 0; i < personalityListTrans.ChildCount; i++)
        {
            var tag = personalityListTrans.GetChild(i);
            var slot = eAttributeType.Personality1 + i;
            int id = slot <= eAttributeType.Personality6 ? (int)roleData[slot] : RoleData.NonePersonalityId;
            var row = id == RoleData.NonePersonalityId ? null : table.GetOrDefault(id);
            tag.GameObject.SetActive(row is not null);
            if (row is null) continue;
            if (tag.GameObject.GetComponent<Image>() is { } tint) tint.Color = ColorHelper.GetColorByType(row.ColorType);
            if (tag.GameObject.GetComponentInChildren<Label>() is { } first)
            {
                first.Text = Lang.Pick(row.LvName, row.LvName_en);
                first.Color = ColorHelper.GetTextColorByType(row.ColorType);
            }
            if (Find<Label>(tag, "Name") is { } name) name.Text = Lang.Pick(row.LvName, row.LvName_en);
        }
    }

    /// <summary>Spirit beasts: the five combat values by title, each with a bar of the title's rank.</summary>
    public virtual void InitPropValueList()
    {
        if (roleData is null || propValueListTrans is null) return;
        for (int i = 0; i < 5 && i < propValueListTrans.ChildCount; i++)
        {
            var row = propValueListTrans.GetChild(i);
            var type = (eCombatType)i;
            var title = roleData.GetCombatTitle(type, out int rank);
            if (row.GameObject.GetComponentInChildren<Label>() is { } label)
                label.Text = Lang.L(LanguageId.ID_1001 + i) + "  " + (title is null ? "" : Lang.Pick(title.ShowText, title.ShowText_en));
            int ranks = ConfigManager.Configs.TBCombatTitle.DataList.Count(r => r.Type == type);
            SetBar(row, ranks == 0 ? 0 : (rank + 1) / (float)ranks);
        }
    }

    /// <summary>Fills the bar "Bar/Fill" of a value row.</summary>
    protected void SetBar(Transform row, float fraction)
    {
        if (Find<Image>(row, "Bar/Fill") is { } fill) SetFill(fill, fraction);
    }

    /// <summary>
    /// Shows <paramref name="fraction"/> of a bar: the image's fill amount, and for a 9-sliced fill (the kit's bars,
    /// whose rounded ends must not stretch) the right edge of its rectangle at that fraction of the groove.
    /// </summary>
    public static void SetFill(Image fill, float fraction)
    {
        fraction = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        fill.FillAmount = fraction;
        if (fill.Type == ImageType.Sliced && fill.Transform is RectTransform rt)
        {
            // The bar's right edge moves from its left edge (empty) to where the template put it (full), so a fill
            // inset in its groove shows every part of its length, a small one too.
            var full = FullRight.GetValue(rt, r => new StrongBox<(float Anchor, float Offset)>((r.AnchorMax.X, r.OffsetMax.X))).Value!;
            float left = rt.AnchorMin.X, leftOffset = rt.OffsetMin.X;
            rt.AnchorMax = new System.Numerics.Vector2(left + (full.Anchor - left) * fraction, rt.AnchorMax.Y);
            rt.OffsetMax = new System.Numerics.Vector2(leftOffset + (full.Offset - leftOffset) * fraction, rt.OffsetMax.Y);
            fill.Enabled = fraction > 0;
        }
    }

    // The right edge each sliced fill has in its template (anchor and offset), kept from the first time it is set.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RectTransform, StrongBox<(float Anchor, float Offset)>> FullRight = new();

    /// <summary>
    /// The cost of the next level: the item in the cost panel's first slot and "needed/owned", red when the player
    /// owns too few. At the top level there is no next level: the panel hides and the button grays.
    /// </summary>
    public virtual void InitExpendText()
    {
        if (roleData is null || expendTrans is null) return;
        bool top = IsTopLevel(roleData);
        expendTrans.GameObject.SetActive(!top);
        lvUpBtn?.GameObject.SetGray(top);
        if (top) return;
        var cost = ConfigManager.Configs.TBLevel.Get(roleData.Lv).Expend;
        int owned = UserModel.Inst.GetItemCountById(cost.Id);
        if (Find<Label>(expendTrans, "Item/Value") is { } value)
        {
            value.Text = cost.Count + "/" + owned;
            value.Color = owned < cost.Count ? new ShellWander.Engine.Rendering.Color(1, 0, 0, 1) : ShellWander.Engine.Rendering.Color.White;
        }
        if (expendTrans.ChildCount > 0) CommonItem.SetItem(expendTrans.GetChild(0), cost, null, -1);
    }

    /// <summary>Whether the role stands at the last row of the level table.</summary>
    public static bool IsTopLevel(RoleData role) => role.Lv >= ConfigManager.Configs.TBLevel.DataList.Count;

    /// <summary>The picture name of the portrait (under the role icon folder).</summary>
    protected abstract string PortraitName(RoleData role);

    /// <summary>Loads the portrait and gives it the picture's own size.</summary>
    public virtual void InitRoleIcon()
    {
        if (roleData is null || roleIcon is null) return;
        var image = roleIcon;
        image.Loader(AssetPath.RoleIconPath + PortraitName(roleData), () =>
        {
            if (!image.IsDestroyed && image.Sprite is not null) image.SetNativeSize();
        });
    }

    /// <summary>Rises one level when the player can pay; at the top level, or without the items, a hint and nothing spent.</summary>
    public virtual void LvUpBtnClick()
    {
        if (roleData is null) return;
        if (IsTopLevel(roleData))
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1024));
            return;
        }
        roleData.LvUp(rises =>
        {
            Singleton<SoundManager>.Inst.PlaySound("shengji");
            QuickHint.PopTips(string.IsNullOrEmpty(rises) ? Lang.L(LanguageId.ID_1025) : rises.TrimEnd('\n'));
            RefreshLvUpInfo();
            needRefreshList = true;
            PlayLvUp();
        }, () => QuickHint.PopTips(Lang.L(LanguageId.ID_1010)));
    }

    /// <summary>The level-up burst's object under "Content" and the state its animator plays.</summary>
    public const string LvUpState = "LvUP";

    // The "LvUP" burst: the animator's state, and a pop and fade of the whole burst.
    private void PlayLvUp()
    {
        if (lvUpAnimator is null) return;
        var burst = lvUpAnimator.GameObject;
        burst.SetActive(true);
        lvUpAnimator.Play(LvUpState);
        var t = burst.Transform;
        t.DoKill();
        t.LocalScale = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
        t.DoScale(1f, 0.35f).SetEase(Ease.OutBack).SetLink(burst).OnComplete(() =>
            t.DoScale(1.1f, 0.5f).SetLink(burst).OnComplete(() => burst.SetActive(false)));
    }

    /// <summary>After a level-up: cost, info and values again.</summary>
    public virtual void RefreshLvUpInfo()
    {
        InitExpendText();
        InitRoleInfo();
        InitPropValueList();
    }

    /// <summary>
    /// A role at work cannot leave (a prompt says so); any other gets a confirm prompt whose confirm gives it up.
    /// </summary>
    public virtual void GiveUpBtnClick()
    {
        if (roleData is null) return;
        if (Kernel.CollectSystem.Inst.JudgeHasCollect(roleData.SId))
        {
            RefuseAtWork();
            return;
        }
        var role = roleData;
        UIPrompt.Open(new PromptContent
        {
            type = PromptContent.TipsType.ComfirmAndCancel,
            content = Lang.L(LanguageId.ID_1008),
            ComfirmCall = () => GiveUp(role),
        });
    }

    private static void RefuseAtWork() =>
        UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = Lang.L(LanguageId.ID_1050) });

    /// <summary>
    /// Gives the role up: out of the player's roles and the list, back to the list, and the parting gift shown. The
    /// role is checked again at the moment of confirming: one that went to work meanwhile stays (a working role
    /// without an owner would keep a place at its site).
    /// </summary>
    public void GiveUp(RoleData role)
    {
        if (IsClosing || !ReferenceEquals(role, roleData)) return;
        if (Kernel.CollectSystem.Inst.JudgeHasCollect(role.SId))
        {
            // The question's prompt is still up (it closes after this call): the refusal comes as a hint.
            QuickHint.PopTips(Lang.L(LanguageId.ID_1050));
            return;
        }
        // The role leaves and its farewell gifts arrive in one flush: a game killed in between loses neither.
        using (UserModel.Inst.HoldFlush())
        {
            UserModel.Inst.RemoveRole(role);
            UIGetReward.Show(ConfigManager.Configs.TBGlobalCfg.GetGiveRoleRewards(role.Lv), null, Lang.L(LanguageId.ID_1047));
        }
        GlobalEvent.dispatch(eGameEvent.RefreshRoleList, new List<object?> { role });
        CLoseAndBack();
    }

    public override void OnClose()
    {
        base.OnClose();
        content?.DoKill();
        _sliding = false;
        if (needRefreshList)
        {
            needRefreshList = false;
            GlobalEvent.dispatch(eGameEvent.RefreshRoleList, new List<object?>());
        }
        roleList = null;
    }
}
