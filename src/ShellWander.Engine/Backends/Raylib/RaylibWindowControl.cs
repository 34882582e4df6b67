using Raylib_cs;
using ShellWander.Engine.Platform;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Fullscreen as a borderless window over the monitor (F11 or <see cref="Fullscreen"/>), and the window's size.
/// Remembers the last windowed place and size, so the geometry kept between runs is the window the player left,
/// not the monitor it covered.
/// </summary>
internal sealed class RaylibWindowControl : IWindowControl
{
    public const int MinWidth = 180, MinHeight = 320;

    private WindowGeometry _windowed;

    public RaylibWindowControl() => _windowed = ReadWindowed();

    public bool Fullscreen
    {
        get => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            if (value) _windowed = ReadWindowed();
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }
    }

    public WindowGeometry Geometry => Fullscreen ? _windowed with { Fullscreen = true } : ReadWindowed();

    public void SetSize(int width, int height)
    {
        if (Fullscreen) Fullscreen = false;
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw > 0) width = Math.Min(width, mw);
        if (mh > 0) height = Math.Min(height, mh);
        Raylib_cs.Raylib.SetWindowSize(Math.Max(MinWidth, width), Math.Max(MinHeight, height));
        _windowed = ReadWindowed();
    }

    public void SetPosition(int x, int y)
    {
        if (Fullscreen) return;
        Raylib_cs.Raylib.SetWindowPosition(x, y);
        _windowed = ReadWindowed();
    }

    /// <summary>
    /// The current monitor, cut to the desktop's work area where the window manager publishes one
    /// (_NET_WORKAREA), less the window's frame where it publishes that (_NET_FRAME_EXTENTS).
    /// </summary>
    public WindowGeometry UsableArea
    {
        get
        {
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            var at = Raylib_cs.Raylib.GetMonitorPosition(monitor);
            int x0 = (int)at.X, y0 = (int)at.Y;
            int x1 = x0 + Math.Max(0, Raylib_cs.Raylib.GetMonitorWidth(monitor)), y1 = y0 + Math.Max(0, Raylib_cs.Raylib.GetMonitorHeight(monitor));
            if (x1 <= x0 || y1 <= y0) (x1, y1) = (x0 + Raylib_cs.Raylib.GetScreenWidth(), y0 + Raylib_cs.Raylib.GetScreenHeight());
            // The desktop is asked at most once a second (a new X connection each time).
            if (_desktopAge is null || _desktopAge.Elapsed.TotalSeconds > 1)
            {
                _desktop = ReadDesktop();
                _desktopAge = System.Diagnostics.Stopwatch.StartNew();
            }
            var (work, frame) = _desktop;
            if (work is { } w)
            {
                // The work area spans all monitors on most desktops: only its cut through this monitor counts.
                int wx0 = Math.Max(x0, w.X), wy0 = Math.Max(y0, w.Y), wx1 = Math.Min(x1, w.X + w.Width), wy1 = Math.Min(y1, w.Y + w.Height);
                if (wx1 > wx0 && wy1 > wy0) (x0, y0, x1, y1) = (wx0, wy0, wx1, wy1);
            }
            var (left, right, top, bottom) = frame;
            return new WindowGeometry(x0 + left, y0 + top, Math.Max(MinWidth, x1 - x0 - left - right), Math.Max(MinHeight, y1 - y0 - top - bottom), false);
        }
    }

    private (WindowGeometry? Work, (int L, int R, int T, int B) Frame) _desktop;
    private System.Diagnostics.Stopwatch? _desktopAge;

    private static (WindowGeometry? Work, (int L, int R, int T, int B) Frame) ReadDesktop()
    {
        if (!OperatingSystem.IsLinux()) return (null, default);
        IntPtr display;
        try { display = X11.XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return (null, default); }
        catch (EntryPointNotFoundException) { return (null, default); }
        if (display == IntPtr.Zero) return (null, default);
        try
        {
            var root = X11.XDefaultRootWindow(display);
            WindowGeometry? work = null;
            if (X11.ReadCardinals(display, root, "_NET_WORKAREA", 4) is { } a && a[2] > 0 && a[3] > 0)
                work = new WindowGeometry((int)a[0], (int)a[1], (int)a[2], (int)a[3], false);
            // The window library does not tell its X window, so ours is the managed window of this process; its
            // frame is what the window manager puts round it.
            var extents = X11.Guarded<long[]>(() =>
            {
                if (X11.ReadCardinals(display, root, "_NET_CLIENT_LIST", 4096, atLeast: 0) is not { } clients) return null;
                foreach (long id in clients)
                {
                    var w = (UIntPtr)(ulong)id;
                    if (X11.ReadCardinals(display, w, "_NET_WM_PID", 1) is not [var pid] || pid != Environment.ProcessId) continue;
                    return X11.ReadCardinals(display, w, "_NET_FRAME_EXTENTS", 4);
                }
                return null;
            });
            (int, int, int, int) frame = extents is { } f ? ((int)f[0], (int)f[1], (int)f[2], (int)f[3]) : default;
            return (work, frame);
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    public bool Focused => Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>Toggles fullscreen (the F11 key).</summary>
    public void Toggle() => Fullscreen = !Fullscreen;

    /// <summary>Puts the window back where <paramref name="g"/> says, kept on a monitor; then fullscreen if it was.</summary>
    public void Restore(WindowGeometry g)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        int w = Math.Max(MinWidth, mw > 0 ? Math.Min(g.Width, mw) : g.Width);
        int h = Math.Max(MinHeight, mh > 0 ? Math.Min(g.Height, mh) : g.Height);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        // A place off every monitor (a screen that has gone) would hide the window: keep at least part of it visible.
        int x = g.X, y = g.Y;
        if (mw > 0 && mh > 0)
        {
            x = Math.Clamp(x, 0, Math.Max(0, mw - Math.Min(w, 100)));
            y = Math.Clamp(y, 0, Math.Max(0, mh - Math.Min(h, 100)));
        }
        Raylib_cs.Raylib.SetWindowPosition(x, y);
        _windowed = ReadWindowed();
        if (g.Fullscreen) Fullscreen = true;
    }

    /// <summary>Updates the remembered windowed geometry (called each frame while not fullscreen).</summary>
    public void Track()
    {
        if (!Fullscreen) _windowed = ReadWindowed();
    }

    private static WindowGeometry ReadWindowed()
    {
        var p = Raylib_cs.Raylib.GetWindowPosition();
        return new WindowGeometry((int)p.X, (int)p.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), false);
    }
}
