using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Timing;

namespace ShellWander;

/// <summary>
/// Starts the game: the window host with the game's services and the boot scene, or, with <c>--check</c>, the same
/// start-up headless on a scratch store (nothing of the player's is read or written; only its start-up profile is
/// kept in the cache folder) to see that the tables load.
/// </summary>
public static class Program
{
    /// <summary>The file beside the settings that keeps the window's place and size between runs.</summary>
    public const string WindowFile = "window.txt";

    /// <summary>The start-up profiles in the cache folder: one for the window, one for <c>--check</c>, whose starts differ.</summary>
    public const string WindowJitProfile = "window.jitprofile", CheckJitProfile = "check.jitprofile";

    public static int Main(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.Error is { } wrong)
        {
            Console.Error.WriteLine("ShellWander: " + wrong);
            Console.Error.WriteLine(CommandLine.Usage(StorePaths.SystemEnvironment));
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(CommandLine.Usage(StorePaths.SystemEnvironment));
            return 0;
        }
        if (line.Version)
        {
            Console.WriteLine(VersionLine());
            return 0;
        }
        if (line.ExportSave is { } exportTo)
            return SaveTransfer.Export(exportTo, GameNames.DataFolder(StorePaths.SystemEnvironment), Console.Out, Console.Error);
        if (line.ImportSave is { } importFrom)
            return SaveTransfer.Import(importFrom, GameNames.DataFolder(StorePaths.SystemEnvironment), Console.Out, Console.Error);
        bool check = line.Check;
        // First, so that the runtime's background compiling starts before anything else needs it.
        string? noProfile = StartJitProfile(check ? CheckJitProfile : WindowJitProfile);
        if (check)
        {
            // The console's streams take some milliseconds to open (the terminal's settings, the encoding); the
            // check writes to them only at its end, so they are opened on a worker meanwhile.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { _ = Console.Out; _ = Console.Error; }, null);
            // With a time server set, the check goes on to the start button (start-up's whole chain).
            string? timeUrl = StorePaths.SystemEnvironment(NetworkTime.TimeUrlSetting);
            if (noProfile is not null) Console.Error.WriteLine("warning: " + noProfile);
            return Check(new ConsoleWriter(() => Console.Out), new ConsoleWriter(() => Console.Error), timeUrl: string.IsNullOrWhiteSpace(timeUrl) ? null : timeUrl);
        }

        // Measuring start-up: the window closes itself once the start button is drawn, and says when that was.
        bool quitAtStart = line.QuitAtStartButton;
        var env = StorePaths.SystemEnvironment;
        var clock = new StopwatchClock();
        var log = new Log(() => clock.Seconds);
        using var logFile = new LogFileSink(GameNames.StateFolder(env), fileName: GameNames.Names.LogFileName);
        log.AddSink(logFile);
        var console = new ConsoleLogSink { MinimumLevel = LogLevel.Warning };
        log.AddSink(console);
        if (logFile.Failure is { } why) log.Warning("log file unavailable: " + why);
        var deviceClock = new SystemDeviceClock();
        var startedAt = TimeZoneInfo.ConvertTime(new DateTimeOffset(deviceClock.UtcNow), deviceClock.LocalZone);
        log.Info(VersionLine() + ", started " + startedAt.ToString("yyyy-MM-dd HH:mm:ss zzz", System.Globalization.CultureInfo.InvariantCulture));
        log.Info($"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
                 $"({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
        log.Info("data folder: " + GameNames.DataFolder(env));
        if (noProfile is not null) log.Warning(noProfile);

        // A save imported from the settings screen closes the game; it is imported here, as --import-save does,
        // and the game starts again on it.
        while (true)
        {
            int? stopped = RunWindow(env, log, logFile, console, quitAtStart, clock, line.Developer, line.Language);
            if (stopped is { } code) return code;
            string? chosen = SaveTransfer.TakePendingImport();
            App.Reset();
            if (chosen is null) break;
            var outcome = SaveTransfer.ImportChosen(chosen, GameNames.DataFolder(env));
            log.Info($"the game starts again after importing {chosen}: " + (outcome.Refusal == ImportRefusal.None ? "done" : $"refused ({outcome.Refusal}: {outcome.Detail})"));
        }
        return GameManager.ExitCode;
    }

