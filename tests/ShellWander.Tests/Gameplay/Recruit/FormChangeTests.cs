/*
 * Drives RoleFormChange through a bare window built only for these tests. The constructor has the
 * rig write a window template and two clips into the assets folder, registers the probe's
 * component type so the template can name it, and gives the player one beast. OpenChange then
 * opens the probe, and each test taps its buttons and steps game time by the change's own timing
 * constants. Results are checked twice, on the role in memory and on the role list parsed back
 * from the store.
 */
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Gameplay.Recruit;

/// <summary>A change window wired as the change screen wires <see cref="RoleFormChange"/>: made on creation, shown on opening, stopped on closing.</summary>
public sealed class UIFormChangeProbe : UIBase
{
    /// <summary>
    /// Null until OnAwake has run, so Init may rely on it only because the window is awake before
    /// it is shown.
    /// </summary>
    public RoleFormChange? Change;

    public override void OnAwake() => Change = new RoleFormChange(this);

    /// <summary>
    /// The first opening argument must be the role to change; OpenChange passes it.
    /// </summary>
    public override void Init(params object?[] args) => Change!.Show((RoleData)args[0]!);

    /// <summary>
    /// Stops at the start of closing and not at destruction, because the window lives on while its
    /// closing clip plays and pending steps could still change the role.
    /// </summary>
    public override void OnClose() => Change?.Stop();
}

public sealed class FormChangeTests : IDisposable
{
    private const string Win = RecruitRig.Common + "UIFormChangeProbe/";

    // The probe's template has a one-second closing clip: the window stays on screen (not yet destroyed) while it plays.
    private const string Template =
        "object UIFormChangeProbe\n  rect\n    anchorMin 0 0\n    anchorMax 1 1\n    sizeDelta 0 0\n  component UIFormChangeProbe\n" +
        "  component Animation\n    ClipAddresses [Assets/Res/Anim/ProbeIn.anim, Assets/Res/Anim/OutProbe.anim]\n" +
        "  object Icon\n    rect\n      sizeDelta 400 500\n      anchoredPosition 0 300\n    component Image\n" +
        "  object maskHuman\n    rect\n      sizeDelta 400 500\n      anchoredPosition 0 300\n    component Image\n" +
        "    object progress\n      rect\n        anchorMin 0 0\n        anchorMax 1 1\n        sizeDelta 0 0\n      component Image\n" +
        "  object info\n    rect\n      sizeDelta 900 80\n    component Label\n" +
        "  object ChangeBtn\n    rect\n      sizeDelta 300 112\n      anchoredPosition 0 -400\n    component Image\n    component Button\n" +
        "  object CloseBtn\n    rect\n      sizeDelta 104 104\n      anchoredPosition 400 800\n    component Image\n    component Button\n";

    private readonly RecruitRig _rig;
    private readonly RoleData _beast;

    public FormChangeTests()
    {
        _rig = new RecruitRig(changeAssets: root =>
        {
            // The template's file name, its root object and the component type share one name,
            // which is how the generic open call and the Win path reach it.
            File.WriteAllText(Path.Combine(root, "Res/UI/Prefab/UIFormChangeProbe.tmpl"), Template);
            Directory.CreateDirectory(Path.Combine(root, "Res/Anim"));
            File.WriteAllText(Path.Combine(root, "Res/Anim/ProbeIn.anim"), "clip ProbeIn\nlength 0.2\ncurve scale.x Icon\n  0 0\n  0.2 1\n");
            // One second is longer than the 0.8 s stepped after a close and shorter than the 1.2 s
            // waited for the window to be gone; changing the length breaks both checks.
            File.WriteAllText(Path.Combine(root, "Res/Anim/OutProbe.anim"), "clip OutProbe\nlength 1\ncurve scale.x Icon\n  0 1\n  1 0\n");
        });
        _rig.Host.Engine.Assets.Components.Register(typeof(UIFormChangeProbe).Assembly);
        _beast = new RoleData(12001, "阿青");
        UserModel.Inst.AddRole(_beast);
    }

    public void Dispose() => _rig.Dispose();

    private UIFormChangeProbe OpenChange()
    {
        var window = _rig.Open<UIFormChangeProbe>(_beast);
        // The info line is filled from the role, so a match shows that Init ran with this beast
        // before any button is tapped.
        Assert.Equal(Lang.L(LanguageId.ID_1080, _beast.ShowName, _beast.ShowLv(), _beast.GetRaceText()), _rig.Text(Win + "info"));
        return window;
    }

