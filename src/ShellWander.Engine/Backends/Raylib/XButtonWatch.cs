using System.Runtime.InteropServices;
using static ShellWander.Engine.Backends.Raylib.X11;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server sees them, between two frames. The window
/// library only reports whether the button is down when a frame starts, so a click whose press and release both
/// arrive within one frame (a quick click on a slow frame, a tap on some touchpads, a scripted click) leaves no
/// trace there; these counts let the input reader notice it. Reads the X input extension's raw button events on
/// its own connection (they reach every client that asks, whichever window has the pointer).
/// </summary>
/// <remarks>
/// Linux with X11 only; where the X libraries or the input extension are missing, <see cref="Open"/> gives null and
/// clicks are read from the button state alone.
/// </remarks>
internal sealed class XButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int EventSize = 192; // an XEvent: 24 longs
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48; // offsets in XGenericEventCookie
    private const int RawDetail = 56; // offset of the button number in XIRawEvent

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event;

    private XButtonWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A watch on the display <c>DISPLAY</c> names; null where it cannot be had.</summary>
    public static XButtonWatch? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Fail(display);
            int major = 2, minor = 1; // raw events reach a listening client whatever grabs are active from 2.1 on
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return Fail(display);

            var bits = new byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var pinned = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new X11.XIEventMask { deviceid = AllMasterDevices, mask_len = bits.Length, mask = pinned.AddrOfPinnedObject() };
                if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0) return Fail(display);
            }
            finally
            {
                pinned.Free();
            }
            XFlush(display);
            return new XButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return display == IntPtr.Zero ? null : Fail(display);
        }
    }

    private static XButtonWatch? Fail(IntPtr display)
    {
        XCloseDisplay(display);
        return null;
    }

    /// <summary>The left-button presses and releases that arrived since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, CookieEvType);
                IntPtr data = Marshal.ReadIntPtr(_event, CookieData);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != LeftButton) continue;
                if (type == RawButtonPress) presses++;
                else if (type == RawButtonRelease) releases++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }
}
