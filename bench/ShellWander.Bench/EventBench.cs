using System.Diagnostics;

namespace ShellWander.Bench;

/// <summary>
/// Dispatch cost of the event bus: 10 handlers on one id, measured beside a plain loop over the same delegates.
/// Bytes are counted on this thread and exclude the caller's argument list, which is built once.
/// </summary>
public static class EventBench
{
    private const int Handlers = 10;
    private const int Dispatches = 1_000_000;

    private sealed class Counter
    {
        public long Hits;
        public void On(List<object?> args) => Hits += args.Count;
    }

    public static void Run()
    {
        var args = new List<object?> { 8, 250 };
        var owners = new Counter[Handlers];
        var plain = new List<GameEventHandler>();
        var table = new GameEvent();
        var global = GlobalEvent._inst;
        for (int i = 0; i < Handlers; i++)
        {
            owners[i] = new Counter();
            GameEventHandler h = owners[i].On;
            plain.Add(h);
            table.AddEvent(eGameEvent.CurrencyChange, h);
            global.AddEvent(eGameEvent.CurrencyChange, h);
        }

        // Three rounds side by side; the best of each counts (the first round also finishes tiering).
        (double Ns, double Bytes) loop = (double.MaxValue, 0), bus = loop, globalBus = loop;
        for (int round = 0; round < 3; round++)
        {
            loop = Best(loop, Measure(() => { foreach (var h in plain) h(args); }));
            bus = Best(bus, Measure(() => table.DispatchEvent(eGameEvent.CurrencyChange, args)));
            globalBus = Best(globalBus, Measure(() => GlobalEvent.dispatch(eGameEvent.CurrencyChange, args)));
        }
        global.RemoveEvent(eGameEvent.CurrencyChange);

        Console.WriteLine($"event dispatch, {Handlers} handlers, {Dispatches:N0} dispatches");
        Console.WriteLine($"  plain delegate loop : {loop.Ns,7:0.0} ns/dispatch  {loop.Bytes,6:0.00} B/dispatch");
        Console.WriteLine($"  GameEvent           : {bus.Ns,7:0.0} ns/dispatch  {bus.Bytes,6:0.00} B/dispatch  ({bus.Ns / loop.Ns:0.00}x the loop)");
        Console.WriteLine($"  GlobalEvent.dispatch: {globalBus.Ns,7:0.0} ns/dispatch  {globalBus.Bytes,6:0.00} B/dispatch  ({globalBus.Ns / loop.Ns:0.00}x the loop)");
        long hits = 0;
        foreach (var o in owners) hits += o.Hits;
        Console.WriteLine($"  (handler calls checked: {hits / args.Count:N0})");
    }

    private static (double Ns, double Bytes) Best((double Ns, double Bytes) a, (double Ns, double Bytes) b) =>
        (Math.Min(a.Ns, b.Ns), Math.Max(a.Bytes, b.Bytes));

    private static (double Ns, double Bytes) Measure(Action dispatch)
    {
        for (int i = 0; i < 10_000; i++) dispatch(); // warm-up and tiering
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Dispatches; i++) dispatch();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalNanoseconds / Dispatches, bytes / (double)Dispatches);
    }
}
