using Raylib_cs;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Net;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>What the window host needs from its caller: the services other parts of the program build.</summary>
public sealed class RaylibHostOptions
{
    public required IHttpClient Http { get; init; }
    public required INetworkReachability Network { get; init; }
    public required IPrefsStore Prefs { get; init; }
    public required Log Log { get; init; }

    /// <summary>The program's names: the window's title (unless <see cref="Title"/> is given), its name on the could-not-start screen, the assets variable.</summary>
    public AppNames Names { get; init; } = AppNames.Neutral;

    /// <summary>The window's title; null takes <see cref="AppNames.WindowTitle"/> of <see cref="Names"/>.</summary>
    public string? Title { get; init; }
    /// <summary>Window size in pixels; null picks a portrait window (540 x 960) shrunk to fit the screen.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    /// <summary>Where and how large the window was when the player last left; null opens the default window.</summary>
    public WindowGeometry? Geometry { get; init; }
    /// <summary>Wait for the display's refresh when presenting.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Draw the canvas into a target as large as its box in the window (remade when the window's size changes)
    /// instead of the full 1080 x 1920 one: less fill work and memory in a small window. Everything the engine sees
    /// stays in design coordinates; only <see cref="RaylibHost.ReadCanvasPixels"/> then returns the smaller image.
    /// </summary>
    public bool CanvasAtWindowSize { get; init; }
    public string? AssetsRoot { get; init; }
    public IPlatformSdk? Platform { get; init; }
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    /// <summary>Random source; null seeds one from the system's entropy.</summary>
    public IRandomSource? Random { get; init; }
    /// <summary>What plays sound; null opens the default audio device (silent when there is none).</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>Where input comes from; null reads the window's mouse and keys (a scripted source drives tools).</summary>
    public IInputSource? Input { get; init; }
    /// <summary>The engine's real-time and device clocks; null uses the system's (a tool may step manual ones).</summary>
    public IRealtimeClock? RealClock { get; init; }

    /// <summary>
    /// Asked when the game has quit, before the window closes: true leaves the window open (showing its last frame)
    /// for the next host made in this process, which takes it over; the engine, its drawing and its sound end as
    /// usual. A game that starts itself again (on another save, say) so does not close and reopen its window.
    /// </summary>
    public Func<bool>? KeepWindowOpen { get; init; }
    public IDeviceClock? DeviceClock { get; init; }
    /// <summary>Called once the window is gone, before the sound device closes (tools that time the quit).</summary>
    public Action? WindowClosed { get; init; }
}

/// <summary>How the window opens: its title, its size (null: a portrait 540 x 960 fitted to the screen), where the player left it, and whether presenting waits for the display.</summary>
/// <param name="Icons">PNG files of the window's icon in several sizes (the window system picks the one it shows);
/// missing or unreadable ones are left out.</param>
public sealed record RaylibWindowSpec(string Title = RaylibWindowSpec.DefaultTitle, int? Width = null, int? Height = null, WindowGeometry? Geometry = null, bool VSync = true,
    IReadOnlyList<string>? Icons = null)
{
    /// <summary>The title when the program gives none.</summary>
    public const string DefaultTitle = AppNames.DefaultName;
}

