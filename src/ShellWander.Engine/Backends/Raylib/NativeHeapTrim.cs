using System.Runtime.InteropServices;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Hands memory the C heap holds free back to the system a little while after textures were let go. With a GL
/// that keeps textures in system memory (Mesa's software drivers; many drivers' staging copies), a released
/// picture's pixels are freed into glibc's heap, where holes between live blocks are never returned on their
/// own: a map streaming its tiles in and out would grow the process by the tiles it once held. malloc_trim gives
/// back every whole free page. Where the C library has no malloc_trim (not glibc), this does nothing.
/// </summary>
internal sealed class NativeHeapTrim
{
    /// <summary>Frames between a release and the trim: the GL frees a texture once the frames drawing it are done.</summary>
    public const int DelayFrames = 30;

    private static bool _unavailable = !OperatingSystem.IsLinux();
    private int _countdown = -1;

    /// <summary>Number of trims done (tests).</summary>
    public int Trims { get; private set; }

    /// <summary>A texture was released: trim <see cref="DelayFrames"/> frames from now (later releases push it on).</summary>
    public void Released() => _countdown = DelayFrames;

    /// <summary>Called once per presented frame.</summary>
    public void Frame()
    {
        if (_countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        Trim();
    }

    private void Trim()
    {
        if (_unavailable) return;
        try
        {
            malloc_trim(0);
            Trims++;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    /// <summary>
    /// Makes the C heap hand every block of 128 KB or more straight to and from the system (glibc raises that bound
    /// by itself after the first large free, after which decoded pictures and textures were carved out of the heap
    /// and left holes it kept). Called once, before the window and GL start; does nothing where it is unavailable.
    /// </summary>
    public static void ReturnLargeBlocksAtOnce()
    {
        if (_unavailable) return;
        try { mallopt(MmapThreshold, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
