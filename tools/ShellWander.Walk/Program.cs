/*
 * Plays the game's main chain in a real Raylib window without a person at it. PlayScript decides
 * what to do and calls WindowDriver, which queues input changes in ScriptedInput, advances both
 * manual clocks and runs host frames one by one. The host is given the same input and clock
 * objects the driver holds, and that sharing is what lets the driver steer the game. Time passes
 * for the game only when the driver advances it, so simulated time is independent of how fast
 * frames are drawn.
 */
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Timing;
using ShellWander.Play;

namespace ShellWander.Walk;

/// <summary>
/// Plays the player script in the real window on a scratch save, with scripted input and clocks stepped one
/// frame at a time, and writes a picture of the canvas at every new window and chapter to the output folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // [out folder] [last task id] [--lang zh|en], the option anywhere.
        var language = eLanguage.Chinese;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Arguments other than --lang and its value are collected in order, so the option can
            // stand before, between or after the folder and the task id.
            if (args[i] != "--lang") { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !Lang.TryParse(args[i + 1], out language))
            {
                Console.Error.WriteLine("usage: ShellWander.Walk [out folder] [last task id] [--lang zh|en]");
                return 2;
            }
            i++;
        }
        string outDir = Path.GetFullPath(rest.Count > 0 ? rest[0] : "/tmp/shellwander-walk");
        // A missing or non-numeric second argument falls back to the script's last task.
        int until = rest.Count > 1 && int.TryParse(rest[1], out int u) ? u : PlayScript.LastTask;
        Directory.CreateDirectory(outDir);
        var clock = new ManualClock();
        // Starts at the same instant as the Date header set on the fake HTTP response below, so
        // device time and server time agree at the start. Change both together.
        var device = new ManualDeviceClock { UtcNow = new DateTime(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc), LocalZone = TimeZoneInfo.Utc };
        var log = new Log(() => clock.Seconds);
        var http = new FakeHttpClient();
        http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
        var input = new ScriptedInput();
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Names = GameNames.Names,
            Http = http,
            Network = new FixedReachability(2),
            Prefs = new MemoryPrefsStore(),
            Log = log,
            WindowWidth = 540,
            WindowHeight = 960,
            VSync = false,
            Random = new SeededRandom(12345),
            Input = input,
            RealClock = clock,
            DeviceClock = device,
            Settings = new Dictionary<string, string> { [Lang.Setting] = Lang.Code(language) },
        });
        // The engine is bound to App before the boot scene loads, and the scene is loaded before
        // the driver runs its first frame.
        App.Bind(host.Engine);
        GameManager.LoadBootScene(host.Engine);
        var driver = new WindowDriver(host, input, clock, device, outDir);
        var script = new PlayScript(driver);
        int code = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // Any exception ends the walk but not the report: the canvas is saved as "stopped",
            // the journal so far is still printed, and the exit code becomes 1.
            script.PlayMainChain(until);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("the walk stopped: " + e.Message);
            driver.Shot("stopped");
            code = 1;
        }
        foreach (var line in script.Journal) Console.WriteLine(line);
        Console.WriteLine($"{driver.Pictures} pictures in {outDir}; simulated {clock.Seconds:0} s, real {watch.Elapsed.TotalSeconds:0} s");
        return code;
    }
}

/// <summary>Input the script hands in: one queued change per frame, the rest held.</summary>
internal sealed class ScriptedInput : IInputSource
{
    public readonly Queue<Action> Script = new();
    public Vector2? Pointer;
    public bool Held;
    public readonly HashSet<Key> Keys = new();

    public void Poll(InputFrame frame)
    {
        // One change is taken per poll, before the state is copied, so it shows in this very
        // frame. With an empty queue the pointer, button and keys keep their last values.
        if (Script.Count > 0) Script.Dequeue()();
        frame.PointerPosition = Pointer;
        frame.PointerHeld = Held;
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(Keys);
    }
}

/// <summary>
/// Carries out the script's actions on the host. Pointer methods return only after their queued
/// changes have been polled; key methods just change the held set.
/// </summary>
internal sealed class WindowDriver(RaylibHost host, ScriptedInput input, ManualClock clock, ManualDeviceClock device, string outDir) : IPlayDriver
{
    public const double FrameSeconds = 1.0 / 60;
    public int Pictures { get; private set; }
    public EngineCore Engine => host.Engine;
    public double Seconds => clock.Seconds;

    /// <summary>
    /// The clocks move first, so the frame already sees the new time.
    /// </summary>
    public void Step()
    {
        AdvanceClocks(FrameSeconds);
        host.Frame();
    }

    /// <summary>
    /// Moves both clocks by the same amount to keep them in step. Called on its own it lets time
    /// pass without running a frame.
    /// </summary>
    public void AdvanceClocks(double seconds)
    {
        clock.Advance(seconds);
        device.UtcNow = device.UtcNow.AddSeconds(seconds);
    }

    /// <summary>
    /// Ends only because each host frame polls the shared ScriptedInput, which takes one entry off
    /// the queue.
    /// </summary>
    private void Run()
    {
        while (input.Script.Count > 0) Step();
    }

    public void Tap(Vector2 p)
    {
        // Press and release are separate entries because a poll takes only one: the game sees a
        // frame with the pointer held, then one with it up. A tap thus takes two frames, 2/60 s of
        // simulated time.
        input.Script.Enqueue(() => { input.Pointer = p; input.Held = true; });
        input.Script.Enqueue(() => { input.Pointer = p; input.Held = false; });
        Run();
    }

    public void PressPointer(Vector2 p) { input.Script.Enqueue(() => { input.Pointer = p; input.Held = true; }); Run(); }
    /// <summary>
    /// Held is left alone, so between PressPointer and ReleasePointer this is a drag, and otherwise
    /// a plain move.
    /// </summary>
    public void MovePointer(Vector2 p) { input.Script.Enqueue(() => input.Pointer = p); Run(); }
    public void ReleasePointer() { input.Script.Enqueue(() => input.Held = false); Run(); }
    /// <summary>
    /// Runs no frame: the key is seen from the next Step on and stays down until ReleaseKey.
    /// </summary>
    public void HoldKey(Key key) => input.Keys.Add(key);
    public void ReleaseKey(Key key) => input.Keys.Remove(key);

    public void Shot(string name)
    {
        // No frame is run here, so the caller must have stepped far enough for what it wants to
        // see. The count goes up only once the save has returned.
        host.SaveScreenshot(Path.Combine(outDir, name + ".png"));
        Pictures++;
    }
}
