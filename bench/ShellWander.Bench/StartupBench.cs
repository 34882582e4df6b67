using System.Diagnostics;
using System.Net;

namespace ShellWander.Bench;

/// <summary>
/// Cold start to the start button, in fresh processes: the game headless (<c>--check</c> with a local time server)
/// and in the window (<c>--quit-at-start-button</c>, when a display is set), against a bare hello program of the
/// same build, run the same number of times side by side.
/// </summary>
public static class StartupBench
{
    public static void Run()
    {
        const int runs = 5;
        string game = typeof(ShellWander.Program).Assembly.Location;
        string hello = Path.Combine(AppContext.BaseDirectory, "Hello.dll");
        using var server = TimeServer.Start(out string url);
        string scratch = Directory.CreateTempSubdirectory("sw-bench-start-").FullName;
        var env = new Dictionary<string, string>
        {
            ["SHELLWANDER_TIME_URL"] = url,
            ["XDG_DATA_HOME"] = Path.Combine(scratch, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(scratch, "state"),
            ["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config"),
        };

        var helloMs = Times(runs, hello, "", env);
        var headlessMs = Times(runs, game, "--check", env);
        Report("bare hello", helloMs, helloMs);
        Report("headless to start button", headlessMs, helloMs);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Report("window to start button", Times(runs, game, "--quit-at-start-button", env), helloMs);
        else
            Console.WriteLine("window to start button: skipped (no DISPLAY)");
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    private static void Report(string what, List<double> ms, List<double> hello)
    {
        double median = Median(ms), baseline = Median(hello);
        Console.WriteLine($"{what,-28} median {median,7:F0} ms  min {ms.Min(),7:F0} ms  = {median / baseline:F2}x hello");
    }

    private static List<double> Times(int runs, string dll, string args, Dictionary<string, string> env)
    {
        var list = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var (k, v) in env) psi.Environment[k] = v;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            watch.Stop();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} exited {p.ExitCode}: {output}{error}");
            list.Add(watch.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>A web server on a free local port whose every answer carries the Date header the game reads.</summary>
    private sealed class TimeServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public static TimeServer Start(out string url)
        {
            for (int port = 18200; ; port++)
            {
                var s = new TimeServer();
                try
                {
                    s._listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                    s._listener.Start();
                    url = $"http://127.0.0.1:{port}/";
                    s.Serve();
                    return s;
                }
                catch (HttpListenerException) when (port < 18300) { s._listener.Close(); }
            }
        }

        private async void Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