    // One run of the game in its window; null when it ended normally, else the exit code it stopped with.
    private static int? RunWindow(Func<string, string?> env, Log log, LogFileSink logFile, ConsoleLogSink console, bool quitAtStart, StopwatchClock clock, bool developer,
        eLanguage? language)
    {
        DeveloperAccess.Enabled = developer;
        string settingsFile = Path.Combine(GameNames.ConfigFolder(env), GameWindowSettings.SettingsFile);
        GameWindowSettings.LoadOptions(settingsFile);
        // The save is read and checked, and the web client made, on a worker while the window and GL start.
        var dataFolder = GameNames.DataFolder(env);
        var settings = new Dictionary<string, string>();
        if (env(NetworkTime.TimeUrlSetting) is { Length: > 0 } url) settings[NetworkTime.TimeUrlSetting] = url;
        // The language: the command line's, else the one chosen in the settings, else the system locale's.
        settings[Lang.Setting] = Lang.Code(language ?? GameWindowSettings.SavedLanguage(settingsFile) ?? Lang.FromLocale(env));
        // The time request goes out from here too: it is start-up's longest wait, and the window takes a while to open.
        var reading = Task.Run(() =>
        {
            var client = new SystemHttpClient();
            NetworkTime.SendBeforeEngine(client, settings);
            return (Prefs: FilePrefsStore.Open(dataFolder, new SystemDeviceClock()), Http: client);
        });
        string windowFile = Path.Combine(GameNames.ConfigFolder(env), WindowFile);
        var geometry = ReadGeometry(windowFile);
        Exception? windowFailure = null;
        // After an import the window of the run before is still open, waiting for this one.
        if (!RaylibHost.WindowWaiting)
        {
            try { RaylibHost.OpenAhead(new RaylibWindowSpec(Title: GameNames.Names.WindowTitle, Geometry: geometry, Icons: WindowIcons())); }
            catch (Exception e) { windowFailure = e; }
        }

        var (prefs, http) = reading.GetAwaiter().GetResult();
        using var httpClient = http;
        if (prefs.LoadReport.Damaged)
        {
            log.Error(prefs.LoadReport.Problem ?? "the save could not be read");
            SaveNotices.StartReport = prefs.LoadReport;
        }
        if (windowFailure is not null)
        {
            // One line for the player on the terminal; the whole story in the log file.
            log.RemoveSink(console);
            log.Error("the game stopped: " + windowFailure);
            Console.Error.WriteLine("ShellWander: " + windowFailure.Message);
            FlushStore(prefs, log);
            return 1;
        }

        try
        {
            var last = RaylibHost.Run(new RaylibHostOptions
            {
                Http = http,
                Network = new SystemReachability(clock),
                Prefs = prefs,
                Log = log,
                Settings = settings,
                Geometry = geometry,
                Names = GameNames.Names,
                // Timing the quit: when the window went, on the system's monotonic clock (the bench reads it from another process).
                WindowClosed = quitAtStart ? () => Console.WriteLine($"window gone at {System.Diagnostics.Stopwatch.GetTimestamp()}") : null,
                CanvasAtWindowSize = true,
                KeepWindowOpen = () => SaveTransfer.PendingImport is not null,
            }, engine =>
            {
                App.Bind(engine);
                log.Info("graphics: " + (engine.Services.Graphics.Description is { Length: > 0 } gl ? gl : "unknown"));
                log.Info("sound: " + (engine.Audio.HasDevice ? engine.Audio.Backend.Status : "none, the game runs silent"));
                GameWindowSettings.Window = engine.Window;
                engine.Quitting += () => FlushStore(prefs, log);
                GameManager.LoadBootScene(engine);
                // Buffered entries reach the log file within a second even while nothing else is logged.
                double lastFlush = 0;
                engine.AddSystem(ShellWander.Engine.FramePhase.EndOfFrame, () =>
                {
                    if (clock.Seconds - lastFlush < 1) return;
                    lastFlush = clock.Seconds;
                    logFile.Flush();
                });
                if (quitAtStart) engine.AddSystem(ShellWander.Engine.FramePhase.EndOfFrame, () =>
                {
                    if (engine.QuitRequested || engine.Scenes.Find(StartButtonPath)?.ActiveInHierarchy != true) return;
                    Console.WriteLine($"start button drawn after {clock.Seconds * 1000:F0} ms of the window's clock");
                    engine.Quit();
                });
            });
            if (last is { } g) WriteGeometry(windowFile, g, log);
        }
        catch (Exception e)
        {
            log.Error("the game stopped: " + e);
            FlushStore(prefs, log);
            return 1;
        }
        return null;
    }

