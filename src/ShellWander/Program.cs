using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Timing;

namespace ShellWander;

/// <summary>Starts the window host with the game's services and opens the first screen.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var env = StorePaths.SystemEnvironment;
        var clock = new StopwatchClock();
        var log = new Log(() => clock.Seconds);
        using var logFile = new LogFileSink(StorePaths.StateFolder(env));
        log.AddSink(logFile);
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        if (logFile.Failure is { } why) log.Warning("log file unavailable: " + why);

        var prefs = FilePrefsStore.Open(StorePaths.DataFolder(env), new SystemDeviceClock());
        string? notice = null;
        if (prefs.LoadReport.Damaged)
        {
            log.Error(prefs.LoadReport.Problem ?? "the save could not be read");
            notice = prefs.LoadReport.Message;
        }

        var settings = new Dictionary<string, string>();
        if (env(NetworkTime.TimeUrlSetting) is { Length: > 0 } url) settings[NetworkTime.TimeUrlSetting] = url;

        using var http = new SystemHttpClient();
        try
        {
            RaylibHost.Run(new RaylibHostOptions
            {
                Http = http,
                Network = new SystemReachability(clock),
                Prefs = prefs,
                Log = log,
                Settings = settings,
            }, engine =>
            {
                App.Bind(engine);
                engine.Quitting += () => FlushStore(prefs, log);
                FirstScreen.Open(engine, notice);
            });
        }
        catch (Exception e)
        {
            log.Error("the game stopped: " + e);
            FlushStore(prefs, log);
            return 1;
        }
        return 0;
    }

    private static void FlushStore(IPrefsStore prefs, Log log)
    {
        try { prefs.Flush(); }
        catch (IOException e) { log.Error("the save could not be written: " + e.Message); }
    }
}
