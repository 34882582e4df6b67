using System.Numerics;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;
using ShellWander.Engine.Assets;

namespace ShellWander.Engine.Backends.Headless;

/// <summary>Settings of a headless run; everything has a test-friendly default.</summary>
public sealed class HeadlessOptions
{
    public ulong Seed { get; init; } = 12345;

    /// <summary>A random source of the test's own (scripted draws); when null, a <see cref="SeededRandom"/> of <see cref="Seed"/>.</summary>
    public IRandomSource? Random { get; init; }
    public DateTime DeviceUtc { get; init; } = new(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc);
    public TimeZoneInfo? TimeZone { get; init; }
    public IPrefsStore? Prefs { get; init; }
    public IHttpClient? Http { get; init; }
    public int Reachability { get; init; } = 2;
    public string? AssetsRoot { get; init; }
    public float FrameSeconds { get; init; } = 1f / 60f;
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    /// <summary>Also write log entries to stderr (off by default to keep test output short).</summary>
    public bool EchoLog { get; init; }
    /// <summary>False: the recorded audio stands for a machine without a sound device (the engine runs silent).</summary>
    public bool AudioDevice { get; init; } = true;
}

/// <summary>
/// Runs the real frame loop without a window. Time moves only when the test steps frames or moves the clocks;
/// input is scripted (taps, drags, keys, text); drawing is recorded for assertions.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    private readonly Queue<Action<InputFrame>> _script = new();
    private readonly InputFrame _held = new();

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameSeconds = options.FrameSeconds;
        Clock = new ManualClock();
        DeviceClock = new ManualDeviceClock { UtcNow = options.DeviceUtc, LocalZone = options.TimeZone ?? TimeZoneInfo.Utc };
        Reachability = new FixedReachability(options.Reachability);
        Log = new Log(() => Clock.Seconds);
        if (options.EchoLog) Log.AddSink(new ConsoleEcho());
        Graphics = new HeadlessGraphics();
        Prefs = options.Prefs ?? new MemoryPrefsStore();
        Audio = new HeadlessAudio(options.AudioDevice);
        Clipboard = new MemoryClipboard();
        Engine = new EngineCore(new EngineServices
        {
            RealClock = Clock,
            DeviceClock = DeviceClock,
            Random = options.Random ?? new SeededRandom(options.Seed),
            Http = options.Http ?? new OfflineHttpClient(),
            Network = Reachability,
            Prefs = Prefs,
            Log = Log,
            Graphics = Graphics,
            InputSource = this,
            Audio = Audio,
            Clipboard = Clipboard,
            AssetsRoot = options.AssetsRoot ?? AssetFolders.Locate(),
            Settings = options.Settings ?? new Dictionary<string, string>(),
        });
    }

    public EngineCore Engine { get; }
    public ManualClock Clock { get; }
    public ManualDeviceClock DeviceClock { get; }
    public FixedReachability Reachability { get; }
    public Log Log { get; }
    public HeadlessGraphics Graphics { get; }
    public IPrefsStore Prefs { get; }
    /// <summary>The clipboard the engine's text fields use; a test puts text on it to paste.</summary>
    public MemoryClipboard Clipboard { get; }
    /// <summary>What was played (clips, loops, volumes, start and stop times).</summary>
    public HeadlessAudio Audio { get; }

    /// <summary>Real seconds each stepped frame lasts.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames, moving both clocks by one frame length before each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            AdvanceClocks(FrameSeconds);
            Engine.Frame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(double seconds)
    {
        double until = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < until) Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; fails with <paramref name="what"/> when it still does not
    /// after <paramref name="timeoutSeconds"/> of simulated time.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 30)
    {
        double until = Clock.Seconds + timeoutSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= until)
                throw new TimeoutException($"gave up after {timeoutSeconds:0.##} s of simulated time waiting for: {what}");
            Step();
        }
    }

    /// <summary>Moves the real-time counter and the device clock without running frames (the app was in the background).</summary>
    public void AdvanceClocks(double seconds)
    {
        Clock.Advance(seconds);
        DeviceClock.UtcNow = DeviceClock.UtcNow.AddSeconds(seconds);
    }

    /// <summary>Presses and releases the back key (Escape) over two frames.</summary>
    public void PressBack() => PressKey(Key.Escape);

    /// <summary>Presses a key for one frame, then releases it.</summary>
    public void PressKey(Key key)
    {
        _script.Enqueue(f => { _held.KeysHeld.Add(key); });
        _script.Enqueue(f => { _held.KeysHeld.Remove(key); });
        RunScript();
    }

    /// <summary>Holds a key down until <see cref="ReleaseKey"/> (frames run by the test).</summary>
    public void HoldKey(Key key) => _held.KeysHeld.Add(key);

    public void ReleaseKey(Key key) => _held.KeysHeld.Remove(key);

    /// <summary>Types text: it arrives in the next frame.</summary>
    public void Type(string text)
    {
        _script.Enqueue(f => f.Text += text);
        RunScript();
    }

    /// <summary>Taps the canvas point (canvas units, origin bottom-left): down one frame, up the next.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        _script.Enqueue(f => { _held.PointerPosition = canvasPoint; _held.PointerHeld = true; });
        _script.Enqueue(f => { _held.PointerPosition = canvasPoint; _held.PointerHeld = false; });
        RunScript();
    }

    /// <summary>Taps the middle of the object at <paramref name="path"/> as it is drawn on screen.</summary>
    public void Tap(string path)
    {
        var go = Engine.Scenes.Find(path) ?? throw new InvalidOperationException($"tap: no object at '{path}'");
        if (!go.ActiveInHierarchy) throw new InvalidOperationException($"tap: '{path}' is not active, a player cannot tap it");
        Tap(ScreenPointOf(go) ?? throw new InvalidOperationException($"tap: '{path}' has no place on screen"));
    }

    /// <summary>Drags from one canvas point to another over <paramref name="frames"/> frames of movement.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        _script.Enqueue(f => { _held.PointerPosition = from; _held.PointerHeld = true; });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            _script.Enqueue(f => { _held.PointerPosition = p; });
        }
        _script.Enqueue(f => { _held.PointerPosition = to; _held.PointerHeld = false; });
        RunScript();
    }

    /// <summary>Presses the pointer at the canvas point and holds it (one frame runs).</summary>
    public void PressPointer(Vector2 canvasPoint)
    {
        _script.Enqueue(f => { _held.PointerPosition = canvasPoint; _held.PointerHeld = true; });
        RunScript();
    }

    /// <summary>Moves the pointer, held or not, to the canvas point (one frame runs).</summary>
    public void MovePointer(Vector2 canvasPoint)
    {
        _script.Enqueue(f => { _held.PointerPosition = canvasPoint; });
        RunScript();
    }

    /// <summary>Releases a held pointer where it is (one frame runs).</summary>
    public void ReleasePointer()
    {
        _script.Enqueue(f => { _held.PointerHeld = false; });
        RunScript();
    }

    /// <summary>Takes the pointer off the canvas (one frame runs).</summary>
    public void PointerLeaves()
    {
        _script.Enqueue(f => { _held.PointerPosition = null; });
        RunScript();
    }

    /// <summary>Scrolls the wheel by notches over the pointer's position.</summary>
    public void Wheel(float notches, Vector2? at = null)
    {
        _script.Enqueue(f => { if (at is { } p) _held.PointerPosition = p; f.WheelDelta += notches; });
        RunScript();
    }

    /// <summary>Asks the engine to close as the window's close button would.</summary>
    public void RequestClose()
    {
        _script.Enqueue(f => f.QuitRequested = true);
        RunScript();
    }

    /// <summary>Where an object is drawn on the canvas: from a component that knows its screen rectangle, else from its transform (UI rectangles).</summary>
    public Vector2? ScreenPointOf(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IScreenBounds b && b.TryGetScreenRect(out var rect)) return rect.Center;
        // A UI object without a graphic of its own (a button over child images) is placed by its rectangle.
        if (go.Transform is IScreenBounds t && t.TryGetScreenRect(out var own)) return own.Center;
        return null;
    }

    private void RunScript()
    {
        while (_script.Count > 0) Step();
    }

    void IInputSource.Poll(InputFrame frame)
    {
        if (_script.Count > 0) _script.Dequeue()(frame);
        frame.PointerPosition = _held.PointerPosition;
        frame.PointerHeld = _held.PointerHeld;
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(_held.KeysHeld);
    }

    private sealed class ConsoleEcho : ILogSink
    {
        public void Write(in LogEntry entry) => Console.Error.WriteLine($"[{entry.Level}] {entry.Text}");
    }
}
