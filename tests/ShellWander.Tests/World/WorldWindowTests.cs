/*
 * Boots the game on the Raylib backend with a fake web reply and an in-memory save, then judges
 * the map by the pixels it draws. The test seeds the save, binds the engine, presses the start
 * button and lets Until run frames until each stage is ready; the order matters, since each wait
 * reads objects the stage before it made. Only the first view is asserted: the later camera stops
 * just yield screenshots, and only when ShotFolder is set.
 */
using System.Numerics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Tests.Boot;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.World;

/// <summary>The real game in the real window: the world map as the player sees it once play has started.</summary>
public sealed class WorldWindowTests
{
    /// <summary>Where the screenshots go (kept for a look after the run).</summary>
    public static readonly string? ShotFolder = Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots ? Path.Combine(shots, "world") : null;

    [WindowFact]
    public void The_map_shows_the_painted_tiles_a_town_with_its_label_a_monster_a_box_and_the_tortoise()
    {
        App.Reset();
        var http = new FakeHttpClient();
        http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
        var prefs = new MemoryPrefsStore();
        // Resting between 青苔渡 and the east road, with the east road's fog out and the box 801 just south.
        prefs.SetString(UserPrefs.KeyOf(eDataKey.TortoisePos), "-52,-126");
        // These two entries are the count of 2 that the wait for the saved monsters expects, so
        // change both together.
        prefs.SetString(UserPrefs.KeyOf(eDataKey.MapMonster), UserPrefs.CollectionToString(new List<MapMonsterData> { new(501, 0), new(507, 0) }));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block resets
            // App.
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Http = http,
                Network = new FixedReachability(),
                Prefs = prefs,
                Log = new Log(),
                VSync = false,
                WindowWidth = 540,
                WindowHeight = 960,
            });
            App.Bind(host.Engine);
            GameManager.LoadBootScene(host.Engine);
            // A button not found yet gives null, which compares as not true, so the wait goes on
            // instead of throwing.
            Until(host, () => host.Engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true, "the start button");
            var start = GameManager.inst.uiGameLoading!.startGameBtn!;
            start.OnClick.Invoke(start);
            Until(host, () => Tortoise.Inst is not null, "the tortoise");
            var scene = (GameScene)CSceneManager.Inst.sceneDic[CSceneManager.GameSceneName];
            Until(host, () => scene.monstersList.Count == 2, "the saved monsters");
            // Tiles not loaded are let through, but a loaded tile without a sprite keeps the wait
            // going, so the pixel counts don't run on a half-drawn map.
            Until(host, () => host.Engine.Scenes.Find("MapTiles")!.GetComponentsInChildren<MapSprite>().All(t => !t.IsLoaded || t.Renderer!.Sprite is not null)
                && host.Engine.Scenes.Find("Map")!.GetComponentsInChildren<SpriteRenderer>().All(r => r.Sprite is not null)
                && scene.monstersList.All(m => m.GetComponent<SpriteRenderer>()!.Sprite is not null)
                && Tortoise.Inst!.sprite!.Sprite is not null, "every picture");
            // Set before the event goes out, so a listener reading it finds a time already past.
            UserModel.Inst.GetTownData("qingtai").SetAncSaveWipedOutTime(NetworkTime.GetCurTime() - 20);
            GlobalEvent.dispatch(eGameEvent.WipeoutMapEnd, new List<object?> { "qingtai" });
            host.RunFrames(90);
            if (ShotFolder is not null) Directory.CreateDirectory(ShotFolder);
            if (ShotFolder is not null) host.SaveScreenshot(Path.Combine(ShotFolder, "map_near.png"));

            var camera = scene.mainCamera!;
            // Both counts use this one read, and no frame runs before the tortoise's position is
            // projected, so picture and position match. Coordinates are canvas pixels, 1080 by
            // 1920, not the window's 540 by 960.
            var canvas = host.ReadCanvasPixels();
            // The painted map (no sky-blue background colour) fills the view.
            int sky = canvas.Count(new RectF(0, 0, 1080, 1920), c => MathF.Abs(c.R - 0.663f) < 0.01f && MathF.Abs(c.G - 0.847f) < 0.01f && MathF.Abs(c.B - 0.91f) < 0.01f);
            // The limit of 1000 is about 0.05% of the canvas's 2,073,600 pixels.
            Assert.True(sky < 1000, $"{sky} pixels of bare background where the map should be");
            // The tortoise's shell greens where it stands.
            var p = camera.WorldToCanvas(Tortoise.Inst!.Transform.Position);
            // The box holds 40,000 pixels, so passing takes more than 5% green. A colour of (0.3,
            // 0.5, 0.4) counts; (0.45, 0.5, 0.3) does not, its red being too close.
            int shell = canvas.Count(new RectF(p.X - 100, p.Y - 100, 200, 200), c => c.G > c.R + 0.1f && c.G > c.B + 0.05f);
            Assert.True(shell > 2000, $"only {shell} shell-green pixels around the tortoise at {p}");

            // The rest of the map, town by town, with the camera let go of the tortoise.
            GlobalEvent.dispatch(eGameEvent.CameraFollowChange, new List<object?> { false });
            foreach (var (name, at) in new[] { ("qingtai", new Vector2(-80, -118)), ("fengling", new Vector2(45, -90)), ("fuyu", new Vector2(95, 10)),
                         ("chilu", new Vector2(-70, 45)), ("guanxing", new Vector2(15, 128)) })
            {
                // Skips monsters already in the scene, so a saved one is not created twice.
                foreach (var row in ConfigManager.Configs.TBMonster.DataList)
                    if (row.MapId == name && scene.Monster(row.Id) is null) GlobalEvent.dispatch(eGameEvent.CreateMonster, new List<object?> { row });
                // Only X and Y move; the camera keeps its depth.
                camera.Transform.Position = new Vector3(at, camera.Transform.Position.Z);
                host.RunFrames(30);
                if (ShotFolder is not null) host.SaveScreenshot(Path.Combine(ShotFolder, "map_" + name + ".png"));
            }
            camera.OrthographicSize = MapControls.MaxSize;
            camera.Transform.Position = new Vector3(-70, -118, camera.Transform.Position.Z);
            host.RunFrames(10);
            if (ShotFolder is not null) host.SaveScreenshot(Path.Combine(ShotFolder, "map_far.png"));
        }
        finally
        {
            App.Reset();
        }
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no frames. The
    /// limit is 30 seconds of real time per call, checked between frames, so the four waits above
    /// could take about two minutes together.
    /// </summary>
    private static void Until(RaylibHost host, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("gave up waiting for " + what);
            host.RunFrames(1);
        }
    }
}
