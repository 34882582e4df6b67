using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Bench;

/// <summary>
/// N textured sprites drawn through the engine as the game draws (SpriteRenderer objects, whole frames, the canvas
/// at the window's size) against the same N sprites drawn by a plain Raylib-cs loop straight into the window
/// (DrawTexturePro at their window places), vsync off, in one process: 1,000, 5,000 and 10,000 sprites in the
/// game's 540 x 960 window and in a 1920 x 1080 one (a full-HD monitor, the canvas letterboxed). Each round runs
/// the engine and the raw loop back to back (their order alternating), so a busy spell on the machine hits both;
/// the ratio reported is the median of the rounds' engine ÷ raw frame times.
/// </summary>
public static class SpriteBench
{
    private static readonly int[] Counts = { 1_000, 5_000, 10_000 };
    private static readonly (int W, int H)[] Windows = { (540, 960), (1920, 1080) };

    public static int Run() => Run(frames: 150, rounds: 11);

    public static int Run(int frames, int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("sprite bench: no display (DISPLAY unset); run it under Xvfb (a 1920 x 1080 screen or larger)");
            return 1;
        }
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Http = new OfflineHttpClient(),
            Network = new FixedReachability(),
            Prefs = new MemoryPrefsStore(),
            Log = new Log(),
            VSync = false,
            WindowWidth = 540,
            WindowHeight = 960,
            CanvasAtWindowSize = true,
            Title = "sprite bench",
        });
        var engine = host.Engine;
        engine.TargetFrameRate = 0;

        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool inside = (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 15.5f * 15.5f;
                pixels[i] = (byte)(x * 8); pixels[i + 1] = (byte)(y * 8); pixels[i + 2] = 200; pixels[i + 3] = inside ? (byte)255 : (byte)0;
            }
        var texture = engine.Rendering.CreateTexture(size, size, pixels, TextureFilter.Bilinear, "bench sprite");
        var raw = host.Graphics.RaylibTexture(texture);
        var sprite = new Sprite(texture);
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 9.6f; // 100 canvas px per unit: a sprite is 32 x 32 canvas px
        var background = RaylibGraphics.ToRaylib(cam.BackgroundColor);

        int most = Counts[^1];
        var random = new SeededRandom(7);
        var objects = new GameObject[most];
        var rects = new RectF[most];
        for (int i = 0; i < most; i++)
        {
            var go = engine.CreateObject("S" + i);
            go.Transform.LocalPosition = new Vector3(random.Range(-5.2f, 5.2f), random.Range(-9.4f, 9.4f), 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.TryGetScreenRect(out rects[i]);
            objects[i] = go;
        }

        Console.WriteLine($"frames per run: {frames}, rounds: {rounds}, vsync off, canvas at the window's size; times are ms per frame (best round)");
        Console.WriteLine($"{"window",-10} {"sprites",8} {"engine",8} {"raw",8} {"ratio",6}   rounds (engine ÷ raw)");
        var worst = 0.0;
        foreach (var (ww, wh) in Windows)
        {
            engine.Window.SetSize(ww, wh);
            host.RunFrames(10);
            if ((Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) != (ww, wh))
            {
                Console.WriteLine($"{ww}x{wh}: the screen cannot hold this window (got {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}); skipped");
                continue;
            }
            foreach (int count in Counts)
            {
                for (int i = 0; i < most; i++) objects[i].SetActive(i < count);
                host.RunFrames(20);
                RaylibRawBench.Run(raw, rects.AsSpan(0, count), background, 20);
                var ratios = new List<double>();
                double bestEngine = double.MaxValue, bestRaw = double.MaxValue;
                for (int round = 0; round < rounds; round++)
                {
                    double e, r;
                    if (round % 2 == 0) { e = EngineMs(host, frames); r = RaylibRawBench.Run(raw, rects.AsSpan(0, count), background, frames); }
                    else { r = RaylibRawBench.Run(raw, rects.AsSpan(0, count), background, frames); e = EngineMs(host, frames); }
                    ratios.Add(e / r);
                    bestEngine = Math.Min(bestEngine, e);
                    bestRaw = Math.Min(bestRaw, r);
                }
                double median = ratios.Order().ElementAt(ratios.Count / 2);
                worst = Math.Max(worst, median);
                Console.WriteLine($"{ww + "x" + wh,-10} {count,8} {bestEngine,8:0.00} {bestRaw,8:0.00} {median,6:0.00}   {string.Join(" ", ratios.Select(x => x.ToString("0.00")))}");
            }
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Console.WriteLine($"worst median engine ÷ raw: {worst:0.00} (goal <= 1.15)");
        Console.WriteLine($"engine frame allocation: {allocated} bytes per frame");
        return 0;
    }

    private static double EngineMs(RaylibHost host, int frames)
    {
        var start = Stopwatch.GetTimestamp();
        host.RunFrames(frames);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }
}
