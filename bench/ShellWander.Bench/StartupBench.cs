using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;

namespace ShellWander.Bench;

/// <summary>
/// Cold start to the start button, in fresh processes, paired runs (each round starts every program once, in turn,
/// so a busy spell weighs on all of them alike): the game headless (<c>--check</c> with a local time server) against
/// a bare hello program of the same build, in wall time and in CPU time (user plus system, of the whole process and
/// its threads); with a display, the game's window (<c>--quit-at-start-button</c>) against a bare Raylib-cs window
/// of the same build that opens at 540x960, draws three frames and closes, and against that window opening the
/// sound device as well (the game opens one too). Each program's first start runs on an empty cache folder, so the
/// game has no start-up profile yet (as on a player's first start); it is reported on its own, and the medians are
/// of the starts after it.
/// </summary>
public static class StartupBench
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private const int RusageChildren = -1;

    /// <summary>CPU time of every child process waited for so far (Linux); 0 where it cannot be read.</summary>
    private static double ChildrenCpuMs()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || getrusage(RusageChildren, out var u) != 0) return 0;
            return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicros + u.SystemMicros) / 1000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    private sealed record Starter(string What, string Dll, string Args, string Marker, string? Baseline);

    public static void Run()
    {
        const int runs = 7;
        string game = typeof(ShellWander.Program).Assembly.Location;
        string hello = Path.Combine(AppContext.BaseDirectory, "Hello.dll");
        string helloWindow = Path.Combine(AppContext.BaseDirectory, "HelloWindow.dll");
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
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var programs = new List<Starter>
        {
            new("bare hello", hello, "", "hello", null),
            new("headless to start button", game, "--check", "the start button shows", "bare hello"),
        };
        if (display)
        {
            programs.Add(new("bare window hello", helloWindow, "", "hello window drawn", null));
            programs.Add(new("bare window hello + sound", helloWindow, "--audio", "hello window drawn", "bare window hello"));
            programs.Add(new("window to start button", game, "--quit-at-start-button", "start button drawn", "bare window hello"));
            programs.Add(new("  the same, against + sound", game, "--quit-at-start-button", "start button drawn", "bare window hello + sound"));
        }
        var results = programs.ToDictionary(p => p.What, _ => new Runs([], [], []));
        for (int i = 0; i < runs; i++)
        {
            foreach (var p in programs)
            {
                // The second game-window line compares the same starts with another yardstick.
                if (p.What.StartsWith(' ')) continue;
                var r = Once(p.Dll, p.Args, p.Marker, env);
                var into = results[p.What];
                into.First.Add(r.First);
                into.Exit.Add(r.Exit);
                into.Cpu.Add(r.Cpu);
            }
        }
        if (display) results["  the same, against + sound"] = results["window to start button"];
        foreach (var p in programs) Report(p.What, results[p.What], p.Baseline is { } b ? results[b] : null);
        if (!display) Console.WriteLine("window to start button: skipped (no DISPLAY)");
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    private static void Report(string what, Runs runs, Runs? baseline)
    {
        List<double> Later(List<double> v) => v.Skip(1).ToList();
        double wall = Median(Later(runs.First)), cpu = Median(Later(runs.Cpu));
        string ratios = baseline is null ? "" :
            $"  = {wall / Median(Later(baseline.First)):F2}x wall, {cpu / Median(Later(baseline.Cpu)):F2}x CPU";
        Console.WriteLine($"{what,-28} median {wall,6:F0} ms wall {cpu,6:F0} ms CPU  (min {Later(runs.First).Min(),5:F0} ms){ratios}" +
                          $"  (first start {runs.First[0],4:F0} ms; then {Median(Later(runs.Exit)),4:F0} ms to exit)");
    }

    /// <summary>Per run: milliseconds to the line that says it got there, from there to the end of the process, and the process's CPU time.</summary>
    private sealed record Runs(List<double> First, List<double> Exit, List<double> Cpu);

    private static (double First, double Exit, double Cpu) Once(string dll, string args, string marker, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        double cpuBefore = ChildrenCpuMs();
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errorRead = p.StandardError.ReadToEndAsync();
        // Timed to the line that says it got there (hello's greeting, the check's verdict, the window's "start
        // button drawn"; the sound library may print before it), so closing down is not counted; the run must
        // still end well. The CPU time is the whole process's, closing down included.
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
        return (atFirstLine, watch.Elapsed.TotalMilliseconds - atFirstLine, ChildrenCpuMs() - cpuBefore);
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
