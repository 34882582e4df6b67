/*
 * Steps a headless host holding many objects with a trivial component, first untimed to warm up
 * and then timed frame by frame, and prints the median, the 99th percentile and the mean bytes
 * allocated per frame.
 */
using System.Diagnostics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Scene;

namespace ShellWander.Bench;

/// <summary>Frame loop overhead: 2,000 objects with one updating component each, headless.</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update()
        {
            Angle += 90f * Engine.Time.DeltaTime;
            Transform.LocalRotation = Angle;
        }
    }

    public static void Run()
    {
        const int objects = 2000, warmup = 300, measured = 3000;
        var host = new HeadlessHost();
        for (int i = 0; i < objects; i++)
        {
            var go = host.Engine.CreateObject("o" + i);
            go.AddComponent<Spinner>();
        }
        host.Step(warmup);

        // Allocated before the byte counter is read, so the array does not count towards the
        // frames.
        var samples = new double[measured];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(samples);
        // Valid only after the sort. With 3000 samples p50 is index 1500 and p99 is index 2970,
        // which leaves 29 slower frames above it.
        double p50 = samples[measured / 2], p99 = samples[(int)(measured * 0.99)];
        Console.WriteLine($"frame loop, {objects} objects x 1 component, headless, {measured} frames:");
        Console.WriteLine($"  CPU per frame p50 {p50:0.000} ms, p99 {p99:0.000} ms (target p99 <= 1 ms)");
        Console.WriteLine($"  allocated per frame {allocated / (double)measured:0} bytes (target <= 1024)");
    }
}
