/*
 * Binds the libX11 and libXi functions that XDisplayProbe and XButtonWatch call; a library is
 * loaded at the first call into it, so a missing one surfaces there as DllNotFoundException, which
 * both catch.
 */
using System.Runtime.InteropServices;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>The few calls of the X libraries the window backend makes itself (the display probe, the button watch).</summary>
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
