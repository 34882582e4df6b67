using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.Screens;

/// <summary>
/// The game booted in the real window and started, its main screen drawn over the world scene's painted map with the
/// tortoise at its start, the first dialogue put away. With SW_SHOTS set, the screenshots go to its "mainscreen-window" folder.
/// </summary>
public class MainScreenWindowTests
{
    private static readonly string? Shots = Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots ? Path.Combine(shots, "mainscreen-window") : null;

    [WindowFact]
    public void The_main_screen_draws_its_hud_over_the_map_in_both_views()
    {
        App.Reset();
        var http = new FakeHttpClient();
        http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Http = http,
                Network = new FixedReachability(),
                Prefs = new MemoryPrefsStore(),
                Log = new Log(),
                VSync = false,
                WindowWidth = 540,
                WindowHeight = 960,
            });
            var engine = host.Engine;
            App.Bind(engine);
            TaskSystem.ExecutingList = new List<int>();
            TaskSystem.CompleteList = new Dictionary<int, int>();
            GameManager.LoadBootScene(engine);
            RunUntil(host, () => engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true, "the start button");
            var start = engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")!.GetComponent<Button>()!;
            start.OnClick.Invoke(start);
            RunUntil(host, () => UIManager.Inst.GetOpenWindow<UIMain>() is not null && engine.Scenes.Find(BootRig.LoadingPath) is null && Tortoise.Inst is not null, "the main screen and the tortoise");
            var main = UIManager.Inst.GetOpenWindow<UIMain>()!;
            RunUntil(host, () => main.GameObject.GetComponentsInChildren<Image>(true).All(i => i.SpriteAddress is null || i.Sprite is not null)
                && engine.Scenes.Find("MapTiles")!.GetComponentsInChildren<MapSprite>().All(t => !t.IsLoaded || t.Renderer!.Sprite is not null)
                && Tortoise.Inst!.sprite!.Sprite is not null, "the main screen's and the map's pictures");
            // The new save's first dialogue is the task system's; this look is of the main screen over the map.
            RunUntil(host, () => UIManager.Inst.GetOpenWindow<UIDialogue>() is not null, "the first dialogue");
            UIManager.Inst.GetOpenWindow<UIDialogue>()!.CloseImmediately();
            host.RunFrames(3);
            if (Shots is not null) Directory.CreateDirectory(Shots);
            if (Shots is not null) host.SaveScreenshot(Path.Combine(Shots, "world.png"), window: true);
            var world = host.ReadCanvasPixels();

            main.returnBtn!.OnClick.Invoke(main.returnBtn);
            host.RunFrames(3);
            if (Shots is not null) host.SaveScreenshot(Path.Combine(Shots, "home.png"), window: true);
            var home = host.ReadCanvasPixels();

            // The chapter panel's paper (y up from the bottom of the canvas) and its ink title, in both views.
            var chapter = new RectF(60, 1500, 560, 200);
            foreach (var shot in new[] { world, home })
            {
                Assert.True(shot.Count(chapter, c => c.R > 0.9f && c.G > 0.85f && c.B > 0.7f) > 20000, "no paper where the chapter panel is");
                Assert.True(shot.Count(chapter, c => c.R < 0.45f && c.G < 0.35f && c.B < 0.3f) > 500, "no ink where the chapter title is");
            }
            // The navigation bar's paper stands at the bottom at home only; out on the map the map shows there (its
            // grass, or the white of the cloud sea near the map's edge, so the two views differ rather than by colour).
            var bar = new RectF(40, 30, 1000, 60);
            bool Paper(Color c) => c.R > 0.93f && c.G > 0.88f && c.B > 0.75f;
            Assert.True(home.Count(bar, Paper) > 30000, "no navigation bar at home");
            int differing = 0;
            for (int y = (int)bar.Y; y < (int)(bar.Y + bar.Height); y++)
                for (int x = (int)bar.X; x < (int)(bar.X + bar.Width); x++)
                {
                    Color a = home.GetPixelYUp(x, y), b = world.GetPixelYUp(x, y);
                    if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.15f) differing++;
                }
            Assert.True(differing > 20000, $"the map view shows the navigation bar too ({differing} pixels differ from home)");
        }
        finally
        {
            App.Reset();
        }
    }

    private static void RunUntil(RaylibHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("gave up waiting for " + what);
            host.RunFrames(1);
        }
    }
}
