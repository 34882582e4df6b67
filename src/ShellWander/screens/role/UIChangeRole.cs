using ShellWander.Engine.Animation;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// The form change of a spirit beast (template Assets/Res/UI/Prefab/UIChangeRole.tmpl), opened from the role list in
/// its change mode with [role]: the beast's picture, the human picture rising over it while the change plays, and
/// at the end the role is human, the list closes and the human detail window opens on it.
/// </summary>
public class UIChangeRole : UIBase
{
    /// <summary>When the button goes, how long the human picture takes to rise, and the pause before the end.</summary>
    public const float HideButtonDelay = 0.5f;
    public const float RiseTime = 6f;
    public const float EndDelay = 2f;

    public RoleData? roleData;
    public Image? icon;
    public Image? maskHuman;
    public Image? progress;
    public Label? info;
    public Button? changeBtn;
    public Animator? animator;

    private bool _changing;

    /// <summary>True from the tap on the change button until the change ends.</summary>
    public bool IsChanging => _changing;

    public override void OnAwake()
    {
        icon = Find<Image>(Transform, "Content/Icon");
        maskHuman = Find<Image>(Transform, "Content/maskHuman");
        progress = Find<Image>(Transform, "Content/maskHuman/progress");
        info = Find<Label>(Transform, "Content/info");
        changeBtn = Find<Button>(Transform, "Content/ChangeBtn");
        animator = GetComponent<Animator>() ?? Find<Animator>(Transform, "Content");
        changeBtn?.SetClick(ChangeBtnClick);
    }

    public override void Init(params object?[] args)
    {
        roleData = args.Length > 0 ? args[0] as RoleData : null;
        if (roleData is null)
        {
            App.LogError("UIChangeRole opened without a role");
            return;
        }
        icon?.Loader(roleData.ShowIconPath);
        string human = AssetPath.RoleIconPath + roleData.BaseData.RoleIcon;
        maskHuman?.Loader(human);
        progress?.Loader(human);
        if (progress is not null) progress.FillAmount = 0;
        info?.SetLangText(LanguageId.ID_1080, roleData.ShowName, roleData.ShowLv(), roleData.GetRaceText());
    }

    /// <summary>Starts the change: the button stops taking taps, the human picture rises, and the role changes at the end.</summary>
    public void ChangeBtnClick()
    {
        if (_changing || roleData is null || IsClosing) return;
        _changing = true;
        if (changeBtn is not null) changeBtn.Interactable = false;
        animator?.SetInteger("Level", 1);
        progress?.DoFillAmount(1f, HideButtonDelay + RiseTime).SetLink(GameObject);
        StaticUtilsEx.DelayToDo(this, HideButtonDelay, () =>
        {
            if (IsClosing) return;
            changeBtn?.GameObject.SetActive(false);
            StaticUtilsEx.DelayToDo(this, RiseTime, () =>
            {
                if (IsClosing) return;
                animator?.SetInteger("Level", 2);
                StaticUtilsEx.DelayToDo(this, EndDelay, EndChange);
            });
        });
    }

    private void EndChange()
    {
        if (IsClosing || roleData is not { } role) return;
        role.ChangeForm();
        QuickHint.PopTips(Lang.L(LanguageId.ID_1020, role.BaseData.Name));
        UIManager.Inst.CloseOpenedWindow<UIPetList>();
        UIManager.Inst.OpenCommonUIAsync<UIHumanDetail>(role);
        _changing = false;
        Close();
    }

    public override void OnClose()
    {
        base.OnClose();
        roleData = null;
    }
}
