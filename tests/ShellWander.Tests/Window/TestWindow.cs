using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Window;

/// <summary>The real window the window tests open: 540x960, no vsync, offline, a store in memory.</summary>
public static class TestWindow
{
    public static RaylibHost Open() => new(new RaylibHostOptions
    {
        Http = new OfflineHttpClient(),
        Network = new FixedReachability(),
        Prefs = new MemoryPrefsStore(),
        Log = new Log(),
        VSync = false,
        WindowWidth = 540,
        WindowHeight = 960,
    });
}
