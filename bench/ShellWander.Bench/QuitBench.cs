using System.Diagnostics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// The quit as the player meets it: the game in its window (with the default sound device, if there is one) in
/// play, the close button pressed; how long until the last save is done, the window is gone and the sound device
/// is closed. Then the whole game as a process, started and quit the way a player does, without a sound device:
/// how long the process lives on after its window is gone. Needs a display; a sound server (e.g. PulseAudio with a
/// null sink) makes the device part real.
/// </summary>
public static class QuitBench
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("quit: skipped (no DISPLAY)");
            return;
        }
        InProcess();
        ProcessExit();
        InPlayExit();
    }

    /// <summary>
    /// The game's program started plainly with no sound device, the start button clicked, a moment in play, then the
    /// window's close button (the window system's close message, sent as a window manager sends it). The window's
    /// end is seen on the bench's own connection to the X server; then the process's end. Needs xdotool.
    /// </summary>
    public static void InPlayExit(int runs = 4)
    {
        string game = typeof(ShellWander.Program).Assembly.Location;
        using var server = StartupBench.TimeServer.Start(out string url);
        var closeToGone = new List<double>();
        var goneToExit = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string scratch = Directory.CreateTempSubdirectory("sw-quit-play-").FullName;
            try
            {
                var psi = NoSoundGame(game, "", url, scratch);
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                string log = Path.Combine(scratch, "state", "ShellWander", "ShellWander.log");
                ulong window = ulong.Parse(Xdotool("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString()).Split('\n')[0]);
                using var x = new XWatch(window);
                bool InLog(string text) => File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal);
                WaitFor(() => InLog("scene load complete"), 30, "the start screen", p);
                Thread.Sleep(500);
                // Until the main screen is up: the start button takes a click once it shows.
                WaitFor(() =>
                {
                    Xdotool("mousemove", "--window", window.ToString(), "254", "794", "click", "1");
                    Thread.Sleep(400);
                    return InLog("window open: UIMain");
                }, 30, "the main screen", p);
                Thread.Sleep(2000);
                long close = Stopwatch.GetTimestamp();
                x.SendClose();
                long gone = x.WaitGone(TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("the window did not go within 10 s of its close button");
                if (!p.WaitForExit(20_000)) { p.Kill(); throw new InvalidOperationException("the game did not exit within 20 s of its close button"); }
                long exited = Stopwatch.GetTimestamp();
                if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited {p.ExitCode}: {output.Result}{errors.Result}");
                closeToGone.Add(Stopwatch.GetElapsedTime(close, gone).TotalMilliseconds);
                goneToExit.Add(Stopwatch.GetElapsedTime(gone, exited).TotalMilliseconds);
            }
            finally
            {
                try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
            }
        }
        Console.WriteLine($"quit in play, whole process without a sound device ({runs} runs): close button to window gone median {Median(closeToGone):F0} ms, " +
                          $"window gone to process exited median {Median(goneToExit):F0} ms, max {goneToExit.Max():F0} ms (goal <= 300 ms); " +
                          $"runs: {string.Join(", ", goneToExit.Select(g => g.ToString("F0")))}");
    }

    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    private static void WaitFor(Func<bool> condition, double seconds, string what, Process p)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (p.HasExited) throw new InvalidOperationException($"the game exited ({p.ExitCode}) before {what}");
            if (watch.Elapsed.TotalSeconds > seconds) { p.Kill(); throw new InvalidOperationException($"no {what} after {seconds} s"); }
            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " did not answer"); }
        return output.Trim();
    }

    /// <summary>The game as a player starts it, in <paramref name="scratch"/>'s folders, where no sound device can be opened.</summary>
    private static ProcessStartInfo NoSoundGame(string game, string args, string timeUrl, string scratch)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{game}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        string noAlsa = Path.Combine(scratch, "no-alsa.conf");
        File.WriteAllText(noAlsa, "");
        psi.Environment["SHELLWANDER_TIME_URL"] = timeUrl;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(scratch, "no-pulse-here");
        psi.Environment["ALSA_CONFIG_PATH"] = noAlsa;
        foreach (var (k, sub) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache") })
            psi.Environment[k] = Path.Combine(scratch, sub);
        return psi;
    }

    /// <summary>The bench's own X connection to one window: the close message a window manager sends, and the window's end.</summary>
    private sealed class XWatch : IDisposable
    {
        private const long StructureNotifyMask = 1L << 17;
        private const int DestroyNotify = 17, UnmapNotify = 18, ClientMessage = 33;
        private readonly IntPtr _display;
        private readonly ulong _window;

        public XWatch(ulong window)
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display cannot be opened");
            _window = window;
            XSelectInput(_display, (UIntPtr)window, (IntPtr)StructureNotifyMask);
            XFlush(_display);
        }

        /// <summary>WM_PROTOCOLS / WM_DELETE_WINDOW, as the close button of a window manager's frame sends it.</summary>
        public unsafe void SendClose()
        {
            var e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = ClientMessage;
            *(ulong*)(e + 32) = _window;
            *(ulong*)(e + 40) = (ulong)XInternAtom(_display, "WM_PROTOCOLS", false);
            *(int*)(e + 48) = 32;
            *(long*)(e + 56) = (long)(ulong)XInternAtom(_display, "WM_DELETE_WINDOW", false);
            XSendEvent(_display, (UIntPtr)_window, false, IntPtr.Zero, (IntPtr)e);
            XFlush(_display);
        }

        /// <summary>The monotonic time the window was unmapped or destroyed, or null after <paramref name="limit"/>.</summary>
        public unsafe long? WaitGone(TimeSpan limit)
        {
            var e = stackalloc byte[192];
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < limit)
            {
                while (XPending(_display) > 0)
                {
                    XNextEvent(_display, (IntPtr)e);
                    int type = *(int*)e;
                    if ((type == UnmapNotify || type == DestroyNotify) && *(ulong*)(e + 40) == _window) return Stopwatch.GetTimestamp();
                }
                Thread.Sleep(1);
            }
            return null;
        }

        public void Dispose() => XCloseDisplay(_display);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, UIntPtr window, IntPtr mask);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr e);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, UIntPtr window, bool propagate, IntPtr mask, IntPtr e);
        [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
        private static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    }

    /// <summary>
    /// The game's own program (<c>--quit-at-start-button</c>) in fresh processes with no sound device (no sound
    /// server is reachable and ALSA is given an empty configuration): from the moment it says its window is gone
    /// (the monotonic clock both processes share) to the moment the process has exited. Goal: at most 300 ms.
    /// </summary>
    public static void ProcessExit(int runs = 6)
    {
        string game = typeof(ShellWander.Program).Assembly.Location;
        using var server = StartupBench.TimeServer.Start(out string url);
        string scratch = Directory.CreateTempSubdirectory("sw-quit-exit-").FullName;
        var gone = new List<double>();
        try
        {
            for (int i = 0; i < runs; i++)
            {
                var psi = NoSoundGame(game, "--quit-at-start-button", url, scratch);
                using var p = Process.Start(psi)!;
                var errors = p.StandardError.ReadToEndAsync();
                long? windowGone = null;
                var seen = new System.Text.StringBuilder();
                string? line;
                while ((line = p.StandardOutput.ReadLine()) is not null)
                {
                    seen.AppendLine(line);
                    const string marker = "window gone at ";
                    if (line.StartsWith(marker, StringComparison.Ordinal) && long.TryParse(line[marker.Length..], out long t)) windowGone = t;
                }
                p.WaitForExit();
                long exited = Stopwatch.GetTimestamp();
                if (p.ExitCode != 0 || windowGone is null)
                    throw new InvalidOperationException($"the game exited {p.ExitCode} without saying its window was gone: {seen}{errors.Result}");
                gone.Add(Stopwatch.GetElapsedTime(windowGone.Value, exited).TotalMilliseconds);
                if (i == 0 && File.ReadAllText(Directory.GetFiles(Path.Combine(scratch, "state"), "*.log", SearchOption.AllDirectories)[0]) is { } log
                    && log.Split('\n').FirstOrDefault(l => l.Contains("sound:", StringComparison.Ordinal)) is { } soundLine)
                    Console.WriteLine("  " + soundLine.Trim());
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
        var sorted = gone.Order().ToList();
        // The first run starts without a start-up profile and writes one; it is kept in the figures all the same.
        Console.WriteLine($"quit, whole process without a sound device (window gone to process exited, {runs} runs): median {sorted[sorted.Count / 2]:F0} ms, " +
                          $"min {sorted[0]:F0} ms, max {sorted[^1]:F0} ms (goal <= 300 ms); runs: {string.Join(", ", gone.Select(g => g.ToString("F0")))}");
    }

    private static void InProcess()
    {
        var runs = new List<(double Handlers, double Window, double Sound)>();
        for (int i = 0; i < 5; i++)
        {
            App.Reset();
            string folder = Directory.CreateTempSubdirectory("sw-quit-bench-").FullName;
            try
            {
                var host = PlayBench.GameWindow("quit bench", FilePrefsStore.Open(folder), vsync: true);
                string sound = host.Audio.Status;
                var prefs = (FilePrefsStore)host.Engine.Services.Prefs;
                host.Run(engine =>
                {
                    App.Bind(engine);
                    engine.Quitting += () => prefs.Flush();
                    GameManager.LoadBootScene(engine);
                    var watch = Stopwatch.StartNew();
                    engine.AddSystem(ShellWander.Engine.FramePhase.EndOfFrame, () =>
                    {
                        // In play for a moment, then the close button.
                        if (UIManager.Inst.IsInit && UIManager.Inst.GetOpenWindow<UIMain>() is not null && watch.Elapsed.TotalSeconds > 1) host.RequestClose();
                        else if (GameManager.Exists && engine.Scenes.Find("GameManager/UICanvas/UIGameLoading/StartGameBtn")?.ActiveInHierarchy == true)
                            GameManager.inst.StartGame(GameManager.inst.uiGameLoading!.CloseLoadPanel);
                        if (watch.Elapsed.TotalSeconds > 60) host.RequestClose();
                    });
                });
                var t = host.QuitTimes!.Value;
                runs.Add((t.Handlers, t.WindowGone, t.SoundClosed));
                if (i == 0) Console.WriteLine($"  sound: {sound}");
            }
            finally
            {
                App.Reset();
                Directory.Delete(folder, recursive: true);
            }
        }
        double Median(Func<(double Handlers, double Window, double Sound), double> f) => runs.Select(f).Order().ElementAt(runs.Count / 2) * 1000;
        Console.WriteLine($"quit (close button to ..., median of {runs.Count}): last save done {Median(r => r.Handlers):F1} ms, " +
                          $"window gone {Median(r => r.Window):F1} ms (goal <= 100 ms), sound device closed {Median(r => r.Sound):F1} ms");
    }
}