    /// <summary>
    /// Runs start-up headless on a scratch store until the tables are built or have failed (or, with
    /// <paramref name="timeUrl"/>, until the start button shows, asking that server for the time); writes the outcome
    /// and returns 0 on success, 1 with the reason otherwise. Gives up after <paramref name="limitSeconds"/> of real time.
    /// </summary>
    public static int Check(TextWriter output, TextWriter error, string? assetsRoot = null, string? timeUrl = null, double limitSeconds = 60)
    {
        // The web client makes its inner client on a worker (see SystemHttpClient).
        using var http = timeUrl is null ? null : new SystemHttpClient();
        App.Reset();
        var settings = timeUrl is null ? null : new Dictionary<string, string> { [NetworkTime.TimeUrlSetting] = timeUrl };
        // The time request is start-up's longest wait: it goes out before the engine is made.
        if (http is not null) NetworkTime.SendBeforeEngine(http, settings!);
        try
        {
            var host = new HeadlessHost(new HeadlessOptions
            {
                Prefs = new MemoryPrefsStore(),
                Reachability = timeUrl is null ? 0 : 2,
                Http = http,
                AssetsRoot = GameNames.AssetsRoot(assetsRoot),
                Settings = settings,
            });
            App.Bind(host.Engine);
            var boot = GameManager.LoadBootScene(host.Engine);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bool Done() => (boot.IsDone && boot.Error is not null) || host.Engine.FatalMessage is not null
                || (GameManager.Exists && (GameManager.inst.ConfigFailure is not null || GameManager.inst.StartupFailure is not null ||
                (timeUrl is null ? GameManager.inst.uiGameLoading?.configDone == true : StartButtonShown(host))));
            while (!Done() && watch.Elapsed.TotalSeconds < limitSeconds)
            {
                host.Step();
                // The time request answers on another thread: give it the processor between frames.
                if (timeUrl is not null) Thread.Yield();
            }
            if (!GameManager.Exists)
            {
                error.WriteLine("start-up did not begin: the boot scene did not load" + (boot.Error is { } why ? ": " + why : ""));
                return 1;
            }
            if (host.Engine.FatalMessage is { } fatal) { error.WriteLine(fatal); return 1; }
            if (GameManager.inst.ConfigFailure is { } failure) { error.WriteLine(failure.Message); return 1; }
            if (GameManager.inst.StartupFailure is { } stopped) { error.WriteLine("start-up stopped: " + stopped); return 1; }
            if (GameManager.inst.uiGameLoading?.configDone != true) { error.WriteLine("start-up did not reach the end of the tables"); return 1; }
            if (timeUrl is null)
            {
                // Offline the start-up stops before the world scene; its text is read here so a broken one is caught.
                if (WorldSceneProblem(host.Engine.Services.AssetsRoot) is { } scene) { error.WriteLine(scene); return 1; }
                if (!TextsInBothLanguages(error)) return 1;
                output.WriteLine("the tables were built");
                return 0;
            }
            if (!StartButtonShown(host)) { error.WriteLine("start-up did not reach the start button (is the time server at " + timeUrl + " answering?)"); return 1; }
            if (!TextsInBothLanguages(error)) return 1;
            output.WriteLine("the tables were built; the start button shows");
            return 0;
        }
        finally
        {
            App.Reset();
        }
    }

