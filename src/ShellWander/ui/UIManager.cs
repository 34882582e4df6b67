using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// The single owner of every window on screen. Five drawing layers under the UI root; windows opened from the
/// template named after their type ("Assets/Res/UI/Prefab/" + type name), one window per type at a time; the list
/// of open windows; sorting orders stacked inside each layer's band; a first-in-first-out queue of hidden windows
/// to go back to; panel events for open windows; the black transition; the shared gray material. Main thread only.
/// <para>
/// Windows draw as overlay canvases: each window object gets a canvas with its own sorting (layer value plus its
/// place in the layer). The engine has no camera-space canvas, so <see cref="m_UICamera"/> is the "UICamera" found
/// beside the root, kept for callers that ask for it, and windows do not draw through it.
/// </para>
/// <para>
/// One window takes input at a time. Windows of the Common and Top layers are modal, except the main screen, which
/// is the screen itself (<see cref="baseWindows"/>): each modal window lies on a transparent full-screen
/// <see cref="InputShield"/>, so a tap reaches only the top one (also while its template is still loading); the
/// back key goes to the top one (<see cref="Back"/>). Windows the game opens by itself (a task's reward, the next
/// dialogue, a box met on the road) wait until the screen is free, that is until no modal window is opening or
/// open: <see cref="OpenWhenFree{T}"/>, <see cref="WhenFree"/>, or any open request inside
/// <see cref="OpensByItself"/>. They open one at a time, in the order they were asked for; windows the player opens
/// go first.
/// </para>
/// </summary>
public class UIManager
{
    /// <summary>The drawing layers; the value is the base sorting order of the layer's band (value + 1 ... value + 999).</summary>
    public enum UILayer
    {
        MapAbout = 1000,
        Common = 2000,
        Effect = 3000,
        Top = 4000,
        Tips = 5000,
    }

    /// <summary>The engine layer every window and layer object is put on (the UI layer, named "UGUI").</summary>
    public const int UGUILayer = 5;

    /// <summary>Sorting orders a layer can hand out above its base value.</summary>
    public const int LayerBand = 999;

    private static UIManager? inst;
    private static Material? _UIGrayMat;

    /// <summary>The camera object "UICamera" beside the UI root (windows draw as overlays, not through it).</summary>
    public Camera? m_UICamera;

    /// <summary>The UI root; parent of the layer objects.</summary>
    public Transform? windowRoot;

    /// <summary>Open windows, in the order their opening completed.</summary>
    public readonly List<UIBase> viewList = new();

    /// <summary>Hidden windows waiting to be shown again, oldest first.</summary>
    public readonly Queue<UIBase> viewBackList = new();

    /// <summary>The full-screen image of the black transition (the root's child "Transition").</summary>
    public Image? transitionImage;

    /// <summary>The layer objects.</summary>
    public readonly Dictionary<UILayer, GameObject> layerDic = new();

    /// <summary>One entry per window type that is opening or open: its layer.</summary>
    public readonly Dictionary<string, UILayer> panelToLayerDic = new();

    /// <summary>Per layer: the highest place in its band held by a window opening or open (0 when none).</summary>
    public readonly Dictionary<UILayer, int> layerToCountDic = new();

    /// <summary>Callers of <see cref="FindOrOpenWindow{T}"/> waiting for a window to open, by type name.</summary>
    public Dictionary<string, List<Action<UIBase>>>? findOrOpenActions;

    /// <summary>
    /// Windows that are the screen itself rather than a window over it (the main screen): they never make the
    /// screen busy, lie on no input shield and do not take the back key.
    /// </summary>
    public readonly HashSet<string> baseWindows = new() { nameof(UIMain) };

    private readonly Dictionary<string, Action<object?[]>> _repeatHandlers = new();

    // Opens the game asked for while the screen was busy, oldest first.
    private readonly Queue<PendingOpen> _pending = new();
    private int _byItselfDepth;

