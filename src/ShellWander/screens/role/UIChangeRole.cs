/// <summary>
/// The form change of a spirit beast (template Assets/Res/UI/Prefab/UIChangeRole.tmpl), opened from the role list in
/// its change mode with [role]: the beast's picture, the human picture rising over it while the change plays, and
/// at the end the role is human, the list closes and the human detail window opens on it. The change itself is
/// <see cref="RoleFormChange"/>: all or nothing, ended with the window.
/// </summary>
public class UIChangeRole : UIBase
{
    public RoleData? roleData;

    /// <summary>The change played on this window's widgets under "Content".</summary>
    public RoleFormChange? Change { get; private set; }

    /// <summary>True from the tap on the change button until the change ends.</summary>
    public bool IsChanging => Change?.IsRunning == true;

    public override void OnAwake() => Change = new RoleFormChange(this, "Content/");

    public override void Init(params object?[] args)
    {
        roleData = args.Length > 0 ? args[0] as RoleData : null;
        if (roleData is null)
        {
            App.LogError("UIChangeRole opened without a role");
            return;
        }
        Change!.Show(roleData);
    }

    /// <summary>Starts the change (the change button).</summary>
    public void ChangeBtnClick() => Change?.Begin();

    public override void OnClose()
    {
        Change?.Stop();
        base.OnClose();
        roleData = null;
    }
}
