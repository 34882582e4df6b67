using System.Numerics;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Screens;

/// <summary>
/// The real game booted headless through <see cref="BootRig"/> and started with the start button, so the main
/// screen is open over the world scene. The task system's completed groups are set for the start (the prologue
/// done or not), and a world camera tagged "MainCamera" looks at the origin: taps on the map reach the colliders
/// <see cref="Place"/> puts there.
/// </summary>
internal sealed class MainRig : IDisposable
{
    /// <summary>A spot on the canvas no widget of the main screen covers while the home panel is hidden.</summary>
    public static readonly Vector2 OpenMap = new(540, 1000);

    private readonly BootRig _boot;
    private readonly Action _startStep;

    public MainRig(bool prologueDone = false, Action<CountingPrefs>? store = null, Action? beforeStart = null, bool keepDialogue = false)
    {
        _boot = new BootRig(store: store);
        _startStep = () =>
        {
            TaskSystem.ExecutingList = new List<int>();
            TaskSystem.CompleteList = prologueDone ? new Dictionary<int, int> { [UIMain.TutorialGroup] = 20302 } : new Dictionary<int, int>();
            beforeStart?.Invoke();
        };
        GameManager.StartSteps.Add(_startStep);
        try
        {
            _boot.UntilStartButton();
            var cam = Host.Engine.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>();
            Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
            _boot.Settle(() => UIManager.Inst.GetOpenWindow<UIMain>() is not null && UIManager.Inst.GetOpenWindow<UTurtleBar>() is not null, "the main screen and the tortoise bar");
            Host.Step(2);
            // A new save's first task opens its dialogue over the map; these tests are about the map, so it is put away.
            if (!keepDialogue && UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIDialogue)))
            {
                _boot.Settle(() => UIManager.Inst.GetOpenWindow<UIDialogue>() is not null, "the first dialogue");
                UIManager.Inst.GetOpenWindow<UIDialogue>()!.CloseImmediately();
                Host.Step(2);
            }
        }
        finally
        {
            GameManager.StartSteps.Remove(_startStep);
        }
    }

    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => _boot.Host;
    public CountingPrefs Prefs => _boot.Prefs;
    public Camera Camera { get; }
    public UIMain Main => UIManager.Inst.GetOpenWindow<UIMain>()!;
    public string MainPath => Main.Transform.Path;

    public GameObject Widget(string path) => Main.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("the main screen has no " + path);

    public void Tap(string widgetPath) => Host.Tap(MainPath + "/" + widgetPath);

    /// <summary>A map object named <paramref name="name"/> with a 2 x 2 box collider under the canvas point.</summary>
    public GameObject Place(string name, Vector2 canvasPoint)
    {
        var go = Host.Engine.CreateObject(name);
        var world = Camera.CanvasToWorld(canvasPoint);
        go.Transform.Position = new Vector3(world.X, world.Y, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        return go;
    }

    /// <summary>True once the window was asked for: opening, open, or failed for want of a template (its hint shown).</summary>
    public bool Requested(string window) =>
        UIManager.Inst.panelToLayerDic.ContainsKey(window)
        || Host.Log.Contains($"window {window} could not be opened", LogLevel.Error);

    /// <summary>Counts the world events the main screen sends through the scene manager, with their arguments.</summary>
    public List<(eGameEvent Id, object?[] Args)> ListenScene(params eGameEvent[] ids)
    {
        var seen = new List<(eGameEvent, object?[])>();
        foreach (var id in ids) CSceneManager.Inst.RegisterEvent(id, args => seen.Add((id, args)));
        return seen;
    }

    public void Settle(Func<bool> condition, string what) => _boot.Settle(condition, what);

    public void Dispose() => _boot.Dispose();
}
