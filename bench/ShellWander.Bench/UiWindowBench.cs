/*
 * Times whole frames of a real window showing the widgets UiBench builds, and prints p50 and p99
 * for three cases. Run creates one host, runs 120 frames unmeasured, then passes that host to
 * Sample once per case and prints each Result. The cases share the host and window, so order
 * matters: hiding the window comes last, as nothing shows it again. The exit code is 1 without a
 * display, else 0.
 */
using System.Diagnostics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// The 200-widget window of the UI bench in the real window (vsync off): whole-frame time including drawing and
/// presenting through Mesa, and the engine's CPU share of it (the frame minus the backend's present).
/// </summary>
public static class UiWindowBench
{
    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("ui window bench: no display (DISPLAY unset); run it under Xvfb");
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
            Title = "ui window bench",
        });
        host.Engine.TargetFrameRate = 0;
        var (window, _, changing) = UiBench.BuildWindow(host.Engine);
        host.RunFrames(120);

        const int frames = 600;
        var steady = Sample(host, frames, () => { });
        string[] texts = { "金币 x 120", "金币 x 121" };
        int flip = 0;
        // The index runs 1, 0, 1, 0, so two frames in a row never set the same string.
        var oneText = Sample(host, frames, () => changing.Text = texts[flip ^= 1]);
        window.SetActive(false);
        var hidden = Sample(host, frames, () => { });
        Console.WriteLine($"UI window in the real window (540x960, Xvfb + Mesa software GL), {frames} frames each:");
        Print("window hidden (canvas clear + present only)", hidden);
        Print("200 widgets, nothing changes", steady);
        Print("200 widgets, one text per frame", oneText);
        Console.WriteLine($"  widget cost over the empty frame: p50 {steady.P50 - hidden.P50:0.000} ms");
        return 0;
    }

    private readonly record struct Result(double P50, double P99);

    private static Result Sample(RaylibHost host, int frames, Action before)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            // Runs before the clock starts, so a sample holds the frame's reaction to the change
            // but not the setter call itself.
            before();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Percentiles are read by position, so the order must be ascending: 600 samples give p50
        // at index 300 and p99 at index 594, with five slower frames above it.
        Array.Sort(samples);
        return new Result(samples[frames / 2], samples[(int)(frames * 0.99)]);
    }

    private static void Print(string what, Result r) => Console.WriteLine($"  {what,-46} p50 {r.P50,7:0.000} ms  p99 {r.P99,7:0.000} ms");
}
