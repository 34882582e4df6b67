using System.Runtime.InteropServices;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>The few calls of the X libraries the window backend makes itself (the display probe, the button watch, the usable area).</summary>
internal static class X11
{
    [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] public static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
    /// <summary>
    /// Checked before each XNextEvent, which blocks while the queue is empty.
    /// </summary>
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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    [DllImport("libX11.so.6")] public static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport("libX11.so.6", EntryPoint = "XSetErrorHandler")] public static extern IntPtr XRestoreErrorHandler(IntPtr previous);

    /// <summary>
    /// Up to <paramref name="count"/> 32-bit items of a window's property (held in C longs), or null when the
    /// property is absent or has fewer than <paramref name="atLeast"/> (default: all <paramref name="count"/>).
    /// Properties are read with any type.
    /// </summary>
    public static long[]? ReadCardinals(IntPtr display, UIntPtr window, string property, int count, int atLeast = -1)
    {
        var atom = XInternAtom(display, property, true);
        if (atom == UIntPtr.Zero) return null;
        if (XGetWindowProperty(display, window, atom, IntPtr.Zero, count, false, UIntPtr.Zero,
                out _, out int format, out var items, out _, out var data) != 0) return null;
        try
        {
            int n = (int)Math.Min((ulong)items, (ulong)count);
            if (data == IntPtr.Zero || format != 32 || n < (atLeast < 0 ? count : atLeast)) return null;
            var values = new long[n];
            for (int i = 0; i < n; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size).ToInt64();
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    // Kept alive while installed: the library calls it from native code.
    private static readonly ErrorHandler Swallow = (_, _) =>
    {
        _failed = true;
        return 0;
    };

    [ThreadStatic] private static bool _failed;

    /// <summary>
    /// Runs <paramref name="read"/> with X errors caught instead of ending the process (the library's default): a
    /// window that goes away while it is asked about is an error. Null when any request failed.
    /// </summary>
    public static T? Guarded<T>(Func<T?> read) where T : class
    {
        _failed = false;
        IntPtr previous = XSetErrorHandler(Swallow);
        try
        {
            var result = read();
            return _failed ? null : result;
        }
        finally
        {
            XRestoreErrorHandler(previous);
        }
    }

    /// <summary>
    /// Zero means success here, whereas XQueryExtension returns zero when the extension is absent.
    /// </summary>
    [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, UIntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        /// <summary>
        /// Counted in bytes, not bits: 4 bytes cover event types 0 to 31, with type 15 at bit 7 of
        /// byte 1.
        /// </summary>
        public int mask_len;
        /// <summary>
        /// Address of the caller's bit array, which must stay pinned until XISelectEvents returns.
        /// </summary>
        public IntPtr mask;
    }
}
