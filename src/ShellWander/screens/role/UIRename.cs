using ShellWander.Engine.UI;

/// <summary>
/// The rename dialog (template Assets/Res/UI/Prefab/UIRename.tmpl), opened with [role]: the player types a name in
/// the engine's text field and confirms. The name is saved as typed (the role record text escapes whatever it
/// holds); the open detail window and the hidden role list show it at once.
/// </summary>
public class UIRename : UIBase
{
    public InputField? nameInput;
    public Button? confirmBtn;
    public RoleData? roleData;

    public override void OnAwake()
    {
        nameInput = Find<InputField>(Transform, "InputName");
        confirmBtn = Find<Button>(Transform, "ConfirmBtn");
        confirmBtn?.SetClick(Confirm);
        Find<Button>(Transform, "Mask")?.SetClick(() => Close());
        // Enter in the field confirms as the button does.
        nameInput?.OnSubmit.AddListener(_ => Confirm());
    }

    public override void Init(params object?[] args)
    {
        roleData = args.Length > 0 ? args[0] as RoleData : null;
        if (nameInput is not null && roleData is not null) nameInput.SetTextWithoutNotify(roleData.ShowName);
    }

    /// <summary>
    /// Renames the role; a name of nothing but blanks is refused (the list and the detail would show an empty
    /// name) and the dialog stays. Blanks around the name are dropped.
    /// </summary>
    public void Confirm()
    {
        if (IsClosing || roleData is null) return;
        string name = (nameInput?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1032));
            return;
        }
        roleData.Rename(name);
        UIManager.Inst.DispatchPanelEvent(eGameEvent.RefreshRoleInfo);
        Close();
        QuickHint.PopTips(Lang.L(LanguageId.ID_1033));
        GlobalEvent.dispatch(eGameEvent.RefreshRoleList, new List<object?>());
    }

    public override void OnClose()
    {
        base.OnClose();
        roleData = null;
    }
}
