using System.Runtime.InteropServices;
using static ShellWander.Engine.Backends.Raylib.X11;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Makes sure the X display can be reached before the window is made, and keeps a connection to it open while the
/// window is being made. The windowing library goes on to set up drawing even when it could not reach the display,
/// which ends the process; asking first turns that into an error that says what is wrong. An X server also resets
/// itself when its last client leaves and refuses connections for a moment meanwhile (a window closed and another
/// opened in the same process, or right after another program's window closed): the probe waits that moment out,
/// and while it is held the server has a client, so it cannot reset under the new window.
/// </summary>
/// <remarks>
/// Linux with X11 only. Where the X library is not installed (another system, or a desktop without X) there is
/// nothing to ask and <see cref="Hold"/> returns a probe that holds nothing.
/// </remarks>
public sealed class XDisplayProbe : IDisposable
{
    private IntPtr _display;

    private XDisplayProbe(IntPtr display) => _display = display;

    /// <summary>Whether a display connection is held.</summary>
    public bool Holding => _display != IntPtr.Zero;

    /// <summary>
    /// Connects to the display <paramref name="name"/> (null: the one <c>DISPLAY</c> names), trying again for up to
    /// <paramref name="waitSeconds"/>; throws <see cref="InvalidOperationException"/> naming the display when it
    /// cannot be reached. Dispose once the window stands.
    /// </summary>
    public static XDisplayProbe Hold(string? name = null, double waitSeconds = 3)
    {
        if (!OperatingSystem.IsLinux()) return new XDisplayProbe(IntPtr.Zero);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            IntPtr display;
            try { display = Open(name); }
            catch (DllNotFoundException) { return new XDisplayProbe(IntPtr.Zero); }
            catch (EntryPointNotFoundException) { return new XDisplayProbe(IntPtr.Zero); }
            if (display != IntPtr.Zero) return new XDisplayProbe(display);
            if (watch.Elapsed.TotalSeconds >= waitSeconds)
            {
                string shown = name ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "";
                throw new InvalidOperationException(shown.Length == 0
                    ? "the window could not be opened: no X display is set (DISPLAY is empty)"
                    : $"the window could not be opened: the X display '{shown}' cannot be reached");
            }
#pragma warning disable RS0030 // before the window and its frame loop exist: nothing else waits on this thread yet
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
    }

    private static IntPtr Open(string? name)
    {
        if (name is null) return XOpenDisplay(IntPtr.Zero);
        IntPtr text = Marshal.StringToCoTaskMemUTF8(name);
        try { return XOpenDisplay(text); }
        finally { Marshal.FreeCoTaskMem(text); }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
