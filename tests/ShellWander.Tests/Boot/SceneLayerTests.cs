/*
 * Checks how scene callbacks are kept and called, and how a forwarding object switches scenes. The
 * first two tests need only CSceneManager.Initialize, since their events go straight through its
 * Inst. The last one binds a headless engine and steps it until the world scene appears. App.Reset
 * runs before and after each test because the manager and the bound engine are reached through
 * statics.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Boot;

public sealed class SceneLayerTests : IDisposable
{
    public SceneLayerTests() => App.Reset();

    public void Dispose() => App.Reset();

    [Fact]
    public void Scene_events_run_in_registration_order_twice_when_added_twice_and_go_with_their_entry()
    {
        CSceneManager.Initialize();
        var scenes = CSceneManager.Inst;
        var calls = new List<string>();
        Action<object?[]> a = args => calls.Add("a" + args.Length);
        scenes.RegisterEvent(eGameEvent.SceneDragMove, a);
        scenes.RegisterEvent(eGameEvent.SceneDragMove, args => calls.Add("b"));
        scenes.RegisterEvent(eGameEvent.SceneDragMove, a);

        // Two arguments reach the callback as an array of length 2, so it records "a2"; the event
        // on the next line has no callback and must add nothing.
        scenes.DispatchEvent(eGameEvent.SceneDragMove, 1, 2);
        scenes.DispatchEvent(eGameEvent.TorsorMoveEnd);
        Assert.Equal(new[] { "a2", "b", "a2" }, calls);

        scenes.RemoveEvent(eGameEvent.SceneDragMove);
        scenes.DispatchEvent(eGameEvent.SceneDragMove);
        Assert.Equal(3, calls.Count);
        Assert.IsType<GameScene>(scenes.sceneDic[CSceneManager.GameSceneName]);
        Assert.Equal("GameScene", scenes.sceneDic[CSceneManager.GameSceneName].SceneName);
    }

    [Fact]
    public void A_failing_scene_callback_stops_the_rest_and_reaches_the_sender()
    {
        CSceneManager.Initialize();
        var scenes = CSceneManager.Inst;
        int later = 0;
        // The thrower is registered first, so if dispatch carried on past the exception, later
        // would end at 1 instead of 0.
        scenes.RegisterEvent(eGameEvent.SceneObjClick, _ => throw new InvalidOperationException("boom"));
        scenes.RegisterEvent(eGameEvent.SceneObjClick, _ => later++);

        Assert.Throws<InvalidOperationException>(() => scenes.DispatchEvent(eGameEvent.SceneObjClick, "Town1"));
        Assert.Equal(0, later);
    }

    [Fact]
    public void A_forwarding_scene_loads_its_key_in_single_mode()
    {
        var host = new HeadlessHost(new HeadlessOptions { AssetsRoot = AssetFolders.Locate() });
        App.Bind(host.Engine);
        host.Engine.Assets.Components.Register(typeof(GameManager).Assembly);
        var old = host.Engine.CreateObject("Bootstrap");
        old.AddComponent<LoadSceneForCustomBuild>().SceneKey = CSceneManager.GameSceneName;

        Core.AssetWait.Settle(host, () => host.Engine.Scenes.Find("Map") is not null, "the world scene");

        Assert.Equal("GameScene", host.Engine.Scenes.Active.Name);
        // Single mode drops what was loaded before, so even the object that asked for the load
        // must be gone.
        Assert.Null(host.Engine.Scenes.Find("Bootstrap"));
    }
}
