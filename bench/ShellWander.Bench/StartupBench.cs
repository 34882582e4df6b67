using System.Diagnostics;
using System.Net;

namespace ShellWander.Bench;

/// <summary>
/// Cold start to the start button, in fresh processes: the game headless (<c>--check</c> with a local time server)
/// and in the window (<c>--quit-at-start-button</c>, when a display is set), against a bare hello program of the
/// same build, run the same number of times side by side. Each program's first start runs on an empty cache folder,
/// so the game has no start-up profile yet (as on a player's first start); it is reported on its own, and the
/// medians are of the starts after it.
/// </summary>
public static class StartupBench
{
    public static void Run()
    {
        const int runs = 6;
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
            ["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache"),
        };

        var helloMs = Times(runs, hello, "", "hello", env);
        var headlessMs = Times(runs, game, "--check", "the start button shows", env);
        Report("bare hello", helloMs, helloMs);
        Report("headless to start button", headlessMs, helloMs);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Report("window to start button", Times(runs, game, "--quit-at-start-button", "start button drawn", env), helloMs);
        else
            Console.WriteLine("window to start button: skipped (no DISPLAY)");
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    private static void Report(string what, Runs runs, Runs hello)
    {
        var later = runs.First.Skip(1).ToList();
        double median = Median(later), baseline = Median(hello.First.Skip(1).ToList());
        Console.WriteLine($"{what,-28} median {median,7:F0} ms  min {later.Min(),7:F0} ms  = {median / baseline:F2}x hello  (first start {runs.First[0],4:F0} ms; then {Median(runs.Exit),4:F0} ms to exit)");
    }

    /// <summary>Per run: milliseconds to the first line of output, and from there to the end of the process.</summary>
    private sealed record Runs(List<double> First, List<double> Exit);

    private static Runs Times(int runs, string dll, string args, string marker, Dictionary<string, string> env)
    {
        var list = new Runs(new List<double>(), new List<double>());
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var (k, v) in env) psi.Environment[k] = v;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var errorRead = p.StandardError.ReadToEndAsync();
            // Timed to the line that says it got there (hello's greeting, the check's verdict, the window's "start
            // button drawn"; the sound library may print before it), so closing down is not counted; the run must
            // still end well.
            var seen = new System.Text.StringBuilder();
            string? line, first = null;
            double atFirstLine = 0;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                seen.AppendLine(line);
                if (first is null && line.Contains(marker, StringComparison.Ordinal)) { first = line; atFirstLine = watch.Elapsed.TotalMilliseconds; }
            }
            string output = seen.ToString();
            p.WaitForExit();
            watch.Stop();
            if (p.ExitCode != 0 || first is null) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} exited {p.ExitCode}: {output}{errorRead.Result}");
            list.First.Add(atFirstLine);
            list.Exit.Add(watch.Elapsed.TotalMilliseconds - atFirstLine);
        }
        return list;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>A web server on a free local port whose every answer carries the Date header the game reads.</summary>
    internal sealed class TimeServer : IDisposable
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