    /// <summary>
    /// Lets the window type named <paramref name="windowName"/> take open requests that arrive while one of its kind
    /// is opening or open (the manager would otherwise ignore them): <paramref name="handler"/> receives the request's
    /// arguments. A window whose requests carry something that must not be lost (rewards) queues them this way.
    /// Null removes the handler.
    /// </summary>
    public void SetRepeatHandler(string windowName, Action<object?[]>? handler)
    {
        if (handler is null) _repeatHandlers.Remove(windowName);
        else _repeatHandlers[windowName] = handler;
    }

    // Who holds each registration: the sorting order it reserved, the window once it exists, the opening handle.
    private readonly Dictionary<string, Registration> _registrations = new();
    private UIRootHost? _host;

    static UIManager() => App.AddResetHook(() =>
    {
        inst = null;
        _UIGrayMat = null;
    });

    /// <summary>The window manager. It exists from first use; until <see cref="Init"/> gives it a root it opens nothing.</summary>
    public static UIManager Inst => inst ??= new UIManager();

    /// <summary>True once <see cref="Init"/> gave the manager its root.</summary>
    public bool IsInit => windowRoot is not null;

    /// <summary>The shared gray material (the engine's "Gray"), found on first use.</summary>
    public static Material UIGrayMat => _UIGrayMat ??= App.Engine.Rendering.Materials.Find("Gray") ?? App.Engine.Rendering.Materials.Gray;

