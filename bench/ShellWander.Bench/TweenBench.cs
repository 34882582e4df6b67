/*
 * Measures what the tween runner costs per frame and how much memory it allocates. Run fills a
 * headless engine with endless tweens, times whole frames, then times the runner's update in turns
 * with HandLoop on the same objects. It then kills the tweens to get the cost of a bare frame, and
 * Churn reuses that emptied engine for short-lived tweens. The order matters, because every stage
 * works on the state the one before it left. Measure does all the timing and returns percentiles
 * in a Stats value.
 */
using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Bench;

/// <summary>
/// 5,000 concurrent tweens (endless yoyo moves, fades and scales on 5,000 objects) run headless: the whole frame,
/// the runner's pass alone, and a hand-written loop doing the same arithmetic on the same objects, side by side.
/// Then a churn run: short tweens started and finished every frame, to show the pool at work.
/// </summary>
public static class TweenBench
{
    public static void Run()
    {
        const int objects = 5000, warmup = 300, measured = 2000;
        var host = new HeadlessHost();
        var engine = host.Engine;
        var transforms = new Transform[objects];
        var renderers = new SpriteRenderer[objects];
        for (int i = 0; i < objects; i++)
        {
            var go = engine.CreateObject("o" + i);
            // A grid 100 wide: object 250 stands at (50, 2).
            go.Transform.LocalPosition = new Vector3(i % 100, i / 100, 0);
            transforms[i] = go.Transform;
            renderers[i] = go.AddComponent<SpriteRenderer>(); // no sprite: nothing is drawn, the tweens are what is measured
            // Gives 1,667 moves, 1,667 fades and 1,666 scales. HandLoop.Step splits the objects by
            // the same remainder, so a change to a target or duration here has to be made there
            // too.
            switch (i % 3)
            {
                case 0: go.Transform.DoMove(new Vector3(i % 100 + 5, i / 100 + 5, 0), 1.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: renderers[i].DoFade(0, 1.2f).SetLoops(-1, LoopType.Yoyo); break;
                default: go.Transform.DoScale(2, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        host.Step(warmup);
        // Endless loops never finish, so any other count means that tweens were lost or added and
        // the per-tween figure would be wrong.
        if (engine.Tweens.ActiveCount != objects) throw new InvalidOperationException($"expected {objects} tweens, found {engine.Tweens.ActiveCount}");

        var frame = Measure(measured, () => host.Step(), out double frameBytes);
        // The runner's pass alone, called between frames (it advances by the last frame's time again), in turns
        // with the hand-written loop so both see the same machine state; the best round of each counts.
        var hand = new HandLoop(transforms, renderers);
        // Both start at the largest double, so the first round always replaces them. A round is
        // kept whole by its p50, so the p99 printed belongs to that same round.
        Stats pass = new(double.MaxValue, double.MaxValue), handPass = pass;
        double passBytes = 0;
        for (int round = 0; round < 3; round++)
        {
            var p = Measure(measured, engine.Tweens.Update, out double bytes);
            var h = Measure(measured, hand.Step, out _);
            if (p.P50 < pass.P50) pass = p;
            if (h.P50 < handPass.P50) handPass = h;
            // Times keep the best round but bytes keep the worst, so an allocation in just one
            // round still shows.
            passBytes = Math.Max(passBytes, bytes);
        }

        // Only the tweens go; the 5,000 objects stay, so the next measurement is the frame loop
        // with the same scene.
        engine.Tweens.KillAll();
        host.Step(2);
        var bare = Measure(measured, () => host.Step(), out double bareBytes);

        Console.WriteLine($"tweens: {objects} concurrent (moves, fades, scales; endless yoyo) on {objects} objects, headless, {measured} frames");
        Console.WriteLine($"  whole frame      p50 {frame.P50:0.000} ms  p99 {frame.P99:0.000} ms   allocated {frameBytes:0} bytes/frame (target 0)");
        Console.WriteLine($"  same frame, no tweens  p50 {bare.P50:0.0000} ms  p99 {bare.P99:0.0000} ms   allocated {bareBytes:0} bytes/frame (the frame loop's own)");
        Console.WriteLine($"  runner pass      p50 {pass.P50:0.000} ms  p99 {pass.P99:0.000} ms   allocated {passBytes:0} bytes/pass");
        Console.WriteLine($"  hand-written loop p50 {handPass.P50:0.000} ms  p99 {handPass.P99:0.000} ms   runner / hand loop {pass.P50 / handPass.P50:0.00}x");
        // Milliseconds times 1e6 are nanoseconds: a pass of 0.1 ms is 100,000 ns, or 20 ns for
        // each of 5,000 tweens.
        Console.WriteLine($"  per tween        {pass.P50 * 1e6 / objects:0} ns at p50");

        Churn(host);
    }

    /// <summary>Starts 200 tweens of 0.1 s every frame (6 frames long each, so about 1,200 run at once).</summary>
    private static void Churn(HeadlessHost host)
    {
        const int perFrame = 200, warmup = 120, measured = 1000;
        var engine = host.Engine;
        var targets = new Transform[perFrame];
        for (int i = 0; i < perFrame; i++) targets[i] = engine.CreateObject("churn" + i).Transform;
        // Each target gets a new tween while its earlier ones are still running, so about six
        // overlap on one transform.
        void Frame()
        {
            for (int i = 0; i < perFrame; i++) targets[i].DoLocalMoveX(i, 0.1f).SetEase(Ease.OutCubic);
            host.Step();
        }
        // 120 frames are some twenty tween lifetimes, so starts and finishes balance and the pool
        // has filled before allocations are counted.
        for (int i = 0; i < warmup; i++) Frame();
        var churn = Measure(measured, Frame, out double bytes);
        Console.WriteLine($"churn: {perFrame} new 0.1 s tweens a frame ({engine.Tweens.ActiveCount} running, {engine.Tweens.PooledCount} pooled)");
        Console.WriteLine($"  frame p50 {churn.P50:0.000} ms  p99 {churn.P99:0.000} ms   allocated {bytes:0} bytes/frame (tween objects come from the pool)");
    }

    private readonly record struct Stats(double P50, double P99);

    /// <summary>
    /// Runs the step count times, timing each call, and needs a count above zero. Only allocations
    /// of the calling thread are counted.
    /// </summary>
    private static Stats Measure(int count, Action step, out double bytesPerStep)
    {
        // Allocated before the byte counter is read, so the array is not charged to the steps.
        var samples = new double[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        Array.Sort(samples);
        // For 2,000 sorted samples these are indexes 1000 and 1980.
        return new Stats(samples[count / 2], samples[(int)(count * 0.99)]);
    }

    /// <summary>The same three animations written out by hand: the floor for what the runner does.</summary>
    private sealed class HandLoop
    {
        private readonly Transform[] _t;
        private readonly SpriteRenderer[] _r;
        private readonly Vector3[] _from, _to;
        /// <summary>
        /// One clock in seconds for all objects, so those of one kind move in step.
        /// </summary>
        private double _time;

        public HandLoop(Transform[] transforms, SpriteRenderer[] renderers)
        {
            _t = transforms;
            _r = renderers;
            _from = new Vector3[transforms.Length];
            _to = new Vector3[transforms.Length];
            for (int i = 0; i < transforms.Length; i++)
            {
                // Taken from where the object stands when the loop is built, which in Run is after
                // the tweens have already moved it.
                _from[i] = transforms[i].LocalPosition;
                _to[i] = _from[i] + new Vector3(5, 5, 0);
            }
        }

        public void Step()
        {
            // Advances a fixed 1/60 s per call whatever the real time, so each run does the same
            // work.
            _time += 1 / 60.0;
            for (int i = 0; i < _t.Length; i++)
            {
                switch (i % 3)
                {
                    case 0:
                        // Written to the world position although the ends were read as local ones;
                        // the two agree because the objects are created without a parent.
                        _t[i].Position = Vector3.Lerp(_from[i], _to[i], EaseCurves.Evaluate(Ease.OutQuad, Yoyo(1.5)));
                        break;
                    case 1:
                        _r[i].Color = _r[i].Color.WithAlpha(1 - EaseCurves.Evaluate(Ease.OutQuad, Yoyo(1.2)));
                        break;
                    default:
                        // Lerp in System.Numerics does not clamp, so an OutBack value above 1
                        // carries the scale past 2 as an overshoot.
                        _t[i].LocalScale = Vector3.Lerp(Vector3.One, new Vector3(2, 2, 2), EaseCurves.Evaluate(Ease.OutBack, Yoyo(0.9)));
                        break;
                }
            }
        }

        /// <summary>
        /// Turns the clock into a position from 0 to 1 that runs forward in even cycles and back in
        /// odd ones. At 2 s with a duration of 1.5, cycles is 1.33, n is 1 and r is 0.33, so the
        /// result is 0.67.
        /// </summary>
        private float Yoyo(double duration)
        {
            double cycles = _time / duration;
            long n = (long)cycles;
            float r = (float)(cycles - n);
            return (n & 1) == 0 ? r : 1 - r;
        }
    }
}
