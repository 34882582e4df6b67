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
