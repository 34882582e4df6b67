using System.Numerics;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Screens;

/// <summary>
/// The real game booted headless through <see cref="BootRig"/> and started with the start button, so the main
/// screen is open over the real world scene with the tortoise on the map and the scene's own camera on it. The task
/// system's completed groups are set for the start (the prologue done or not); the tortoise starts where
/// <c>tortoiseAt</c> says (its saved resting place), else at the configured start. Taps on map objects go to their
/// canvas points as seen through that camera (<see cref="OnScreen(GameObject)"/>).
/// </summary>
internal sealed class MainRig : IDisposable
{
    private readonly BootRig _boot;
    private readonly Action _startStep;

    public MainRig(bool prologueDone = false, Action<CountingPrefs>? store = null, Action? beforeStart = null, bool keepDialogue = false, Vector2? tortoiseAt = null,
        Action<string>? changeAssets = null, eLanguage? language = null, ShellWander.Engine.Prefs.IPrefsStore? fileStore = null)
    {
        _boot = new BootRig(fileStore: fileStore, store: p =>
        {
            if (tortoiseAt is { } at) p.SetString(UserPrefs.KeyOf(eDataKey.TortoisePos), UserPrefs.PositionText(at));
            store?.Invoke(p);
        }, changeAssets: changeAssets, language: language);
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
            Scene = (GameScene)CSceneManager.Inst.sceneDic[CSceneManager.GameSceneName];
            Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
            _boot.Settle(() => UIManager.Inst.GetOpenWindow<UIMain>() is not null && UIManager.Inst.GetOpenWindow<UTurtleBar>() is not null
                && Tortoise.Inst is not null && Scene.mainCamera?.GetComponent<CameraController>()?.target is not null,
                "the main screen, the tortoise bar and the tortoise under the camera");
            Host.Step(2);
            if (!keepDialogue) _boot.PutAwayFirstDialogue();
        }
        finally
        {
            GameManager.StartSteps.Remove(_startStep);
        }
    }

    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => _boot.Host;
    public CountingPrefs Prefs => _boot.Prefs;
    public GameScene Scene { get; } = null!;

    /// <summary>The camera the main screen casts its taps through: the world scene's own, moved by the camera behaviour.</summary>
    public Camera Camera => UIMain.MainCamera() ?? throw new InvalidOperationException("the main screen finds no world camera");

    public Tortoise Turtle => Tortoise.Inst!;
    public UIMain Main => UIManager.Inst.GetOpenWindow<UIMain>()!;
    public string MainPath => Main.Transform.Path;

    public GameObject Widget(string path) => Main.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("the main screen has no " + path);

    public void Tap(string widgetPath) => Host.Tap(MainPath + "/" + widgetPath);

    /// <summary>Where <paramref name="go"/> stands on the canvas, through the world camera as it is now.</summary>
    public Vector2 OnScreen(GameObject go) => Camera.WorldToCanvas(go.Transform.Position);

    public Vector2 TortoiseOnScreen => OnScreen(Turtle.GameObject);

    /// <summary>The world's town object of that id (a child of the object tagged "Map").</summary>
    public GameObject Town(string id)
    {
        var town = Scene.mapRoot?.Find(id) ?? throw new InvalidOperationException("the map has no town " + id);
        // The shipped scene's town is what a tap hits: the test stands or falls with its collider.
        if (town.GetComponent<ColliderBase>() is null) throw new InvalidOperationException("the shipped town " + id + " has no collider: a tap cannot reach it");
        return town;
    }

    /// <summary>Asks the world for the monster's figure, as a task does, and waits for it to stand at its spawn point.</summary>
    public GameObject Monster(int id)
    {
        GlobalEvent.dispatch(eGameEvent.CreateMonster, new List<object?> { ConfigManager.Configs.TBMonster.Get(id) });
        Settle(() => Scene.Monster(id) is not null, "the figure of monster " + id);
        return Scene.Monster(id)!;
    }

    /// <summary>Puts the resting tortoise at the world point and the camera onto it, as on arrival there.</summary>
    public void StandTortoise(Vector2 at)
    {
        Turtle.Transform.Position = new Vector3(at.X, at.Y, 0);
        Scene.mainCamera!.GetComponent<CameraController>()!.InitFollow(Turtle.GameObject);
        Host.Step(2);
    }

    /// <summary>
    /// A test object named <paramref name="name"/> with a 2 x 2 trigger box at the canvas point (a trigger, so a
    /// tortoise standing there is not pushed away by it).
    /// </summary>
    public GameObject Place(string name, Vector2 canvasPoint)
    {
        var go = Host.Engine.CreateObject(name);
        var world = Camera.CanvasToWorld(canvasPoint);
        go.Transform.Position = new Vector3(world.X, world.Y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(2, 2);
        return go;
    }

    /// <summary>True while the window is asked for: registered with the manager, opening or open.</summary>
    public bool Requested(string window) => UIManager.Inst.panelToLayerDic.ContainsKey(window);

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
