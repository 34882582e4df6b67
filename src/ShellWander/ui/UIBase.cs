using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using Animation = ShellWander.Engine.Animation.Animation;

/// <summary>
/// Base of every window, on the root object of its template. The window manager opens it (the creation hook runs
/// while the template is built, then <see cref="Init"/>), asks it for its panel events (<see cref="CtorEvent"/>) and
/// closes it; the window calls the manager back when it closes, hides or goes back.
/// <para>
/// Closing happens once: the first of <see cref="Close"/>, <see cref="DelayClose"/>, <see cref="CloseImmediately"/>
/// and <see cref="CLoseAndBack"/> unregisters the window and runs <see cref="OnClose"/> (and <see cref="CloseCallBack"/>,
/// except when going back); later calls do nothing, so a second tap during the closing clip is harmless and never
/// touches a newer window of the same type.
/// </para>
/// </summary>
public class UIBase : Component
{
    /// <summary>The window's panel-event table; made on first request, dropped when the window is destroyed.</summary>
    public Dictionary<eGameEvent, Action<object?[]>>? eventDic;

    /// <summary>Run once when the window closes through Close, DelayClose or CloseImmediately.</summary>
    public Action? CloseCallBack;

    private bool _closing;

    /// <summary>The window has started closing (it is no longer registered).</summary>
    public bool IsClosing => _closing;

    /// <summary>
    /// The creation hook: a button at "Content/CloseBtn" closes the window; <see cref="OnAwake"/>; the window's
    /// animation shows its first frame (so the final pose never flashes before the opening clip).
    /// </summary>
    protected override void Awake()
    {
        // Most windows have a close button there; the ones without close in their own ways.
        LUtils.FindOptional<Button>(Transform, "Content/CloseBtn")?.OnClick.AddListener(() => Close());
        OnAwake();
        GetComponent<Animation>()?.Sample();
    }

    /// <summary>Windows look up their widgets here.</summary>
    public virtual void OnAwake() { }

    /// <summary>Called by the manager once the window is open, with the open request's arguments.</summary>
    public virtual void Init(params object?[] args) { }

    /// <summary>The panel-event table (made on first call); overrides call the base and then set their entries.</summary>
    public virtual Dictionary<eGameEvent, Action<object?[]>> CtorEvent() => eventDic ??= new Dictionary<eGameEvent, Action<object?[]>>();

    /// <summary>
    /// The language changed (<see cref="Lang.Current"/>) while the window is open: it shows every text it took from
    /// the language table or the tables again, as it stands now, without replaying its opening or losing the
    /// player's place. Called by <see cref="UIManager.RelabelOpenWindows"/>.
    /// </summary>
    public virtual void OnLanguageChanged() { }

    /// <summary>The arguments the window was opened with (given to <see cref="Init"/>), for a window that fills itself again.</summary>
    public object?[] OpenArgs { get; internal set; } = Array.Empty<object?>();

    /// <summary>Windows unsubscribe from global events and drop references here; runs once, on an intact window.</summary>
    public virtual void OnClose() { }

    /// <summary>Closes with the window's first clip whose name starts with "Out" (destroyed after it), else at once.</summary>
    public virtual void Close()
    {
        if (_closing) return;
        if (GetComponent<Animation>() is { } anim)
        {
            foreach (var clip in anim.Clips)
            {
                if (!clip.Name.StartsWith("Out", StringComparison.Ordinal)) continue;
                anim.Play(clip.Name);
                DelayClose(clip.Length);
                return;
            }
        }
        Finish(0);
    }

    /// <summary>Unregisters now and destroys the window after <paramref name="delayTime"/> seconds of game time.</summary>
    public virtual void DelayClose(float delayTime)
    {
        if (_closing) return;
        Finish(delayTime);
    }

    /// <summary>Closes without animation.</summary>
    public virtual void CloseImmediately()
    {
        if (_closing) return;
        Finish(0);
    }

    private void Finish(float delay)
    {
        _closing = true;
        CloseCallBack?.Invoke();
        UIManager.Inst.RemoveView(this, delay);
        OnClose();
    }

    /// <summary>
    /// The back key (Escape) reached this window, the top one. By default it does what a tap on the window's close
    /// button "Content/CloseBtn" does, when a tap could reach that button now (a window that covers its close button
    /// while something runs, a fight say, stays); a window without one closes. Windows whose way out is another
    /// button override it.
    /// </summary>
    public virtual void OnBack()
    {
        if (LUtils.FindOptional<Button>(Transform, "Content/CloseBtn") is not { } close)
        {
            Close();
            return;
        }
        if (CanTap(close)) close.OnClick.Invoke(close);
    }

    /// <summary>True when a tap at the middle of <paramref name="button"/> would press it now (shown, interactable, not covered).</summary>
    public static bool CanTap(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!button.IsActiveAndEnabled || !button.IsInteractable() || button.RectTransform is not { } rt) return false;
        var ui = button.UI;
        ui.UpdateLayout();
        var hit = ui.Raycast(rt.WorldRect.Center).GameObject;
        return hit is not null && ReferenceEquals(ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit), button.GameObject);
    }

    /// <summary>Deactivates the window and puts it in the manager's back queue; it stays open.</summary>
    public virtual void Hide()
    {
        GameObject.SetActive(false);
        UIManager.Inst.HideView(this);
    }

    /// <summary>Reactivates a hidden window.</summary>
    public virtual void ReOpen() => GameObject.SetActive(true);

    /// <summary>Closes (no closing clip, no <see cref="CloseCallBack"/>) and shows again the window hidden first.</summary>
    public virtual void CLoseAndBack()
    {
        if (_closing) return;
        _closing = true;
        OnClose();
        UIManager.Inst.CloseAndBack(this);
    }

    /// <summary>The destruction hook: drops the panel-event table.</summary>
    protected override void OnDestroy()
    {
        eventDic?.Clear();
        eventDic = null;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant of <paramref name="parent"/> at the slash path, or null.</summary>
    public T? Find<T>(Transform? parent, string namePath) where T : class => parent is null ? null : LUtils.Find<T>(parent, namePath);

    /// <summary>
    /// Moves the window's top edge down 88 units on screens taller than 2.1 times their width. The game draws on the
    /// 1080 x 1920 canvas letterboxed into the window, so on the desktop nothing moves.
    /// </summary>
    public void OpeniPhoneX() => OpeniPhoneX(CanvasSpace.Width, CanvasSpace.Height);

    /// <summary>The same rule for a given screen size.</summary>
    public void OpeniPhoneX(float screenWidth, float screenHeight)
    {
        if ((double)screenHeight / screenWidth > 2.1 && Transform is RectTransform rt) rt.OffsetMax = new Vector2(0, -88);
    }
}
