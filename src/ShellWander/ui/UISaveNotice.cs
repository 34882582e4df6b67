using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The save notice on the Tips layer. While the save cannot be written (<see cref="SaveGuard.Failure"/>) its banner
/// says why and in which folder, and offers to retry at once; it goes away by itself once a save succeeds. When the
/// player closes the game with progress not yet on disk, its question asks whether to try saving again (and quit
/// once that works) or to quit anyway. After the store had to move the save to a fresh file name, the banner tells
/// where it went until the player has read it. <see cref="Attach"/> wires it to the save's news once the windows are up.
/// </summary>
public sealed class UISaveNotice : UIBase
{
    public GameObject? banner;
    public Label? noticeText;
    public Button? retryBtn;
    public GameObject? question;
    public Label? questionText;
    public Button? questionRetryBtn;
    public Button? quitBtn;
    public Button? backBtn;

    private static bool _attached;

    // The close question is wanted (the window may still be opening when it is asked for).
    private static bool _ask;

    static UISaveNotice() => App.AddResetHook(static () => _attached = _ask = false);

    /// <summary>The question is up.</summary>
    public bool Asking => question?.ActiveSelf == true;

    /// <summary>
    /// Follows the save's news from now on: a failure opens (or updates) the notice, a save that works again closes
    /// it with a short hint, a save moved to a fresh file name is told in the banner. A failure found before the
    /// windows were up is shown at once.
    /// </summary>
    public static void Attach()
    {
        if (_attached) return;
        _attached = true;
        SaveGuard.Changed += Follow;
        Follow();
    }

    private static void Follow()
    {
        if (!UIManager.Inst.IsInit || !ConfigManager.IsLoaded) return;
        var open = UIManager.Inst.GetOpenWindow<UISaveNotice>();
        bool failing = SaveGuard.Failure is not null;
        if (!failing && open is { _toldFailure: true }) QuickHint.PopTips(Lang.L(LanguageId.ID_2306), QuickHint.PosOffset.Middel);
        if (open is not null) open.Refresh();
        else if (failing || SaveGuard.MovedTo is not null) Open();
    }

    // The banner tells of a failing save (not of a moved one).
    private bool _toldFailure;

    /// <summary>The question says that a retry from it failed too.</summary>
    public bool RetryFailed { get; private set; }

    private static void Open(params object?[] args) =>
        UIManager.Inst.OpenWindowAsync<UISaveNotice>(UIManager.UILayer.Tips, null, args);

    /// <summary>
    /// Whether the game may end now: yes when everything is on disk, or a last flush puts it there. Otherwise the
    /// question is asked (false): its buttons end the game once the save works, or at once. Without the windows
    /// (before the tables are built) nothing can be asked, and the game may end.
    /// </summary>
    public static bool MayQuitNow()
    {
        if (!SaveGuard.HasUnsavedChanges || SaveGuard.Flush()) return true;
        if (!UIManager.Inst.IsInit || !ConfigManager.IsLoaded) return true;
        _ask = true;
        if (UIManager.Inst.GetOpenWindow<UISaveNotice>() is { } open) open.Ask();
        else Open();
        return false;
    }

    protected override void Awake()
    {
        banner = Transform.Find("Banner")?.GameObject;
        noticeText = Find<Label>(Transform, "Banner/Text");
        retryBtn = Find<Button>(Transform, "Banner/RetryBtn");
        question = Transform.Find("Question")?.GameObject;
        var box = Transform.Find("Question/Content");
        questionText = Find<Label>(box, "TipsText");
        questionRetryBtn = Find<Button>(box, "Btns/RetryBtn");
        quitBtn = Find<Button>(box, "Btns/QuitBtn");
        backBtn = Find<Button>(box, "CloseBtn");
        SetLabels(questionRetryBtn, LanguageId.ID_2310);
        SetLabels(quitBtn, LanguageId.ID_2311);
        SetLabels(box?.Find("Title"), LanguageId.ID_2308);
        retryBtn?.SetClick(() =>
        {
            if (SaveGuard.Failure is not null) SaveGuard.Flush();
            else
            {
                // The news of a moved save has been read.
                SaveGuard.MovedTo = null;
                Refresh();
            }
        });
        questionRetryBtn?.SetClick(RetryAndQuit);
        quitBtn?.SetClick(() => App.Engine.Quit());
        backBtn?.SetClick(() =>
        {
            _ask = false;
            question?.SetActive(false);
            Refresh();
        });
    }

    public override void Init(params object?[] args)
    {
        if (_ask) Ask();
        else Refresh();
    }

    /// <inheritdoc/>
    public override void OnLanguageChanged() => Refresh();

    /// <summary>Shows the close question.</summary>
    public void Ask()
    {
        if (!Asking) RetryFailed = false;
        question?.SetActive(true);
        Refresh();
    }

    /// <summary>Shows the save's state now; closes the window when there is nothing left to tell or ask.</summary>
    public void Refresh()
    {
        bool failing = SaveGuard.Failure is not null;
        if (!failing && Asking && !SaveGuard.HasUnsavedChanges)
        {
            // A retry in the background saved everything while the player was asked: the close goes ahead.
            App.Engine.Quit();
            return;
        }
        string? moved = failing ? null : SaveGuard.MoveText();
        if (!failing && !Asking && moved is null)
        {
            Close();
            return;
        }
        banner?.SetActive(!Asking);
        _toldFailure = failing;
        if (noticeText is not null) noticeText.Text = failing ? SaveGuard.NoticeText() : moved ?? string.Empty;
        SetLabels(retryBtn, failing ? LanguageId.ID_2305 : LanguageId.ID_2313);
        if (questionText is not null)
            questionText.Text = Lang.L(RetryFailed ? LanguageId.ID_2312 : LanguageId.ID_2309, SaveGuard.Reason()) + "\n" + Lang.L(LanguageId.ID_2314);
    }

    private void RetryAndQuit()
    {
        if (SaveGuard.Flush())
        {
            App.Engine.Quit();
            return;
        }
        // Said in the question itself: a hint would lie under its dim.
        RetryFailed = true;
        Refresh();
    }

    private static void SetLabels(Component? button, int langId) => SetLabels(button?.Transform, langId);

    // A button's text and its outline copies all say the same.
    private static void SetLabels(Transform? under, int langId)
    {
        if (under is null) return;
        string text = Lang.L(langId);
        foreach (var label in under.GameObject.GetComponentsInChildren<Label>(includeInactive: true)) label.Text = text;
    }
}
