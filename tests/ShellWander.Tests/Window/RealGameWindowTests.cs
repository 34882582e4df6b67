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
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string log = Path.Combine(scratch, "state", "ShellWander", "ShellWander.log");
            // Every step waits on what the game says it shows (its log names each window as it opens and closes).
            bool Logged(string line) => File.Exists(log) && ReadShared(log).Contains(line);
            int Count(string line) => File.Exists(log) ? ReadShared(log).Split('\n').Count(l => l.Contains(line)) : 0;
            WaitFor(() => Logged("scene load complete"), 60, "the world scene to load (see " + log + ")");
            var window = new ExternalWindow("ShellWander");

            Shot("1-loading");
            // The start button: pressed until the first dialogue opens (the first press may come before it shows).
            WaitFor(() =>
            {
                if (Logged("window open: UIDialogue")) return true;
                window.Press(new Vector2(540, 220));
                return WaitUntil(() => Logged("window open: UIDialogue"), 2);
            }, 30, "the first dialogue after the start button");
            Shot("2-started");
            // The tutorial's first dialogue: a press finishes a line being typed or turns the page.
            WaitFor(() =>
            {
                window.Press(new Vector2(540, 1200));
                return WaitUntil(() => Logged("window closed: UIDialogue"), 0.6);
            }, 60, "the first dialogue to be read to its end");
            WaitFor(() => Logged("window open: UIGetReward"), 15, "the first reward");
            Shot("3-read");
            WaitFor(() =>
            {
                window.Press(new Vector2(540, 200)); // the blank below the reward panel closes it
                return WaitUntil(() => Logged("window closed: UIGetReward"), 1.5);
            }, 20, "the reward to close");
            Shot("4-before-drag");

            window.Drag(new Vector2(540, 800), new Vector2(900, 800), holdSeconds: 1.5);
            Shot("5-after-drag");

            // Escape twice asks whether to leave; confirming ends the game, and the save is on disk.
            int prompts = Count("window open: UIPrompt");
            WaitFor(() =>
            {
                window.Key("Escape");
                window.Key("Escape");
                return WaitUntil(() => Count("window open: UIPrompt") > prompts, 2);
            }, 20, "the quit question");
            Shot("6-quit-prompt");
            WaitFor(() =>
            {
                window.Press(new Vector2(715, 820)); // the prompt's confirm button
                return game.WaitForExit(3000);
            }, 20, "the game to end after the quit question was confirmed");
            Assert.Equal(0, game.ExitCode);

            var saved = ReadSavedPosition(Path.Combine(scratch, "data", "ShellWander"));
            Assert.NotNull(saved);
            Assert.True(saved!.Value.X > -70f, $"the tortoise was saved at {saved} after a drag to the right from the start at (-78, -112)");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
            if (Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots && File.Exists(Path.Combine(scratch, "state", "ShellWander", "ShellWander.log")))
                File.Copy(Path.Combine(scratch, "state", "ShellWander", "ShellWander.log"), Path.Combine(shots, "game.log"), overwrite: true);
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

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
        try
        {
            using var p = Process.Start(new ProcessStartInfo("import", $"-window root {Path.Combine(folder, name + ".png")}") { UseShellExecute = false, RedirectStandardError = true });
            p?.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        if (!WaitUntil(condition, seconds)) throw new TimeoutException("gave up waiting for " + what);
    }

    // Polls the condition (a look at another process's state) until it holds or the time is up.
    private static bool WaitUntil(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Another process's window, found by name, driven with xdotool at canvas points through its letterbox.</summary>
    private sealed class ExternalWindow
    {
        private readonly string _id;
        private readonly int _x, _y, _w, _h;

        public ExternalWindow(string name)
        {
            string id = "";
            WaitFor(() => (id = Xdo("search", "--onlyvisible", "--name", name).Split('\n')[0].Trim()).Length > 0, 30, "the game window");
            _id = id;
            foreach (var line in Xdo("getwindowgeometry", "--shell", _id).Split('\n'))
            {
                var kv = line.Split('=');
                if (kv.Length != 2) continue;
                int v = int.Parse(kv[1]);
                switch (kv[0]) { case "X": _x = v; break; case "Y": _y = v; break; case "WIDTH": _w = v; break; case "HEIGHT": _h = v; break; }
            }
        }

        private (int X, int Y) Screen(Vector2 canvas)
        {
            var box = CanvasSpace.Letterbox(_w, _h, out float scale);
            return ((int)(_x + box.X + canvas.X * scale), (int)(_y + box.Y + (CanvasSpace.Height - canvas.Y) * scale));
        }

        public void Press(Vector2 canvas)
        {
            var (x, y) = Screen(canvas);
            Xdo("mousemove", x.ToString(), y.ToString());
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
        }

        public void Key(string key)
        {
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
                Xdo("mousemove", (x0 + (x1 - x0) * i / 10).ToString(), (y0 + (y1 - y0) * i / 10).ToString());
            }
            Thread.Sleep((int)(holdSeconds * 1000));
            Xdo("mouseup", "1");
        }
    }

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

    /// <summary>
    /// A web server on whatever free local port the system gives, whose answers carry the Date header the game's
    /// clock reads. One answer per connection, then the connection closes.
    /// </summary>
    private sealed class DateServer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public DateServer()
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Serve();
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                System.Net.Sockets.TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or OperationCanceledException) { return; }
                _ = Answer(client);
            }
        }

        private static async Task Answer(System.Net.Sockets.TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var request = new System.Text.StringBuilder();
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer);
                        if (n == 0) return;
                        request.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    string date = DateTime.UtcNow.ToString("r", System.Globalization.CultureInfo.InvariantCulture);
                    var answer = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nDate: {date}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(answer);
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
