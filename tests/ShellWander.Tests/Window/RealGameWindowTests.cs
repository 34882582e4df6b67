/*
 * Plays the shipped game from outside, as a separate process, and judges it by its log, its exit
 * code and its save. The date server must be listening before the game starts, because its address
 * is handed over in the environment. The window is looked up only after the log reports a loaded
 * scene, then driven by timed xdotool calls, since the test cannot see the game's frames. Page
 * lengths for those timings come from the same config tables, loaded headless in the test process.
 * The save is read after the game has exited.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;

namespace ShellWander.Tests.Window;

/// <summary>
/// The real executable in its own process: a scratch save, a local time server, the real mouse through xdotool.
/// A player presses the start button, reads the first dialogue, closes its reward and drags on the map; the saved
/// place of the tortoise shows it rode away from where a new game starts.
/// </summary>
public class RealGameWindowTests
{
    [RealMouseFact]
    public void The_game_started_from_its_executable_rides_the_tortoise_on_a_real_mouse_drag()
    {
        string scratch = Directory.CreateTempSubdirectory("sw-real-").FullName;
        using var server = new DateServer();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameManager).Assembly.Location);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache");
        psi.Environment["SHELLWANDER_TIME_URL"] = server.Url;
        using var game = Process.Start(psi)!;
        // The output is not needed, but it has to be drained: a full pipe would stall the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string log = Path.Combine(scratch, "state", "ShellWander", "ShellWander.log");
            WaitFor(() => File.Exists(log) && ReadShared(log).Contains("scene load complete"), 60, "the world scene to load (see " + log + ")");
            // Reads the window's place and size once, so it is made only after the scene has
            // loaded.
            var window = new ExternalWindow("ShellWander");
            Thread.Sleep(500);

            Shot("1-loading");
            // Points are in canvas units with y counted up from the bottom, so 220 is low on the
            // screen.
            window.Press(new Vector2(540, 220)); // the start button
            Thread.Sleep(3000);
            Shot("2-started");
            // The tutorial's first dialogue: one press per page, each after its line has typed out.
            var first = FirstDialoguePages();
            foreach (int length in first)
            {
                // Waits 700 ms plus 60 ms for each character: a page of 20 characters gets 1900
                // ms. A press that came too early would put the presses out of step with the
                // pages.
                Thread.Sleep(700 + length * 60);
                window.Press(new Vector2(540, 1200));
            }
            Thread.Sleep(1500);
            Shot("3-read");
            window.Press(new Vector2(540, 200)); // the blank below the reward panel closes it
            Thread.Sleep(1500);
            Shot("4-before-drag");

            // Goes 360 canvas units straight to the right, so the check below looks at X alone.
            window.Drag(new Vector2(540, 800), new Vector2(900, 800), holdSeconds: 1.5);
            Thread.Sleep(1000);
            Shot("5-after-drag");

            // Escape twice asks whether to leave; confirming ends the game, and the save is on disk.
            window.Key("Escape");
            // The pause keeps the two presses apart; the first only brings up the hint, the second
            // the question.
            Thread.Sleep(400);
            window.Key("Escape");
            Thread.Sleep(1200);
            Shot("6-quit-prompt");
            window.Press(new Vector2(715, 820)); // the prompt's confirm button
            // The game has to end by itself here; the kill below is for a run that failed earlier.
            Assert.True(game.WaitForExit(15_000), "the game did not end after the quit prompt was confirmed");
            Assert.Equal(0, game.ExitCode);

            var saved = ReadSavedPosition(Path.Combine(scratch, "data", "ShellWander"));
            Assert.NotNull(saved);
            // The start is at x = -78, so passing -70 asks for a ride of more than 8 units to the
            // right.
            Assert.True(saved!.Value.X > -70f, $"the tortoise was saved at {saved} after a drag to the right from the start at (-78, -112)");
        }
        finally
        {
            // Reached after a failed step too, when the game may still be running. Waiting for its
            // end lets go of the files before the folder is deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
            // The log lives in the scratch folder, so it is copied out before the delete.
            if (Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots && File.Exists(Path.Combine(scratch, "state", "ShellWander", "ShellWander.log")))
                File.Copy(Path.Combine(scratch, "state", "ShellWander", "ShellWander.log"), Path.Combine(shots, "game.log"), overwrite: true);
            // A file that cannot be deleted is ignored, so that cleaning up does not replace the
            // test's own result.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    // The lengths of the first main task's dialogue pages, in order.
    private static List<int> FirstDialoguePages()
    {
        var texts = ConfigFixture();
        return texts;
    }

    /// <summary>
    /// Builds the game's tables in this process and returns the text length of each page. App holds
    /// static state, so it is reset before the headless host is bound and again afterwards, even on
    /// failure.
    /// </summary>
    private static List<int> ConfigFixture()
    {
        App.Reset();
        var host = new ShellWander.Engine.Backends.Headless.HeadlessHost(new() { AssetsRoot = ShellWander.Engine.Assets.AssetFolders.Locate() });
        App.Bind(host.Engine);
        try
        {
            // The cache is keyed by file name without extension, "tbtask.json" under "tbtask", and
            // has to be filled before Init builds the tables.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ShellWander.Engine.Assets.AssetFolders.Locate(), "Res", "Configs"), "*.json"))
                AssetManager.cacheConfig[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
            ConfigManager.Init();
            var t = ConfigManager.Configs;
            var task = t.TBTask.Get(t.TBGlobalCfg.MainTaskStartId);
            var pages = new List<int>();
            // Follows NextId from page to page. A next id of zero or below, or one with no entry,
            // ends the chain, and the cap of 100 stops one that loops back on itself. A missing
            // first dialogue gives an empty list, so no page is pressed.
            for (var d = t.TBDialogue.GetOrDefault(task.Dialogue); d is not null && pages.Count < 100; d = d.NextId > 0 ? t.TBDialogue.GetOrDefault(d.NextId) : null)
                pages.Add(d.Content.Length);
            return pages;
        }
        finally
        {
            App.Reset();
        }
    }

    /// <summary>
    /// Gives null when the store has no position or one with fewer than two parts. A value of
    /// "-78,-112" becomes the vector (-78, -112); further parts are ignored.
    /// </summary>
    private static Vector2? ReadSavedPosition(string dataFolder)
    {
        // Read a copy: opening the store may tidy its folder, and the game still owns this one.
        string copy = Directory.CreateTempSubdirectory("sw-real-save-").FullName;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dataFolder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            var store = FilePrefsStore.Open(copy, new ShellWander.Engine.Timing.SystemDeviceClock());
            string text = store.GetString(UserPrefs.KeyOf(eDataKey.TortoisePos), "");
            var parts = text.Split(',');
            if (parts.Length < 2) return null;
            // The invariant culture keeps the dot as the decimal mark whatever the machine's
            // locale.
            return new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    // With SW_SHOTS set to a folder and ImageMagick's import on the machine, the screen is kept at each step to look at.
    private static void Shot(string name)
    {
        string? folder = Environment.GetEnvironmentVariable("SW_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        // Starting a program that is not installed throws Win32Exception, which is swallowed:
        // pictures are an extra and must not fail the test.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("import", $"-window root {Path.Combine(folder, name + ".png")}") { UseShellExecute = false, RedirectStandardError = true });
            p?.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing, so the reader has to allow that sharing or
        // the open could be refused.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Polls every 200 ms and throws once the time is up. The condition is checked before the
    /// clock, so it gets at least one try, and one that is true at the start returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("gave up waiting for " + what);
            Thread.Sleep(200);
        }
    }

    /// <summary>Another process's window, found by name, driven with xdotool at canvas points through its letterbox.</summary>
    private sealed class ExternalWindow
    {
        private readonly string _id;
        /// <summary>
        /// Taken once in the constructor; if the window moved or changed size afterwards, presses
        /// would land in the wrong place.
        /// </summary>
        private readonly int _x, _y, _w, _h;

        public ExternalWindow(string name)
        {
            string id = "";
            // The search prints one id per line and nothing while no window matches. The condition
            // keeps the first line in id as it checks, so the value is ready when the wait ends.
            WaitFor(() => (id = Xdo("search", "--onlyvisible", "--name", name).Split('\n')[0].Trim()).Length > 0, 30, "the game window");
            _id = id;
            // The output is made of lines such as "WIDTH=540". Lines that do not split into two
            // parts are skipped, and the keys not listed below are parsed but dropped.
            foreach (var line in Xdo("getwindowgeometry", "--shell", _id).Split('\n'))
            {
                var kv = line.Split('=');
                if (kv.Length != 2) continue;
                int v = int.Parse(kv[1]);
                switch (kv[0]) { case "X": _x = v; break; case "Y": _y = v; break; case "WIDTH": _w = v; break; case "HEIGHT": _h = v; break; }
            }
        }

        /// <summary>
        /// Turns a canvas point into a screen pixel, flipping y because the screen counts down from
        /// the top. With the window at (100, 50), a scale of 0.5, no bars and a canvas 1920 high,
        /// (540, 220) becomes x = 100 + 270 = 370 and y = 50 + 1700 * 0.5 = 900.
        /// </summary>
        private (int X, int Y) Screen(Vector2 canvas)
        {
            var box = CanvasSpace.Letterbox(_w, _h, out float scale);
            return ((int)(_x + box.X + canvas.X * scale), (int)(_y + box.Y + (CanvasSpace.Height - canvas.Y) * scale));
        }

        public void Press(Vector2 canvas)
        {
            var (x, y) = Screen(canvas);
            Xdo("mousemove", x.ToString(), y.ToString());
            // The pauses spread move, press and release over time, so the game's frames can see
            // the button held instead of meeting it all at once.
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
        }

        public void Key(string key)
        {
            // Keys go to the window that has the focus, not to the one under the pointer, so focus
            // is set first.
            Xdo("windowfocus", _id);
            Xdo("keydown", key);
            Thread.Sleep(80);
            Xdo("keyup", key);
        }

        public void Drag(Vector2 from, Vector2 to, double holdSeconds)
        {
            var (x0, y0) = Screen(from);
            var (x1, y1) = Screen(to);
            Xdo("mousemove", x0.ToString(), y0.ToString());
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            for (int i = 1; i <= 10; i++)
            {
                Thread.Sleep(50);
                // Multiplying before dividing keeps the steps true in whole numbers, and step 10
                // lands exactly on the end point. For a distance of 185, ten steps of 185 / 10 =
                // 18 would stop at 180.
                Xdo("mousemove", (x0 + (x1 - x0) * i / 10).ToString(), (y0 + (y1 - y0) * i / 10).ToString());
            }
            // The button stays down at the far point for this time, on top of the half second the
            // ten moves take.
            Thread.Sleep((int)(holdSeconds * 1000));
            Xdo("mouseup", "1");
        }
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns its raw output. The exit code is not looked
    /// at: a search that finds nothing comes back as empty text, which the window lookup takes as
    /// not there yet.
    /// </summary>
    private static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo(XMouse.Tool ?? "xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>A web server on a free local port whose answers carry the Date header the game's clock reads.</summary>
    private sealed class DateServer : IDisposable
    {
        private readonly HttpListener _listener;

        public DateServer()
        {
            // Tries ports upward from 18400. A refused start moves on to the next port, until at
            // 18500 the filter no longer matches and the exception leaves the constructor.
            for (int port = 18400; ; port++)
            {
                // A listener whose start failed (the port is taken) is disposed: each try needs a new one.
                var listener = new HttpListener();
                try
                {
                    listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                    listener.Start();
                    _listener = listener;
                    Url = $"http://127.0.0.1:{port}/";
                    break;
                }
                catch (HttpListenerException) when (port < 18500)
                {
                    listener.Close();
                }
            }
            // Runs alongside the test without being awaited, and only once _listener is set, since
            // the loop reads it straight away.
            _ = Serve();
        }

        public string Url { get; } = "";

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener breaks the pending wait with one of these exceptions, which
                // is the normal way for the loop to end.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // HttpListener adds the Date header to the response by itself, so an empty 200
                // answer is enough.
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