/// <summary>
/// The real window: opens a resizable portrait window, builds the engine on the system clocks, draws the 1080 x
/// 1920 canvas letterboxed into the window (drawn at the box's size with
/// <see cref="RaylibHostOptions.CanvasAtWindowSize"/>), reads mouse (the single touch), wheel, keys and typed text,
/// and runs the frame loop until the game quits or the window is closed. F11 toggles a fullscreen window. One window per
/// process: raylib has a single window.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static bool _windowOpen;
    private readonly RaylibInput _input = new();
    private readonly RaylibWindowControl _window;
    private readonly AppNames _names;
    private readonly Action? _windowClosed;
    private int _appliedFrameRate = -1;
    private bool _disposed;

    private readonly Func<bool>? _keepWindow;

    public RaylibHost(RaylibHostOptions options)
    {
        _keepWindow = options.KeepWindowOpen;
        var early = _early;
        _early = null;
        if (early is null)
        {
            if (_windowOpen) throw new InvalidOperationException("a window is already open in this process");
            early = OpenCore(new RaylibWindowSpec(options.Title ?? options.Names.WindowTitle, options.WindowWidth, options.WindowHeight, options.Geometry, options.VSync),
                openAudio: options.Audio is null);
        }
        _window = early.Window;
        _names = options.Names;
        _windowClosed = options.WindowClosed;
        Graphics = new RaylibGraphics(options.CanvasAtWindowSize);
        Clock = new StopwatchClock();
        if (options.Audio is not null) CloseWhenOpen(early.Audio);
        Audio = options.Audio ?? early.Audio?.GetAwaiter().GetResult() ?? RaylibAudio.Open();
        Engine = new EngineCore(new EngineServices
        {
            RealClock = options.RealClock ?? Clock,
            DeviceClock = options.DeviceClock ?? new SystemDeviceClock(),
            Random = options.Random ?? SeededRandom.FromEntropy(),
            Http = options.Http,
            Network = options.Network,
            Prefs = options.Prefs,
            Log = options.Log,
            Graphics = Graphics,
            InputSource = options.Input ?? _input,
            AssetsRoot = options.AssetsRoot ?? AssetFolders.Locate(variable: options.Names.AssetsVariable),
            Platform = options.Platform,
            Clipboard = new RaylibClipboard(),
            Window = _window,
            Audio = Audio,
            Settings = options.Settings ?? new Dictionary<string, string>(),
        });
    }

    private sealed record OpenWindow(RaylibWindowControl Window, Task<RaylibAudio>? Audio);

    private static OpenWindow? _early;

    /// <summary>True while a window opened ahead (or kept by the last host) waits for the next host to take it.</summary>
    public static bool WindowWaiting => _early is not null;

    /// <summary>
    /// Opens the window (and the default audio device, on a worker meanwhile) before the host is made, so the caller
    /// can read its save and settings on another thread while the window system and GL start; the next host made
    /// in this process takes this window instead of opening one. Throws as the host would when no window opens.
    /// </summary>
    public static void OpenAhead(RaylibWindowSpec spec)
    {
        if (_windowOpen) throw new InvalidOperationException("a window is already open in this process");
        _early = OpenCore(spec, openAudio: true);
    }

    private static OpenWindow OpenCore(RaylibWindowSpec spec, bool openAudio)
    {
        NativeHeapTrim.ReturnLargeBlocksAtOnce();
        // raylib's own warnings (a device it could not open, a fallback it took) would reach the terminal; the engine
        // says what matters in its log.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (spec.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        int w = spec.Width ?? 540, h = spec.Height ?? 960;
        // Without a display there is no window to open: said at once, before the sound system is woken for nothing.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("the window could not be opened: no display is set (DISPLAY is empty)");
        // The sound device's start (probing the sound system) needs nothing of the window's: it runs beside it.
        var audio = openAudio ? Task.Run(RaylibAudio.Open) : null;
        try
        {
            // Asked first: the window library would go on to draw into nothing when the display cannot be reached.
            using (XDisplayProbe.Hold())
            {
                Raylib_cs.Raylib.InitWindow(w, h, spec.Title);
            }
            if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        }
        catch
        {
            CloseWhenOpen(audio);
            throw;
        }
        _windowOpen = true;
        if (spec.Icons is { Count: > 0 } icons) SetIcons(icons);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close".
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        var window = new RaylibWindowControl();
        if (spec.Geometry is { } g) window.Restore(g);
        else if (spec.Width is null && spec.Height is null) FitToScreen(w, h);
        window.Track();
        return new OpenWindow(window, audio);
    }

    private static unsafe void SetIcons(IReadOnlyList<string> files)
    {
        var images = new List<Image>();
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            var image = Raylib_cs.Raylib.LoadImage(file);
            if (!Raylib_cs.Raylib.IsImageValid(image)) continue;
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var all = images.ToArray();
        fixed (Image* first = all) Raylib_cs.Raylib.SetWindowIcons(first, all.Length);
        foreach (var image in all) Raylib_cs.Raylib.UnloadImage(image);
    }

    // A sound device opened for a host that will not use it is closed once its start is over.
    private static void CloseWhenOpen(Task<RaylibAudio>? audio) =>
        audio?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);

    public EngineCore Engine { get; }
    public RaylibGraphics Graphics { get; }
    public StopwatchClock Clock { get; }
    public IAudioBackend Audio { get; }

    /// <summary>The window's place and size as the player left it (the windowed one when fullscreen), read at close.</summary>
    public WindowGeometry? LastGeometry { get; private set; }

    /// <summary>Opens the engine with <paramref name="boot"/>, runs frames until quit, then notifies and closes; returns the window's last geometry.</summary>
    public static WindowGeometry? Run(RaylibHostOptions options, Action<EngineCore> boot)
    {
        using var host = new RaylibHost(options);
        host.Run(boot);
        return host.LastGeometry;
    }

    /// <summary>
    /// How the last quit went, in seconds of the host's clock from the frame that saw the quit: the quit handlers
    /// (the last save) done, the window gone, the sound device closed. Null until the host closed after a quit.
    /// </summary>
    public (double Handlers, double WindowGone, double SoundClosed)? QuitTimes { get; private set; }

    private double _quitAt = -1, _handlersDone;

    /// <summary>Calls <paramref name="boot"/>, then runs frames until the engine asks to quit; then closes the window.</summary>
    public void Run(Action<EngineCore> boot)
    {
        boot(Engine);
        while (!Engine.QuitRequested) Frame();
        _quitAt = Clock.Seconds;
        Engine.NotifyQuitting();
        _handlersDone = Clock.Seconds - _quitAt;
        Dispose();
    }

    /// <summary>Runs one frame: window keys (F11), frame rate, the engine frame (which presents).</summary>
    public void Frame()
    {
        if (Engine.FatalMessage is { } fatal)
        {
            FatalFrame(fatal);
            return;
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) _window.Toggle();
        _window.Track();
        if (_appliedFrameRate != Engine.TargetFrameRate)
        {
            _appliedFrameRate = Engine.TargetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }
        Engine.Frame();
    }

    /// <summary>
    /// The screen of a game that could not start: the message in raylib's built-in font (no scene, asset or font
    /// of the game's is needed), and a Quit button; Enter, Escape or the window's close button quit too.
    /// </summary>
    private void FatalFrame(string message)
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.SetTargetFPS(30);
        var button = new Rectangle(w / 2f - 80, h - 120, 160, 56);
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        bool over = Raylib_cs.Raylib.CheckCollisionPointRec(mouse, button);
        if ((over && Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)
            || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib_cs.Raylib.WindowShouldClose())
            Engine.Quit();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(43, 36, 32, 255));
        int y = 60;
        Raylib_cs.Raylib.DrawText(_names.Name + " could not start", 32, y, 28, new Raylib_cs.Color(251, 243, 223, 255));
        y += 56;
        // The built-in font is not monospaced: a line holds as many characters as fit at the widest of them.
        int widest = Raylib_cs.Raylib.MeasureText("W", 20) + 2;
        foreach (string line in WrapForBuiltInFont(message, Math.Max(10, (w - 64) / Math.Max(1, widest))))
        {
            Raylib_cs.Raylib.DrawText(line, 32, y, 20, new Raylib_cs.Color(228, 204, 152, 255));
            y += 28;
        }
        Raylib_cs.Raylib.DrawText("Details are in the log file.", 32, y + 16, 20, new Raylib_cs.Color(179, 171, 156, 255));
        Raylib_cs.Raylib.DrawRectangleRounded(button, 0.3f, 8, over ? new Raylib_cs.Color(93, 181, 138, 255) : new Raylib_cs.Color(47, 125, 93, 255));
        int tw = Raylib_cs.Raylib.MeasureText("Quit", 24);
        Raylib_cs.Raylib.DrawText("Quit", (int)(button.X + (button.Width - tw) / 2), (int)(button.Y + 16), 24, new Raylib_cs.Color(251, 243, 223, 255));
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// The message cut into lines of at most <paramref name="width"/> characters at spaces; characters the built-in
    /// font cannot draw (it has printable ASCII only) show as '?'.
    /// </summary>
    public static List<string> WrapForBuiltInFont(string message, int width)
    {
        var lines = new List<string>();
        foreach (string paragraph in message.Replace("\r", "").Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (string word in paragraph.Split(' '))
            {
                string shown = new(word.Select(ch => ch is >= ' ' and <= '~' ? ch : '?').ToArray());
                while (shown.Length > width)
                {
                    if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
                    lines.Add(shown[..width]);
                    shown = shown[width..];
                }
                if (line.Length > 0 && line.Length + 1 + shown.Length > width) { lines.Add(line.ToString()); line.Clear(); }
                if (line.Length > 0) line.Append(' ');
                line.Append(shown);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>Runs <paramref name="frames"/> frames (tests and tools).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Frame();
    }

    /// <summary>
    /// The canvas as last drawn (rows top first): 1080 x 1920, or the size of its box in the window with
    /// <see cref="RaylibHostOptions.CanvasAtWindowSize"/> (see <see cref="RaylibGraphics.ReadCanvas"/>).
    /// </summary>
    public PixelImage ReadCanvasPixels() => Graphics.ReadCanvas();

    /// <summary>Writes the canvas as <see cref="ReadCanvasPixels"/> reads it (or, with <paramref name="window"/>, the whole window with its bars) as a PNG.</summary>
    public void SaveScreenshot(string path, bool window = false) =>
        RaylibGraphics.SavePng(window ? Graphics.ReadWindow() : Graphics.ReadCanvas(), path);

    /// <summary>Asks the engine to end as the window's close button would.</summary>
    public void RequestClose() => _input.CloseRequested = true;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        LastGeometry = _window.Geometry;
        // The window goes first: closing a sound device can take a second (the sound system drains and lets go),
        // which the player would otherwise watch as a frozen window. The sound is silenced before it goes.
        (Audio as RaylibAudio)?.Mute();
        Graphics.Dispose();
        _input.Dispose();
        if (_quitAt >= 0 && _keepWindow?.Invoke() == true)
        {
            // Left open for the next host of this process; it opens its own sound device.
            _early = new OpenWindow(_window, null);
        }
        else
        {
            Raylib_cs.Raylib.CloseWindow();
            _windowOpen = false;
        }
        double windowGone = Clock.Seconds;
        try { _windowClosed?.Invoke(); }
        catch (Exception e) { Engine.Log.Error("the window-closed handler failed: " + e.Message); }
        Audio.Dispose();
        if (_quitAt >= 0) QuitTimes = (_handlersDone, windowGone - _quitAt, Clock.Seconds - _quitAt);
    }

    private static void FitToScreen(int w, int h)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mh = Raylib_cs.Raylib.GetMonitorHeight(monitor), mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        // Leave room for panels and the title bar.
        float scale = MathF.Min(1f, MathF.Min(mh * 0.88f / h, mw * 0.9f / w));
        if (scale >= 1f) return;
        int nw = Math.Max(180, (int)(w * scale)), nh = Math.Max(320, (int)(h * scale));
        Raylib_cs.Raylib.SetWindowSize(nw, nh);
        Raylib_cs.Raylib.SetWindowPosition((mw - nw) / 2, (mh - nh) / 2);
    }
}
