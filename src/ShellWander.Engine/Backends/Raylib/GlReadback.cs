using System.Runtime.InteropServices;
using Raylib_cs;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>Pictures read back from the GL (render textures, the window's back buffer) and written as PNGs, and the GL's own description.</summary>
internal static class GlReadback
{
    /// <summary>Reads a render texture back (rows top first).</summary>
    public static PixelImage ReadTarget(Texture2D texture)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try
        {
            // Render texture rows come back bottom-up; flip them to the image order.
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            return CopyImage(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Reads a texture back as stored (rows as uploaded).</summary>
    public static PixelImage ReadTexture(Texture2D texture)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try { return CopyImage(image); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Reads the window's back buffer as last drawn (window pixels, rows top first).</summary>
    public static PixelImage ReadWindow()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try { return CopyImage(image); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static unsafe PixelImage CopyImage(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return new PixelImage(image.Width, image.Height, bytes);
    }

    /// <summary>Writes a PNG of <paramref name="image"/>.</summary>
    public static unsafe void SavePng(PixelImage image, string path)
    {
        fixed (byte* p = image.Pixels)
        {
            var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib_cs.Raylib.ExportImage(img, path)) throw new IOException($"screenshot could not be written to '{path}'");
        }
    }

    /// <summary>"llvmpipe (LLVM 15.0.6, 256 bits), OpenGL 4.5 (Core Profile) Mesa 22.3.6": the GL's renderer and version.</summary>
    public static unsafe string Description()
    {
        // The window's GL context is current on this thread; the GL library's own glGetString answers for it.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var entry)) return "";
        var get = (delegate* unmanaged<uint, byte*>)entry;
        string Read(uint name) => get(name) is var text && text != null ? Marshal.PtrToStringUTF8((IntPtr)text) ?? "" : "";
        string renderer = Read(0x1F01), version = Read(0x1F02);
        return renderer.Length == 0 ? "" : $"{renderer}, OpenGL {version}";
    }
}
