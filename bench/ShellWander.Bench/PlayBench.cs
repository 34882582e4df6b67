using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// The game in play: booted through its own start-up on a scratch store, started, every monster of the table placed
/// on the map beside the towns and boxes, the main screen open, the tortoise riding in circles. Headless: CPU time
/// and managed allocations per frame over 3,000 frames. In the window (with a display): frames per second with vsync
/// off. <c>play-rss [seconds]</c>: the window's resident memory after that long (600 s by default) of scripted play.
/// </summary>
public static class PlayBench
{
    /// <summary>
    /// Finished from the start, so a caller polling IsDone never waits on a network. Its fixed Date
    /// header gives every run the same server time.
    /// </summary>
    private sealed class DateRequest : IHttpRequest
    {
        public bool IsDone => true;
        public string? Error => null;
        public int StatusCode => 200;
        public IReadOnlyDictionary<string, string> Headers { get; } = new Dictionary<string, string> { ["Date"] = "Tue, 22 Dec 2026 10:00:00 GMT" };
        public string Body => "";
        public void Abort() { }
    }

    internal sealed class DateHttp : IHttpClient
    {
        public IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout) => new DateRequest();
    }

    public static void Run()
    {
        Headless();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Console.WriteLine("window: skipped (no DISPLAY)");
        else Window(seconds: 0);
    }

    /// <summary>
    /// Set by Rss before it calls Window; a plain Run leaves it false.
    /// </summary>
    private static bool _detail;

    /// <summary><c>play-rss [seconds] [--detail]</c>: with --detail, where the memory went (mappings, heaps, textures, threads).</summary>
    public static void Rss(string[] args)
    {
        // If the first argument isn't a number the length falls back to 600, so "play-rss
        // --detail" runs for 600 seconds with detail on. A length of 0 or less makes Window do its
        // frame-rate run instead.
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 600;
        _detail = args.Contains("--detail");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("play-rss: no DISPLAY"); return; }
        Window(seconds);
    }

    private static void Headless()
    {
        App.Reset();
        var host = new HeadlessHost(new HeadlessOptions { Http = new DateHttp(), Prefs = new MemoryPrefsStore(), AudioDevice = false });
        App.Bind(host.Engine);
        GameManager.LoadBootScene(host.Engine);
        IntoPlay(() => host.Step(), host.Tap);
        var steer = Steering();
        // These 300 frames ride the same circle but aren't recorded, so first-time costs of moving
        // stay out of the figures.
        for (int i = 0; i < 300; i++) { steer(i); host.Step(); }

        const int frames = 3000;
        var cpu = new double[frames];
        var alloc = new long[frames];
        GC.Collect();
        for (int i = 0; i < frames; i++)
        {
            // Steering happens before both readings, so the cost of sending its event isn't
            // charged to the frame. The allocation counter covers this thread only.
            steer(i);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            cpu[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            alloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        // Sorting in place makes percentiles plain indexes: with 3000 frames p50 is cpu[1500] and
        // p99 is cpu[2970]. The alloc array stays in frame order, as only its mean and maximum are
        // used.
        Array.Sort(cpu);
        Console.WriteLine($"headless play ({Census()}), {frames} frames:");
        Console.WriteLine($"  CPU per frame  p50 {cpu[frames / 2]:F3} ms  p99 {cpu[(int)(frames * 0.99)]:F3} ms  max {cpu[^1]:F3} ms  (target p99 <= 2 ms)");
        Console.WriteLine($"  allocated per frame  mean {alloc.Average():F0} B  max {alloc.Max()} B  (target <= 1024 B)");
        App.Reset();
    }

    private static void Window(double seconds)
    {
        App.Reset();
        using var host = GameWindow("play bench", new MemoryPrefsStore());
        App.Bind(host.Engine);
        GameManager.LoadBootScene(host.Engine);
        IntoPlay(() => host.RunFrames(1), _ => { });
        host.Engine.TargetFrameRate = 0;
        var steer = Steering(host.Engine);
        var watch = Stopwatch.StartNew();
        if (seconds <= 0)
        {
            const int frames = 1200;
            for (int i = 0; i < frames; i++) { steer(i); host.RunFrames(1); }
            Console.WriteLine($"window play (540x960, Xvfb + Mesa software GL, vsync off): {frames / watch.Elapsed.TotalSeconds:F0} frames per second");
        }
        else
        {
            host.Engine.TargetFrameRate = 60;
            long frames = 0;
            double nextMark = 30;
            long lastAllocated = GC.GetTotalAllocatedBytes(), lastFrames = 0;
            if (_detail) Console.WriteLine($"  after start-up: {MemoryFigures.RssLine()}");
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                steer((int)frames++);
                host.RunFrames(1);
                if (_detail && watch.Elapsed.TotalSeconds >= nextMark)
                {
                    long allocated = GC.GetTotalAllocatedBytes();
                    Console.WriteLine($"  {nextMark:F0} s: {MemoryFigures.RssLine()}, allocated {(allocated - lastAllocated) / (double)(frames - lastFrames):F0} B per frame");
                    (lastAllocated, lastFrames) = (allocated, frames);
                    nextMark += 30;
                }
            }
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            Console.WriteLine($"window play for {seconds:F0} s ({frames} frames): resident memory {self.WorkingSet64 / (1024.0 * 1024):F0} MB (target <= 200 MB), managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024):F0} MB");
            if (_detail) MemoryFigures.Print(host.Engine);
        }
        App.Reset();
    }

    // Boot to the start button, press it, put the first dialogue away and place every monster of the table.
    /// <summary>
    /// The real window as the game opens it (the canvas drawn at the window's size, 540 x 960, a fixed time answer),
    /// on <paramref name="prefs"/>; vsync off unless <paramref name="vsync"/>.
    /// </summary>
    internal static RaylibHost GameWindow(string title, IPrefsStore prefs, bool vsync = false) => new(new RaylibHostOptions
    {
        Names = GameNames.Names,
        Http = new DateHttp(),
        Network = new FixedReachability(),
        Prefs = prefs,
        Log = new Log(),
        VSync = vsync,
        WindowWidth = 540,
        WindowHeight = 960,
        Title = title,
        CanvasAtWindowSize = true,
    });

    internal static void IntoPlay(Action frame, Action<string> tap)
    {
        for (int i = 0; i < 20_000 && !(GameManager.Exists && App.Engine.Scenes.Find("GameManager/UICanvas/UIGameLoading/StartGameBtn")?.ActiveInHierarchy == true); i++) frame();
        GameManager.inst.StartGame(GameManager.inst.uiGameLoading!.CloseLoadPanel);
        for (int i = 0; i < 20_000 && (UIManager.Inst.GetOpenWindow<UIMain>() is null || Tortoise.Inst is null); i++) frame();
        for (int i = 0; i < 120; i++) frame();
        UIManager.Inst.GetOpenWindow<UIDialogue>()?.CloseImmediately();
        foreach (var row in ConfigManager.Configs.TBMonster.DataList)
            GlobalEvent.dispatch(eGameEvent.CreateMonster, new List<object?> { row, false });
        for (int i = 0; i < 600; i++) frame();
    }

    /// <summary>
    /// Reads the live scene, so it is only valid after IntoPlay and before App.Reset. A root that
    /// is null counts as 0.
    /// </summary>
    private static string Census()
    {
        var scene = (GameScene)CSceneManager.Inst.sceneDic[CSceneManager.GameSceneName];
        int boxes = scene.floatRoot?.Transform.ChildCount ?? 0;
        int towns = scene.mapRoot?.Transform.ChildCount ?? 0;
        return $"{towns} towns, {scene.monstersList.Count} monsters, {boxes} boxes, main screen open";
    }

    // The tortoise rides in a slow circle through the scene's steering events, as the rocker sends them.
    internal static Action<int> Steering(EngineCore? _ = null)
    {
        bool started = false;
        return i =>
        {
            if (!started) { CSceneManager.Inst.DispatchEvent(eGameEvent.TorsorMoveStart, new Vector2(540, 700)); started = true; }
            float a = i * 0.01f;
            CSceneManager.Inst.DispatchEvent(eGameEvent.TorsorMove, new Vector2(MathF.Cos(a) * 200, MathF.Sin(a) * 200));
        };
    }
}
