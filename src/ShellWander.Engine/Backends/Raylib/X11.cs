using System.Runtime.InteropServices;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>The few calls of the X libraries the window backend makes itself (the display probe, the button watch, the usable area).</summary>
internal static class X11
{
    [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] public static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport("libX11.so.6")] public static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    public static extern int XGetWindowProperty(IntPtr display, UIntPtr window, UIntPtr property, IntPtr longOffset, IntPtr longLength,
        bool delete, UIntPtr reqType, out UIntPtr actualType, out int actualFormat, out UIntPtr itemCount, out UIntPtr bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);

    /// <summary>
    /// The first <paramref name="count"/> 32-bit items of a window's property (held in C longs), or null when the
    /// property is absent or shorter. Properties are read with any type.
    /// </summary>
    public static long[]? ReadCardinals(IntPtr display, UIntPtr window, string property, int count)
    {
        var atom = XInternAtom(display, property, true);
        if (atom == UIntPtr.Zero) return null;
        if (XGetWindowProperty(display, window, atom, IntPtr.Zero, count, false, UIntPtr.Zero,
                out _, out int format, out var items, out _, out var data) != 0) return null;
        try
        {
            if (data == IntPtr.Zero || format != 32 || (ulong)items < (ulong)count) return null;
            var values = new long[count];
            for (int i = 0; i < count; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size).ToInt64();
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, UIntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }
}
