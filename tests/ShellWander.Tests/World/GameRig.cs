using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.World;

/// <summary>
/// The real game booted headless with the shipped tables and world scene (through <see cref="BootRig"/>), the
/// player's store prepared by the test, the start button tapped and the tortoise on the map. The main screen is
/// another room's: <see cref="GameManager.OpenMainScreen"/> stays null.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public GameRig(Action<CountingPrefs>? store = null, bool start = true, Action<string>? changeAssets = null)
    {
        Boot = new BootRig(store: store, changeAssets: changeAssets);
        // Booting runs as many frames as the files take to load on their worker threads, so the game clock at the
        // world scene's entry is read here, in the frame it entered, rather than assumed.
        Settle(() =>
        {
            if (EnteredAt is null && CSceneManager.IsInitialized
                && CSceneManager.Inst.sceneDic.GetValueOrDefault(CSceneManager.GameSceneName) is GameScene { mapRoot: not null })
                EnteredAt = NetworkTime.GetCurTime();
            return Boot.StartButtonShown;
        }, "the start button");
        Scene = (GameScene)CSceneManager.Inst.sceneDic[CSceneManager.GameSceneName];
        if (start) Start();
    }

    public BootRig Boot { get; }

    /// <summary>The network time (Unix seconds) the world scene entered at; null when it entered before the rig could watch.</summary>
    public long? EnteredAt { get; private set; }
    public GameScene Scene { get; }
    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => Boot.Host;
    public SceneGraphView Find => new(Host.Engine.Scenes);
    public Camera Camera => Scene.mainCamera!;
    public Tortoise Turtle => Tortoise.Inst!;

    public void Start()
    {
        Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        Settle(() => Tortoise.Inst is not null, "the tortoise to arrive");
        Host.Step(2);
        Boot.PutAwayFirstDialogue();
    }

    public void Settle(Func<bool> condition, string what) => Boot.Settle(condition, what);

    public GameObject? Monster(int id) => Scene.monstersList.Find(m => m.Name == id.ToString());

    /// <summary>Frames until every loaded picture under <paramref name="root"/> has arrived.</summary>
    public void UntilPictures(GameObject root) =>
        Settle(() => root.GetComponentsInChildren<SpriteRenderer>(true).All(r => r.Sprite is not null), "the pictures under " + root.Name);

    public void Send(eGameEvent e, params object?[] args) => CSceneManager.Inst.DispatchEvent(e, args);

    public void Dispatch(eGameEvent e, params object?[] args) => GlobalEvent.dispatch(e, args.ToList());

    public Vector2 TortoiseAt => new(Turtle.Transform.Position.X, Turtle.Transform.Position.Y);

    public void Dispose() => Boot.Dispose();
}

/// <summary>Finds scene objects by path, failing with the path when one is missing.</summary>
internal readonly struct SceneGraphView(SceneGraph scenes)
{
    public GameObject this[string path] => scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at '{path}'");
}