    /// <summary>
    /// Wires the manager to the UI root once: the "UICamera" beside the root, the five layers, the "Transition" image
    /// under the root; visits the texts of the windows already under the root. A second call is ignored.
    /// </summary>
    public static void Init(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var ui = Inst;
        if (ui.windowRoot is not null)
        {
            App.Log.Warning("UIManager.Init: the window manager is already wired to " + ui.windowRoot.Path);
            return;
        }
        // Window templates name the game's components (UIPrompt, QuickHint, ...).
        App.Engine.Assets.Components.Register(typeof(UIManager).Assembly);
        ui.windowRoot = uiRoot;
        ui.m_UICamera = uiRoot.Parent?.Find("UICamera")?.GameObject.GetComponent<Camera>();
        ui.CreateLayer("MapAbout", UILayer.MapAbout);
        ui.CreateLayer("Common", UILayer.Common);
        ui.CreateLayer("Effect", UILayer.Effect);
        ui.CreateLayer("Top", UILayer.Top);
        ui.CreateLayer("Tips", UILayer.Tips);
        ui.transitionImage = uiRoot.Find("Transition")?.GameObject.GetComponent<Image>();
        ui._host = uiRoot.GameObject.GetComponent<UIRootHost>() ?? uiRoot.GameObject.AddComponent<UIRootHost>();
        foreach (var child in uiRoot.Children.ToArray())
            if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<UIBase>() is not null) SetText(child.GameObject);
        Lang.Changed += _ => ui.RelabelOpenWindows();
    }

    /// <summary>
    /// The one place a language switch reaches the windows: first every label bound to a language id in every open
    /// scene shows its text again (<see cref="Lang.ResolveTexts"/>), then every window under the UI root (hidden ones
    /// and the loading screen included) gets <see cref="UIBase.OnLanguageChanged"/>, in which it fills again what it
    /// writes itself in <see cref="Lang.Current"/>. A window that fails is logged and the others still change.
    /// </summary>
    public void RelabelOpenWindows()
    {
        Lang.ResolveTexts();
        if (windowRoot is null) return;
        foreach (var window in windowRoot.GameObject.GetComponentsInChildren<UIBase>(includeInactive: true))
        {
            if (window.IsDestroyed || window.IsClosing) continue;
            try { window.OnLanguageChanged(); }
            catch (Exception e) { App.LogError($"window {window.GetType().Name}: relabelling in {Lang.Current} failed: {e}"); }
        }
    }

    /// <summary>The layer object of <paramref name="layerType"/> (null before <see cref="Init"/>).</summary>
    public GameObject? GetLayerObj(UILayer layerType) => layerDic.GetValueOrDefault(layerType);

    private void CreateLayer(string name, UILayer layerType)
    {
        var go = UIObjects.Create(App.Engine, name + "_Layer", windowRoot);
        go.Layer = UGUILayer;
        go.Transform.LocalScale = Vector3.One;
        var rt = go.Rect();
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        // The layer value is past every existing child, so the layers end up last, in creation order.
        go.Transform.SetSiblingIndex((int)layerType);
        layerDic[layerType] = go;
    }

    /// <summary>
    /// Opens the window of type <typeparamref name="T"/> on <paramref name="layer"/> (under <paramref name="parent"/>,
    /// or the layer object). While a window of that type is opening, open or waiting to open the request is ignored
    /// and the handle is empty. Inside <see cref="OpensByItself"/> a modal window waits until the screen is free
    /// (the handle <see cref="UIWindowHandle.IsWaiting"/> until then). A template that cannot be made undoes the
    /// registration (the type can be opened again), logs why and shows a hint.
    /// </summary>
    public UIWindowHandle<T> OpenWindowAsync<T>(UILayer layer, Transform? parent = null, params object?[]? args) where T : UIBase, new()
    {
        string name = typeof(T).Name;
        if (windowRoot is null)
        {
            App.LogError($"window {name} cannot open: UIManager.Init has not run");
            return new UIWindowHandle<T>(empty: true);
        }
        if (panelToLayerDic.ContainsKey(name) || IsWaiting(name))
        {
            if (_repeatHandlers.TryGetValue(name, out var repeat)) repeat(args ?? Array.Empty<object?>());
            return new UIWindowHandle<T>(empty: true);
        }
        var callArgs = args ?? Array.Empty<object?>();
        var handle = new UIWindowHandle<T>(empty: false);
        if (_byItselfDepth > 0 && IsModal(name, layer) && !(IsFree && _pending.Count == 0))
        {
            handle.IsWaiting = true;
            _pending.Enqueue(new PendingOpen(name, () =>
            {
                handle.IsWaiting = false;
                if (panelToLayerDic.ContainsKey(name)) handle.Finish(null, "a window of the type opened meanwhile");
                else Start<T>(name, layer, parent, callArgs, handle);
            }));
            return handle;
        }
        Start<T>(name, layer, parent, callArgs, handle);
        return handle;
    }

    private void Start<T>(string name, UILayer layer, Transform? parent, object?[] args, UIWindowHandle<T> handle) where T : UIBase, new()
    {
        parent ??= GetLayerObj(layer)?.Transform;
        bool modal = IsModal(name, layer);
        var reg = new Registration(layer, (int)layer + NextPlace(layer), handle, modal);
        panelToLayerDic[name] = layer;
        _registrations[name] = reg;
        layerToCountDic[layer] = reg.SortingOrder - (int)layer;
        // Until the template arrives, taps on the windows below go nowhere (a second quick tap opens no second window).
        if (modal) reg.OpeningShield = OpeningShield(name, layer, reg.SortingOrder);
        handle.Load = AssetManager.InstantiateObjectAsync(AssetPath.UIPath + name, go => WindowArrived<T>(name, reg, go, args), parent);
    }

    /// <summary><see cref="OpenWindowAsync{T}"/> on the Common layer.</summary>
    public UIWindowHandle<T> OpenCommonUIAsync<T>(params object?[]? args) where T : UIBase, new() => OpenWindowAsync<T>(UILayer.Common, null, args);

    private void WindowArrived<T>(string name, Registration reg, GameObject? go, object?[] args) where T : UIBase, new()
    {
        DropOpeningShield(reg);
        if (go is null)
        {
            string why = reg.Handle.Load?.Error ?? "the template could not be made";
            if (_registrations.TryGetValue(name, out var current) && current == reg) Unregister(name);
            App.LogError($"window {name} could not be opened: {why}");
            QuickHint.PopTips(Lang.L(LanguageId.ID_2400), QuickHint.PosOffset.Middel);
            reg.Handle.Finish(null, why);
            return;
        }
        SetText(go);
        go.Transform.LocalScale = Vector3.One;
        var window = go.GetComponent<T>() ?? go.AddComponent<T>();
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = reg.SortingOrder;
        if (reg.Modal) AddShield(go);
        SetLayerIncludeChild(go, UGUILayer);
        reg.Window = window;
        viewList.Add(window);
        window.OpenArgs = args ?? Array.Empty<object?>();
        try { window.Init(args!); }
        catch (Exception e) { App.LogError($"window {name}: Init failed: {e}"); }
        // A line per window in the log: what the player saw, in order, when a report comes in.
        App.Log.Info("window open: " + name);
        reg.Handle.Finish(window, null);
    }

    // The next place in the layer's band: one above the highest place a window of the layer (opening or open)
    // holds. Windows closed out of order leave gaps, so the highest place can creep up; when it reaches the top of
    // the band the windows of the layer are numbered again from 1 in their drawing order, which keeps every
    // window of a layer below the next layer and the newest on top.
    private int NextPlace(UILayer layer)
    {
        int highest = HighestPlace(layer);
        if (highest < LayerBand) return highest + 1;
        var held = _registrations.Values.Where(r => r.Layer == layer).OrderBy(r => r.SortingOrder).ToList();
        for (int i = 0; i < held.Count; i++)
        {
            held[i].SortingOrder = (int)layer + 1 + i;
            if (held[i].Window?.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = held[i].SortingOrder;
        }
        if (held.Count < LayerBand) return held.Count + 1;
        App.Log.Warning($"layer {layer} holds {LayerBand} windows; the new one shares the top sorting order");
        return LayerBand;
    }

    private int HighestPlace(UILayer layer)
    {
        int highest = 0;
        foreach (var r in _registrations.Values)
            if (r.Layer == layer) highest = Math.Max(highest, r.SortingOrder - (int)layer);
        return highest;
    }

    private void Unregister(string name)
    {
        if (!_registrations.Remove(name, out var reg)) return;
        DropOpeningShield(reg);
        panelToLayerDic.Remove(name);
        layerToCountDic[reg.Layer] = HighestPlace(reg.Layer);
    }

    // ---- one window takes input at a time ----

    /// <summary>True for a window that takes the screen while it is up: one of the Common or Top layer, not a base window.</summary>
    public bool IsModal(string windowName, UILayer layer) => (layer is UILayer.Common or UILayer.Top) && !baseWindows.Contains(windowName);

    /// <summary>No modal window is opening or open (a closing one no longer counts): the game may open one by itself.</summary>
    public bool IsFree
    {
        get
        {
            foreach (var r in _registrations.Values)
                if (r.Modal) return false;
            return true;
        }
    }

    /// <summary>Opens and actions waiting for the screen to be free.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The window types waiting to open, oldest first (actions given to <see cref="WhenFree"/> left out).</summary>
    public IEnumerable<string> PendingWindows => _pending.Where(p => p.WindowName is not null).Select(p => p.WindowName!);

    private bool IsWaiting(string windowName)
    {
        foreach (var p in _pending)
            if (p.WindowName == windowName) return true;
        return false;
    }

    /// <summary>True inside <see cref="OpensByItself"/>.</summary>
    public bool IsOpeningByItself => _byItselfDepth > 0;

    /// <summary>
    /// Marks what runs until the scope is disposed as the game acting by itself (a task completing, a box met on the
    /// road): every modal window it opens waits until the screen is free, behind those already waiting.
    /// <c>using (UIManager.Inst.OpensByItself()) TaskSystem.ExecuteTask(0, next);</c>
    /// </summary>
    public IDisposable OpensByItself() => new ByItselfScope(this);

    /// <summary><see cref="OpenWindowAsync{T}"/> for a window the game opens by itself: it waits until the screen is free.</summary>
    public UIWindowHandle<T> OpenWhenFree<T>(UILayer layer, Transform? parent = null, params object?[]? args) where T : UIBase, new()
    {
        using (OpensByItself()) return OpenWindowAsync<T>(layer, parent, args);
    }

    /// <summary>
    /// Runs <paramref name="open"/> now when the screen is free and nothing waits, else once it is free and the
    /// requests before it have had their turn (each opening a window takes the screen until that window closes).
    /// </summary>
    public void WhenFree(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (windowRoot is not null && IsFree && _pending.Count == 0) open();
        else _pending.Enqueue(new PendingOpen(null, open));
    }

    // Once a frame (the UI root's host): while the screen is free, the oldest waiting request has its turn. Running
    // here and not at the moment a window closes lets the close's own follow-ups and the player's taps go first.
    internal void OpenPending()
    {
        while (_pending.Count > 0 && IsFree)
        {
            var next = _pending.Dequeue();
            try { next.Open(); }
            catch (Exception e) { App.LogError($"a window waiting for a free screen ({next.WindowName ?? "action"}) failed to open: {e}"); }
        }
    }

    /// <summary>The top modal window open (hidden ones left out), or null.</summary>
    public UIBase? TopWindow
    {
        get
        {
            var top = TopRegistration();
            return top?.Window;
        }
    }

    private Registration? TopRegistration()
    {
        Registration? top = null;
        foreach (var r in _registrations.Values)
        {
            if (!r.Modal || r.Window is { } w && (w.IsDestroyed || !w.GameObject.ActiveInHierarchy)) continue;
            if (top is null || r.SortingOrder > top.SortingOrder) top = r;
        }
        return top;
    }

    /// <summary>
    /// The back key: the top modal window gets it (<see cref="UIBase.OnBack"/>); true when a modal window took it
    /// (one still opening takes it and does nothing, and so does a window whose text field the key has just left).
    /// False when no modal window is up: the key is the screen's own (the quit question).
    /// </summary>
    public bool Back()
    {
        var top = TopRegistration();
        if (top is null) return false;
        // The key ended the typing in a text field (as a phone's back key first puts its keyboard away).
        if (_host is { TypedLastFrame: true }) return true;
        if (top.Window is { IsClosing: false } window)
        {
            try { window.OnBack(); }
            catch (Exception e) { App.LogError($"window {window.GetType().Name}: back failed: {e}"); }
        }
        return true;
    }

    private GameObject? OpeningShield(string name, UILayer layer, int sortingOrder)
    {
        if (GetLayerObj(layer) is not { } layerObj) return null;
        var go = UIObjects.Create(App.Engine, name + " (opening)", layerObj.Transform);
        go.Layer = UGUILayer;
        go.Rect().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<InputShield>();
        return go;
    }

    private static void DropOpeningShield(Registration reg)
    {
        if (reg.OpeningShield is not { } shield) return;
        reg.OpeningShield = null;
        if (shield.IsAlive) AssetManager.DestroyObj(shield);
    }

    // Under everything the window draws: a tap that misses its widgets stops at it.
    private static void AddShield(GameObject window)
    {
        var go = UIObjects.Create(App.Engine, InputShield.ObjectName, window.Transform);
        go.Rect().Stretch();
        go.Transform.SetSiblingIndex(0);
        go.AddComponent<InputShield>();
    }

    /// <summary>The sorting order a window was given, or null when it is not registered.</summary>
    public int? SortingOrderOf(UIBase window)
    {
        var name = window.GetType().Name;
        return _registrations.TryGetValue(name, out var r) && r.Window == window ? r.SortingOrder : null;
    }

    /// <summary>
    /// The open window of exact type <typeparamref name="T"/>; else the first active direct child of the root that
    /// carries a <typeparamref name="T"/>; else null.
    /// </summary>
    public T? GetOpenWindow<T>() where T : UIBase
    {
        foreach (var w in viewList)
            if (w.GetType() == typeof(T) && !w.IsDestroyed) return (T)w;
        if (windowRoot is null) return null;
        foreach (var child in windowRoot.Children)
            if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Calls <paramref name="call"/> with the open window of type <typeparamref name="T"/>, opening it first when
    /// needed; callers arriving while it opens are served by that opening. A failed opening calls nobody.
    /// </summary>
    public void FindOrOpenWindow<T>(Action<UIBase> call, UILayer layer = UILayer.Common, params object?[]? args) where T : UIBase, new()
    {
        ArgumentNullException.ThrowIfNull(call);
        if (GetOpenWindow<T>() is { } open)
        {
            call(open);
            return;
        }
        string key = typeof(T).Name;
        findOrOpenActions ??= new Dictionary<string, List<Action<UIBase>>>();
        if (findOrOpenActions.TryGetValue(key, out var pending))
        {
            pending.Add(call);
            return;
        }
        findOrOpenActions[key] = new List<Action<UIBase>> { call };
        UIWindowHandle handle = OpenWindowAsync<T>(layer, null, args);
        // Opened by someone else and still loading: that opening serves these callers too.
        if (handle.IsEmpty && _registrations.TryGetValue(key, out var reg)) handle = reg.Handle;
        handle.WhenDone(h =>
        {
            if (findOrOpenActions is null || !findOrOpenActions.Remove(key, out var calls)) return;
            if (h.Window is not { } window) return;
            foreach (var c in calls) c(window);
        });
    }

    /// <summary>Closes the open window of exact type <typeparamref name="T"/>; false when there is none.</summary>
    public bool CloseOpenedWindow<T>(bool immediately = false) where T : UIBase
    {
        foreach (var w in viewList)
        {
            if (w.GetType() != typeof(T)) continue;
            if (immediately) w.CloseImmediately();
            else w.Close();
            return true;
        }
        return false;
    }

    /// <summary>Closes every open window except those named in <paramref name="exclude"/> and the hint window.</summary>
    public void CloseAllWindow(IReadOnlyCollection<string>? exclude = null)
    {
        var windows = viewList.ToArray();
        for (int i = windows.Length - 1; i >= 0; i--)
        {
            var w = windows[i];
            string name = w.GetType().Name;
            if (name == nameof(QuickHint) || (exclude is not null && exclude.Contains(name))) continue;
            if (viewList.Contains(w)) w.Close();
        }
    }

    /// <summary>Closes the open windows under one layer object except <paramref name="exclude"/> and the hint window; nothing before Init.</summary>
    public void CloseAllPanelByLayer(UILayer layer, string? exclude = null)
    {
        if (GetLayerObj(layer) is not { } layerObj) return;
        var children = layerObj.Transform.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--)
        {
            if (children[i].GameObject.GetComponent<UIBase>() is not { } w) continue;
            string name = w.GetType().Name;
            if (name == exclude || name == nameof(QuickHint)) continue;
            if (viewList.Contains(w)) w.Close();
        }
    }

    /// <summary>
    /// Unregisters <paramref name="panel"/> (a registration a newer window of the type holds is left alone) and
    /// destroys its object at the end of the frame, or after <paramref name="delay"/> seconds of game time.
    /// </summary>
    public void RemoveView(UIBase panel, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(panel);
        viewList.Remove(panel);
        string name = panel.GetType().Name;
        App.Log.Info("window closed: " + name);
        if (_registrations.TryGetValue(name, out var reg) && reg.Window == panel) Unregister(name);
        var go = panel.GameObject;
        if (delay > 0 && _host is { IsDestroyed: false } host && host.GameObject.IsAlive)
            StaticUtilsEx.DelayToDo(host, delay, () => AssetManager.DestroyObj(go));
        else
            AssetManager.DestroyObj(go);
    }

    /// <summary>Puts a window (already deactivated) at the end of the back queue; it stays open and registered.</summary>
    public void HideView(UIBase panel) => viewBackList.Enqueue(panel);

    /// <summary>Removes <paramref name="closePanel"/> and shows again the window hidden first (one still open).</summary>
    public void CloseAndBack(UIBase closePanel)
    {
        RemoveView(closePanel);
        while (viewBackList.Count > 0)
        {
            var back = viewBackList.Dequeue();
            // A hidden window closed meanwhile (by CloseAllWindow, say) is gone; go back to the next one.
            if (back == closePanel || back.IsDestroyed || !back.GameObject.IsAlive || !viewList.Contains(back)) continue;
            back.ReOpen();
            return;
        }
    }

    /// <summary>Delivers a panel event to every open window whose table has it, in opening order.</summary>
    public void DispatchPanelEvent(eGameEvent eventType, params object?[]? param)
    {
        var args = param ?? Array.Empty<object?>();
        // Handlers may open or close windows; a window closed by an earlier handler is no longer open and is skipped.
        foreach (var w in viewList.ToArray())
        {
            if (!viewList.Contains(w) || w.IsDestroyed) continue;
            if (w.CtorEvent().TryGetValue(eventType, out var handler)) handler(args);
        }
    }

    /// <summary>
    /// The black transition on real time: game time stops and the screen fades to black (0.35 s); then game time
    /// runs again and <paramref name="call"/> runs; 0.2 s later the black fades out (0.25 s) with
    /// <paramref name="startCall"/> at its start and <paramref name="transEndCall"/> at its end.
    /// </summary>
    public void ShowBlack(Action? call = null, Action? startCall = null, Action? transEndCall = null)
    {
        var time = App.Engine.Time;
        if (transitionImage is not { IsDestroyed: false } image)
        {
            App.Log.Warning("ShowBlack: there is no \"Transition\" image under the UI root; the steps run at once");
            call?.Invoke();
            startCall?.Invoke();
            transEndCall?.Invoke();
            return;
        }
        image.DoKill();
        image.GameObject.SetActive(true);
        time.TimeScale = 0;
        image.DoFade(1f, 0.35f).SetUpdate(true).OnComplete(() =>
        {
            time.TimeScale = 1;
            call?.Invoke();
            image.DoFade(0f, 0.25f).SetDelay(0.2f).SetUpdate(true)
                .OnStart(startCall)
                .OnComplete(() =>
                {
                    transEndCall?.Invoke();
                    image.GameObject.SetActive(false);
                });
        });
    }

    /// <summary>
    /// Shows again, in the current language, every template label bound to a language id in the windows: every
    /// window open or waiting in the back queue, on every layer (the labels a window writes itself are its own to
    /// refill). Returns how many labels it set; 0 before <see cref="Init"/>.
    /// </summary>
    public int ResolveTexts() => windowRoot is { GameObject.IsDestroyed: false } root ? Label.ResolveTexts(root.GameObject) : 0;

    /// <summary>
    /// The localisation marks of a window: its labels whose object name begins with "@". They are visited, not
    /// changed (texts come from the language table when the window fills itself).
    /// </summary>
    public static IReadOnlyList<Label> SetText(GameObject win)
    {
        var marked = new List<Label>();
        foreach (var label in win.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Name.StartsWith('@')) marked.Add(label);
        return marked;
    }

    private static void SetLayerIncludeChild(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayerIncludeChild(child.GameObject, layer);
    }

    private sealed class Registration
    {
        public Registration(UILayer layer, int sortingOrder, UIWindowHandle handle, bool modal)
        {
            Layer = layer;
            SortingOrder = sortingOrder;
            Handle = handle;
            Modal = modal;
        }

        public bool Modal { get; }
        public GameObject? OpeningShield { get; set; }

        public UILayer Layer { get; }
        public int SortingOrder { get; set; }
        public UIWindowHandle Handle { get; }
        public UIBase? Window { get; set; }
    }

    private sealed class PendingOpen
    {
        public PendingOpen(string? windowName, Action open)
        {
            WindowName = windowName;
            Open = open;
        }

        /// <summary>The window type it opens, or null for an action given to <see cref="WhenFree"/>.</summary>
        public string? WindowName { get; }
        public Action Open { get; }
    }

    private sealed class ByItselfScope : IDisposable
    {
        private UIManager? _manager;

        public ByItselfScope(UIManager manager)
        {
            _manager = manager;
            manager._byItselfDepth++;
        }

        public void Dispose()
        {
            if (_manager is null) return;
            _manager._byItselfDepth--;
            _manager = null;
        }
    }
}
