using System.Collections;
using ShellWander.Engine.Animation;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// A spirit beast taking its human form, played on the change window (UIChangeRole) and owned by it. The window's
/// widgets: "Icon" (the current picture), "maskHuman" and "maskHuman/progress" (the human picture, the second
/// revealed while the change plays), "info" (language text 1080), "ChangeBtn", "CloseBtn", and an
/// <see cref="Animator"/> on the root whose integer "Level" picks the change's states.
/// <para>
/// The change is all or nothing. Its steps run as one routine on the window: "Level" 1; after
/// <see cref="HideButtonDelay"/> the button hides; after <see cref="RevealSeconds"/> more "Level" 2; after
/// <see cref="SettleSeconds"/> more the role becomes human (saved), the hint language text 1020 shows, the pet list
/// closes, the human detail window opens and the change window closes. <see cref="Stop"/>, which the window calls
/// when it closes, ends the routine and the tweens: a change cut short leaves the beast as it was and touches no
/// widget again.
/// </para>
/// </summary>
public sealed class RoleFormChange
{
    public const float HideButtonDelay = 0.5f;
    public const float RevealSeconds = 6f;
    public const float SettleSeconds = 2f;

    /// <summary>The animator's integer parameter of the change's states.</summary>
    public const string LevelParameter = "Level";

    private readonly UIBase window;
    private readonly Image? icon, maskHuman, progress;
    private readonly Label? info;
    private readonly Button? changeBtn;
    private readonly Animator? animator;
    private Routine? routine;

    /// <summary>
    /// Finds the change widgets on <paramref name="window"/> (under <paramref name="root"/>, a path ending in "/"
    /// or empty for the window root) and wires its buttons.
    /// </summary>
    public RoleFormChange(UIBase window, string root = "")
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        var t = window.Transform;
        icon = window.Find<Image>(t, root + "Icon");
        maskHuman = window.Find<Image>(t, root + "maskHuman");
        progress = window.Find<Image>(t, root + "maskHuman/progress");
        info = window.Find<Label>(t, root + "info");
        changeBtn = window.Find<Button>(t, root + "ChangeBtn");
        animator = window.GetComponent<Animator>() ?? (root.Length > 0 ? window.Find<Animator>(t, root.TrimEnd('/')) : null);
        changeBtn?.SetClick(() => Begin());
        window.Find<Button>(t, root + "CloseBtn")?.SetClick(window.Close);
    }

    /// <summary>The beast being changed; set by <see cref="Show"/>.</summary>
    public RoleData? Role { get; private set; }

    /// <summary>The change is playing.</summary>
    public bool IsRunning => routine is { IsDone: false };

    /// <summary>The change reached its end: the role is human.</summary>
    public bool IsApplied { get; private set; }

    /// <summary>Shows the beast before its change: its picture, the human picture still hidden, the line 1080.</summary>
    public void Show(RoleData role)
    {
        Role = role ?? throw new ArgumentNullException(nameof(role));
        icon?.Loader(role.ShowIconPath);
        string human = AssetPath.RoleIconPath + RoleData.PortraitName(role.BaseData, RoleData.HumanForm, head: false);
        maskHuman?.Loader(human);
        progress?.Loader(human);
        if (progress is not null)
        {
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Vertical;
            progress.FillAmount = 0f;
        }
        info?.SetLangText(LanguageId.ID_1080, role.ShowName, role.ShowLv(), role.GetRaceText());
        if (changeBtn is not null)
        {
            changeBtn.Interactable = role.Form == RoleData.PetForm;
            changeBtn.GameObject.SetActive(true);
        }
    }

    /// <summary>Starts the change; false when there is no beast to change, it is already playing or the window is closing.</summary>
    public bool Begin()
    {
        if (Role is null || Role.Form != RoleData.PetForm || IsRunning || IsApplied || window.IsClosing || window.IsDestroyed) return false;
        if (changeBtn is not null) changeBtn.Interactable = false;
        routine = window.StartRoutine(Play());
        return true;
    }

    private IEnumerator Play()
    {
        animator?.SetInteger(LevelParameter, 1);
        yield return new WaitForSeconds(HideButtonDelay);
        changeBtn?.GameObject.SetActive(false);
        progress?.DoFillAmount(1f, RevealSeconds);
        yield return new WaitForSeconds(RevealSeconds);
        animator?.SetInteger(LevelParameter, 2);
        yield return new WaitForSeconds(SettleSeconds);
        Finish();
    }

    private void Finish()
    {
        // The window may have started closing in this very frame, before its close reached Stop.
        if (window.IsClosing || window.IsDestroyed || Role is not { } role) return;
        role.ChangeForm();
        IsApplied = true;
        QuickHint.PopTips(Lang.L(LanguageId.ID_1020, Lang.Pick(role.BaseData.Name, role.BaseData.Name_en)));
        UIManager.Inst.CloseOpenedWindow<UIPetList>();
        UIManager.Inst.OpenCommonUIAsync<UIHumanDetail>(role);
        window.Close();
    }

    /// <summary>Ends a change still playing and its tweens; the role keeps the form it has. Safe to call more than once.</summary>
    public void Stop()
    {
        routine?.Stop();
        routine = null;
        if (progress is { IsDestroyed: false }) progress.DoKill();
    }
}