    /// <summary>
    /// Single makes a missing or doubled role in the store fail the test instead of giving a wrong
    /// form.
    /// </summary>
    private int SavedForm() => _rig.SavedRoles().Single(r => r.SId == _beast.SId).Form;

    [Fact]
    public void A_beast_played_through_its_change_takes_human_form_saved_and_the_window_closes()
    {
        var window = OpenChange();
        _rig.Tap(Win + "ChangeBtn");
        Assert.True(window.Change!.IsRunning);
        // The button is disabled at once but hidden only after HideButtonDelay, so a second tap in
        // between cannot start the change again.
        Assert.False(_rig.Find(Win + "ChangeBtn")!.GetComponent<Button>()!.Interactable);

        _rig.Host.StepSeconds(RoleFormChange.HideButtonDelay + 0.1);
        Assert.False(_rig.Shown(Win + "ChangeBtn"));
        Assert.Equal(RoleData.PetForm, _beast.Form);

        // Together with the step above this passes the end of the change by 0.1 s.
        _rig.Host.StepSeconds(RoleFormChange.RevealSeconds + RoleFormChange.SettleSeconds);
        Assert.True(window.Change.IsApplied);
        Assert.Equal(RoleData.HumanForm, _beast.Form);
        Assert.Equal(RoleData.HumanForm, SavedForm());
        Assert.EndsWith("p_qingweihu_human", _beast.ShowIconPath);
        Assert.True(window.IsClosing);
        _rig.Host.StepSeconds(1.2);
        Assert.Null(_rig.Find(RecruitRig.Common + "UIFormChangeProbe"));
        // The notice names the role's row name, not the name the player gave it.
        Assert.NotNull(_rig.Host.Graphics.FindText(Lang.L(LanguageId.ID_1020, _beast.BaseData.Name)));
    }

    // Closed while the button is about to hide, and closed in the last second before the change ends.
    [Theory]
    [InlineData(0.2)]
    [InlineData(8.2)]
    public void Closing_during_the_change_ends_it_the_beast_stays_a_beast_and_no_step_runs_after(double closeAt)
    {
        var window = OpenChange();
        _rig.Tap(Win + "ChangeBtn");
        _rig.Host.StepSeconds(closeAt);
        // Recorded, not fixed, because the two closing times fall on either side of the button's
        // hiding; what matters is that the state no longer moves.
        bool buttonShown = _rig.Shown(Win + "ChangeBtn");

        _rig.Tap(Win + "CloseBtn");
        Assert.True(window.IsClosing);
        Assert.False(window.Change!.IsRunning);
        // The closing clip still shows the window; nothing of the change may move on while it plays.
        _rig.Host.StepSeconds(0.8);
        Assert.False(window.IsDestroyed);
        Assert.Equal(buttonShown, _rig.Shown(Win + "ChangeBtn"));
        Assert.Equal(RoleData.PetForm, _beast.Form);

        // Longer than a whole change, so any step still scheduled after the close would have run
        // by now and altered the form.
        _rig.Host.StepSeconds(RoleFormChange.HideButtonDelay + RoleFormChange.RevealSeconds + RoleFormChange.SettleSeconds + 1);
        Assert.True(window.IsDestroyed);
        Assert.False(window.Change.IsApplied);
        Assert.Equal(RoleData.PetForm, _beast.Form);
        Assert.Equal(RoleData.PetForm, SavedForm());
        Assert.Null(_rig.Host.Graphics.FindText(Lang.L(LanguageId.ID_1020, _beast.BaseData.Name)));
        Assert.Empty(_rig.Errors);

        // The beast can be changed later, in a new window.
        var again = OpenChange();
        // A fresh window makes a fresh RoleFormChange, so the stopped one leaves nothing behind
        // that blocks a full run.
        _rig.Tap(Win + "ChangeBtn");
        _rig.Host.StepSeconds(RoleFormChange.HideButtonDelay + RoleFormChange.RevealSeconds + RoleFormChange.SettleSeconds + 0.2);
        Assert.True(again.Change!.IsApplied);
        Assert.Equal(RoleData.HumanForm, SavedForm());
    }
}
