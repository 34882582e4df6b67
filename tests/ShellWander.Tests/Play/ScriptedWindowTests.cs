/*
 * Checks that a RaylibHost built with its own input source and clocks takes pointer state and time
 * from them: one frame runs, the manual clock moves, a second frame runs, and the engine's values
 * are compared with the scripted ones.
 */
using ShellWander.Tests.Window;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Input;
using ShellWander.Engine.Timing;

namespace ShellWander.Tests.Play;

/// <summary>The window host driven as the screenshot walk drives it: input from a script, time from manual clocks.</summary>
public class ScriptedWindowTests
{
    private sealed class HeldAt(Vector2 p) : IInputSource
    {
        /// <summary>
        /// Sets position and held state on every poll, so the pointer reads the same however many
        /// frames run.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            frame.PointerPosition = p;
            frame.PointerHeld = true;
        }
    }

    [WindowFact]
    public void A_scripted_input_source_and_manual_clocks_replace_the_mouse_and_the_system_clocks()
    {
        var clock = new ManualClock();
        var device = new ManualDeviceClock { UtcNow = new DateTime(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc) };
        using var host = new ShellWander.Engine.Backends.Raylib.RaylibHost(new ShellWander.Engine.Backends.Raylib.RaylibHostOptions
        {
            Http = new ShellWander.Engine.Backends.Headless.OfflineHttpClient(),
            Network = new ShellWander.Engine.Net.FixedReachability(),
            Prefs = new ShellWander.Engine.Prefs.MemoryPrefsStore(),
            Log = new ShellWander.Engine.Diagnostics.Log(),
            VSync = false,
            WindowWidth = 540,
            WindowHeight = 960,
            Input = new HeldAt(new Vector2(300, 700)),
            RealClock = clock,
            DeviceClock = device,
        });
        host.Frame();
        // Time moves only by this call, so the expected 2.5 does not depend on how long the frames
        // really take.
        clock.Advance(2.5);
        host.Frame();
        Assert.Equal(new Vector2(300, 700), host.Engine.Input.PointerPosition);
        Assert.True(host.Engine.Input.PointerHeld);
        // The 3 means decimal places: rounding noise passes, but an extra 16 ms of real time would
        // give 2.516 and fail.
        Assert.Equal(2.5, host.Engine.Time.RealtimeSinceStartup, 3);
        Assert.Same(device, host.Engine.Services.DeviceClock);
    }
}
