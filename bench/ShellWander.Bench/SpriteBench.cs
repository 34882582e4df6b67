/*
 * Compares the engine's frame rate with a bare raylib loop drawing the same sprites at the same
 * places. Run builds one texture and a field of SpriteRenderer objects, keeps each one's screen
 * rectangle, and hands texture and rectangles to RaylibRawBench. Both sides use the same window
 * and take turns within each round, so they meet similar machine conditions. Without a display it
 * returns 1 and measures nothing.
 */
using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;

namespace ShellWander.Bench;

/// <summary>
/// N textured sprites drawn through the engine (SpriteRenderer objects and whole frames) against the same N
/// quads drawn by a plain raylib loop into the same canvas render texture and window, vsync off, same run.
/// </summary>
public static class SpriteBench
{
    public static int Run(int count = 10_000, int frames = 200, int rounds = 3)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("sprite bench: no display (DISPLAY unset); run it under Xvfb");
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
                // Makes a disc with transparent corners. At (0, 15) the sum is 240.25 + 0.25 =
                // 240.5, above the limit of 240.25, so the alpha is 0; at (1, 15) it is 210.5 and
                // the pixel is opaque.
                bool inside = (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 15.5f * 15.5f;
                pixels[i] = (byte)(x * 8); pixels[i + 1] = (byte)(y * 8); pixels[i + 2] = 200; pixels[i + 3] = inside ? (byte)255 : (byte)0;
            }
        var texture = engine.Rendering.CreateTexture(size, size, pixels, TextureFilter.Bilinear, "bench sprite");
        var sprite = new Sprite(texture);
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 9.6f; // 100 canvas px per unit: a sprite is 32 x 32 canvas px

        var random = new SeededRandom(7);
        var rects = new RectF[count];
        for (int i = 0; i < count; i++)
        {
            var go = engine.CreateObject("S" + i);
            // The view is 19.2 units high and 10.8 wide. With half a sprite (0.16) added,
            // positions reach 5.36 of 5.4 across and 9.56 of 9.6 up, so every sprite is wholly in
            // view.
            go.Transform.LocalPosition = new Vector3(random.Range(-5.2f, 5.2f), random.Range(-9.4f, 9.4f), 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // Read after the position and sprite are set, as the rectangle depends on both.
            r.TryGetScreenRect(out rects[i]);
        }

        double bestEngine = 0, bestRaw = 0;
        long allocated = 0;
        // Both sides get 20 unmeasured frames first.
        host.RunFrames(20);
        RaylibRawBench.Run(host, texture, rects, 20);
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.RunFrames(frames);
            double engineFps = frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Overwritten each round, so the printed figure is the last round's, in whole bytes
            // and for this thread only.
            allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            double rawFps = RaylibRawBench.Run(host, texture, rects, frames);
            Console.WriteLine($"round {round + 1}: engine {engineFps,8:0.0} fps   raw raylib {rawFps,8:0.0} fps   ratio {engineFps / rawFps:0.00}");
            bestEngine = Math.Max(bestEngine, engineFps);
            bestRaw = Math.Max(bestRaw, rawFps);
        }
        Console.WriteLine($"sprites: {count}, frames per round: {frames}, 540x960 window, vsync off");
        // The two bests may come from different rounds. Engine 80 and 90 against raw 120 and 100
        // gives 90 / 120 = 0.75, which matches neither round's own ratio.
        Console.WriteLine($"best engine {bestEngine:0.0} fps, best raw {bestRaw:0.0} fps, ratio {bestEngine / bestRaw:0.00} (target >= 0.70)");
        Console.WriteLine($"engine frame allocation: {allocated} bytes per frame");
        return 0;
    }
}
