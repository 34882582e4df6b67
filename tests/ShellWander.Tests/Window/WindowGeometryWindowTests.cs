/*
 * Opens a real window from a saved geometry and checks the place and size it reports while
 * windowed, after a resize, in fullscreen and once the host is closed. Frames are run after
 * opening and after each change, before the reported geometry is read.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Window;

public class WindowGeometryWindowTests
{
    [WindowFact]
    public void The_window_opens_where_it_was_left_and_reports_its_windowed_place_through_fullscreen()
    {
        var left = new WindowGeometry(50, 60, 400, 700, false);
        WindowGeometry? last;
        using (var host = new RaylibHost(new RaylibHostOptions
        {
            Http = new OfflineHttpClient(),
            Network = new FixedReachability(),
            Prefs = new MemoryPrefsStore(),
            Log = new Log(),
            VSync = false,
            Geometry = left,
        }))
        {
            host.RunFrames(3);
            var window = host.Engine.Window;
            Assert.Equal((400, 700), (window.Geometry.Width, window.Geometry.Height));
            Assert.Equal((50, 60), (window.Geometry.X, window.Geometry.Y));

            window.SetSize(450, 800);
            host.RunFrames(3);
            Assert.Equal((450, 800), (window.Geometry.Width, window.Geometry.Height));

            window.Fullscreen = true;
            host.RunFrames(3);
            Assert.True(window.Fullscreen);
            // While fullscreen the kept geometry is still the window the player had, marked fullscreen.
            Assert.Equal(new WindowGeometry(50, 60, 450, 800, true), window.Geometry);
            // LastGeometry is read after this explicit Dispose, so it covers what the host reports
            // once closed. The using block disposes the host again on leaving, so Dispose has to
            // tolerate a second call.
            host.Dispose();
            last = host.LastGeometry;
        }
        Assert.Equal(new WindowGeometry(50, 60, 450, 800, true), last);
    }
}
