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

    private readonly Dictionary<string, Action<object?[]>> _repeatHandlers = new();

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
    /// or the layer object). While a window of that type is opening or open the request is ignored and the handle is
    /// empty. A template that cannot be made undoes the registration (the type can be opened again), logs why and
    /// shows a hint.
    /// </summary>
    public UIWindowHandle<T> OpenWindowAsync<T>(UILayer layer, Transform? parent = null, params object?[]? args) where T : UIBase, new()
    {
        string name = typeof(T).Name;
        if (windowRoot is null)
        {
            App.LogError($"window {name} cannot open: UIManager.Init has not run");
            return new UIWindowHandle<T>(empty: true);
        }
        parent ??= GetLayerObj(layer)?.Transform;
        if (panelToLayerDic.ContainsKey(name))
        {
            if (_repeatHandlers.TryGetValue(name, out var repeat)) repeat(args ?? Array.Empty<object?>());
            return new UIWindowHandle<T>(empty: true);
        }

        var handle = new UIWindowHandle<T>(empty: false);
        var reg = new Registration(layer, (int)layer + NextPlace(layer), handle);
        panelToLayerDic[name] = layer;
        _registrations[name] = reg;
        layerToCountDic[layer] = reg.SortingOrder - (int)layer;
        var callArgs = args ?? Array.Empty<object?>();
        handle.Load = AssetManager.InstantiateObjectAsync(AssetPath.UIPath + name, go => WindowArrived<T>(name, reg, go, callArgs), parent);
        return handle;
    }

    /// <summary><see cref="OpenWindowAsync{T}"/> on the Common layer.</summary>
    public UIWindowHandle<T> OpenCommonUIAsync<T>(params object?[]? args) where T : UIBase, new() => OpenWindowAsync<T>(UILayer.Common, null, args);

    private void WindowArrived<T>(string name, Registration reg, GameObject? go, object?[] args) where T : UIBase, new()
    {
        if (go is null)
        {
            string why = reg.Handle.Load?.Error ?? "the template could not be made";
            if (_registrations.TryGetValue(name, out var current) && current == reg) Unregister(name);
            App.LogError($"window {name} could not be opened: {why}");
            QuickHint.PopTips("界面打开失败，请稍后再试", QuickHint.PosOffset.Middel);
            reg.Handle.Finish(null, why);
            return;
        }
        SetText(go);
        go.Transform.LocalScale = Vector3.One;
        var window = go.GetComponent<T>() ?? go.AddComponent<T>();
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = reg.SortingOrder;
        SetLayerIncludeChild(go, UGUILayer);
        reg.Window = window;
        viewList.Add(window);
        try { window.Init(args); }
        catch (Exception e) { App.LogError($"window {name}: Init failed: {e}"); }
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
        panelToLayerDic.Remove(name);
        layerToCountDic[reg.Layer] = HighestPlace(reg.Layer);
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
        public Registration(UILayer layer, int sortingOrder, UIWindowHandle handle)
        {
            Layer = layer;
            SortingOrder = sortingOrder;
            Handle = handle;
        }

        public UILayer Layer { get; }
        public int SortingOrder { get; set; }
        public UIWindowHandle Handle { get; }
        public UIBase? Window { get; set; }
    }
}
