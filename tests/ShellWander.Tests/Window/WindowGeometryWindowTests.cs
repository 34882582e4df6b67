/*
 * Opens real Raylib windows from a given geometry and checks what the window then reports about
 * its place, size and fullscreen state. Each test builds its own host, with an offline network and
 * a store in memory, and changes the window through host.Engine.Window. Requests and readings are
 * separated by RunFrames, so geometry is compared only after the window has run some frames. The
 * WindowFact attribute skips these tests where DISPLAY is unset.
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
        // Position and size are four different numbers, so a swapped axis or a size taken for a
        // position cannot pass unnoticed.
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
            // LastGeometry is read after the host has shut down but while the variable is still in
            // scope, hence the explicit call. The using block disposes the host a second time, so
            // Dispose has to tolerate being repeated.
            host.Dispose();
            last = host.LastGeometry;
        }
        // The position comes from the opening geometry, the size from the later SetSize and the
        // flag from going fullscreen.
        Assert.Equal(new WindowGeometry(50, 60, 450, 800, true), last);
    }

    [WindowFact]
    public void The_usable_area_is_read_from_the_desktop_and_a_window_moved_into_it_stays_there()
    {
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Http = new OfflineHttpClient(),
            Network = new FixedReachability(),
            Prefs = new MemoryPrefsStore(),
            Log = new Log(),
            VSync = false,
            Geometry = new WindowGeometry(10, 10, 300, 500, false),
        });
        host.RunFrames(3);
        var window = host.Engine.Window;
        var area = window.UsableArea;
        // Asking the desktop (its work area, the frame round this window) neither fails nor ends the game.
        Assert.True(area.Width >= 300 && area.Height >= 500 && area.X >= 0 && area.Y >= 0, $"usable area {area}");
        Assert.False(area.Fullscreen);

        // Offsets are taken from the area's own corner because the desktop may reserve space at
        // its left or top edge; 40 and 30 differ so that the axes cannot be confused.
        window.SetPosition(area.X + 40, area.Y + 30);
        host.RunFrames(3);
        Assert.Equal((area.X + 40, area.Y + 30), (window.Geometry.X, window.Geometry.Y));
    }
}