    // Start-up shows the Chinese where a text lacks its English; the check does not let that pass.
    private static bool TextsInBothLanguages(TextWriter error)
    {
        if (!ConfigManager.IsLoaded || ConfigManager.CheckTexts(ConfigManager.Configs) is not { Count: > 0 } problems) return true;
        foreach (var problem in problems) error.WriteLine(problem);
        error.WriteLine($"{problems.Count} text problem{(problems.Count == 1 ? "" : "s")}: every shown text needs Chinese and English with the same placeholders (docs/content.md)");
        return false;
    }

    /// <summary>The program's icon files in the sizes a window system shows (drawn by the art tool).</summary>
    public static IReadOnlyList<string> WindowIcons()
    {
        string folder = Path.Combine(GameNames.AssetsRoot(), "Icons");
        return new[] { 16, 32, 48, 64, 128 }.Select(n => Path.Combine(folder, $"shellwander-{n}.png")).ToArray();
    }

    /// <summary>"ShellWander 0.9.0 (commit 1a2b3c4d5e6f)": the build's version and the commit it was built from, when known.</summary>
    public static string VersionLine()
    {
        string informational = typeof(Program).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown";
        int plus = informational.IndexOf('+');
        if (plus < 0) return "ShellWander " + informational;
        string commit = informational[(plus + 1)..];
        return $"ShellWander {informational[..plus]} (commit {commit[..Math.Min(12, commit.Length)]})";
    }

    // The world scene as the start-up will read it: null when it reads, else what is wrong with it.
    private static string? WorldSceneProblem(string assetsRoot)
    {
        string path = Path.Combine(assetsRoot, "Res", "Scenes", CSceneManager.GameSceneName + ShellWander.Engine.Assets.AssetAddress.SceneExtension);
        try
        {
            ShellWander.Engine.Templates.Template.Parse(File.ReadAllText(path), path, isScene: true);
            return null;
        }
        catch (ShellWander.Engine.Templates.TemplateException e) { return "the world scene could not be read: " + e.Message; }
        catch (IOException e) { return "the world scene could not be read: " + e.Message; }
    }

    private static string? StartJitProfile(string name)
    {
        try { return StartupJitProfile.Start(GameNames.CacheFolder(StorePaths.SystemEnvironment), name); }
        catch (InvalidOperationException e) { return "no start-up profile: " + e.Message; }
    }

    private const string StartButtonPath = "GameManager/UICanvas/UIGameLoading/StartGameBtn";

    private static bool StartButtonShown(HeadlessHost host) => host.Engine.Scenes.Find(StartButtonPath)?.ActiveInHierarchy == true;

    /// <summary>The window geometry kept in <paramref name="file"/>, or null when there is none or it is unreadable.</summary>
    public static WindowGeometry? ReadGeometry(string file)
    {
        try { return File.Exists(file) ? WindowGeometry.Parse(File.ReadAllText(file)) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps <paramref name="g"/> in <paramref name="file"/> (written beside, then moved over the old one).</summary>
    public static void WriteGeometry(string file, WindowGeometry g, Log? log = null)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + ".tmp";
            File.WriteAllText(temp, g.ToString());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("the window's place could not be kept: " + e.Message);
        }
    }

    private static void FlushStore(IPrefsStore prefs, Log log)
    {
        try { prefs.Flush(); }
        catch (IOException e) { log.Error("the save could not be written: " + e.Message); }
    }

    /// <summary>A console stream taken when something is first written to it.</summary>
    private sealed class ConsoleWriter(Func<TextWriter> open) : TextWriter
    {
        private TextWriter? _stream;

        private TextWriter Stream => _stream ??= open();

        public override System.Text.Encoding Encoding => Stream.Encoding;

        public override void Write(char value) => Stream.Write(value);

        public override void Write(string? value) => Stream.Write(value);

        public override void WriteLine(string? value) => Stream.WriteLine(value);

        public override void Flush() => _stream?.Flush();
    }
}
