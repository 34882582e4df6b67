using System.Diagnostics;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Core;

/// <summary>Waiting for asset loads, whose file reads run on worker threads at a pace no frame count can promise.</summary>
internal static class AssetWait
{
    /// <summary>Steps frames until <paramref name="condition"/> holds; gives up after 20 s of real time naming what it waited for.</summary>
    public static void Settle(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("gave up after 20 s waiting for: " + what);
            host.Step();
            Thread.Yield();
        }
    }
}
