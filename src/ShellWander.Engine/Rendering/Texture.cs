using StbImageSharp;

namespace ShellWander.Engine.Rendering;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest pixel (crisp pixel art).</summary>
    Point = 0,
    /// <summary>Linear blend of neighbouring pixels.</summary>
    Bilinear = 1,
}

/// <summary>How the backend holds a texture's pixels.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes a pixel, red, green, blue, alpha.</summary>
    Rgba8 = 0,
    /// <summary>DXT1 (BC1) blocks, half a byte a pixel, opaque: large opaque pictures on a GPU that samples them (see <see cref="Dxt1"/>).</summary>
    Dxt1 = 1,
}

/// <summary>
/// An image on the drawing backend. Pixels are RGBA8, rows top first (as in the image file). The engine keeps a
/// managed copy of the pixels (so the headless host knows sizes and colours too) unless it was released. Create
/// one with <see cref="RenderPipeline.CreateTexture(int, int, byte[], TextureFilter, string?)"/> or
/// <see cref="RenderPipeline.LoadTexture(byte[], TextureFilter, string?)"/>; call <see cref="Release"/> when done.
/// </summary>
public class Texture : IDisposable
{
    private static int _nextId;
    private TextureFilter _filter;

    internal Texture(RenderPipeline owner, int width, int height, byte[]? pixels, TextureFilter filter, string? name, TextureFormat format = TextureFormat.Rgba8)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels for {width}x{height}, got {pixels.Length}", nameof(pixels));
        Owner = owner;
        Width = width;
        Height = height;
        Pixels = pixels;
        _filter = filter;
        Name = name ?? "texture";
        Format = format;
        Id = Interlocked.Increment(ref _nextId);
    }

    internal RenderPipeline Owner { get; }

    /// <summary>Process-wide unique number (draw records refer to it).</summary>
    public int Id { get; }

    /// <summary>Where it came from (an address or a purpose), for logs and tests.</summary>
    public string Name { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>How the backend holds the pixels; sizes and UVs are those of the picture either way.</summary>
    public TextureFormat Format { get; internal set; }

    /// <summary>What the backend's copy takes: 4 bytes a pixel, or 8 bytes a 4 x 4 block for <see cref="TextureFormat.Dxt1"/>.</summary>
    public long BackendBytes => Format == TextureFormat.Dxt1 ? Dxt1.EncodedSize(Width, Height) : (long)Width * Height * 4;

    /// <summary>The backend's own handle (slot) for this texture; meaningful to the backend only.</summary>
    public int Handle { get; internal set; } = -1;

    /// <summary>
    /// The managed copy of the pixels (RGBA8, top row first); null for render targets, after release, and once
    /// uploaded to a backend that holds its own copy (unless the texture was made to keep them).
    /// </summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Keeps the managed pixels after upload: for textures changed in place (the glyph atlas).</summary>
    internal bool KeepPixels { get; init; }

    // A texture drawn by a GPU backend needs no second copy in managed memory: the map alone is 80 MB of pixels.
    internal void AfterUpload()
    {
        if (!KeepPixels && Owner.Backend.HoldsTextureCopies) Pixels = null;
    }

    /// <summary>Released textures must not be drawn; drawing one draws nothing.</summary>
    public bool IsReleased { get; private set; }

    public TextureFilter Filter
    {
        get => _filter;
        set
        {
            if (_filter == value) return;
            _filter = value;
            if (!IsReleased) Owner.Backend.SetFilter(this);
        }
    }

    /// <summary>The colour at pixel (x, y), y counted from the top row; from the managed copy (headless, or kept).</summary>
    public Color GetPixel(int x, int y)
    {
        if (Pixels is null) throw new InvalidOperationException($"texture '{Name}' keeps no pixels");
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Replaces all pixels (RGBA8, top row first) and uploads them.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (IsReleased) throw new ObjectDisposedException(Name);
        if (Format != TextureFormat.Rgba8) throw new InvalidOperationException($"texture '{Name}' is held as {Format} blocks; its pixels cannot be replaced");
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes", nameof(rgba));
        Pixels = rgba;
        Owner.Backend.UpdateTexture(this, 0, Height);
        AfterUpload();
    }

    /// <summary>Re-uploads rows [firstRow, firstRow + rowCount) of the managed copy after it was changed in place.</summary>
    internal void UploadRows(int firstRow, int rowCount)
    {
        if (IsReleased || rowCount <= 0) return;
        Owner.Backend.UpdateTexture(this, firstRow, rowCount);
    }

    /// <summary>Same as <see cref="Release"/> (the asset loader disposes what it drops).</summary>
    public void Dispose() => Release();

    /// <summary>Frees the backend's copy and the managed pixels. Safe to call twice.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Owner.Backend.ReleaseTexture(this);
        Owner.Released(this);
        Pixels = null;
    }

    /// <summary>Decodes PNG or JPG bytes into RGBA8, rows top first.</summary>
    public static (int Width, int Height, byte[] Pixels) Decode(byte[] encoded)
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("image could not be decoded: " + e.Message, e);
        }
    }

    public override string ToString() => $"{Name} #{Id} ({Width}x{Height})";
}

/// <summary>
/// A picture decoded off the main thread and waiting to become a texture: its RGBA8 pixels in a managed array
/// (backends that keep no copies of their own), or, in native memory freed once uploaded or disposed, its RGBA8
/// pixels or the DXT1 blocks read from its block file (then its PNG bytes are kept, to decode should the GL refuse
/// the blocks).
/// </summary>
public sealed class DecodedPicture : IDisposable
{
    private byte[]? _png;

    internal DecodedPicture(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Managed = pixels;
    }

    internal DecodedPicture(NativeImage image, byte[]? png = null)
    {
        Width = image.Width;
        Height = image.Height;
        Native = image;
        _png = png;
    }

    public int Width { get; }
    public int Height { get; }
    internal byte[]? Managed { get; private set; }
    internal NativeImage? Native { get; private set; }

    /// <summary>Why the picture's block file was passed over (stale, damaged, unreadable); null when none was.</summary>
    internal string? BlocksProblem { get; init; }

    /// <summary>Replaces the blocks held by the RGBA8 pixels decoded from the PNG (a GL that refused the blocks).</summary>
    internal NativeImage DecodePng()
    {
        var png = _png ?? throw new InvalidOperationException("the picture keeps no PNG to decode");
        var image = NativeImage.Decode(png);
        Native?.Dispose();
        Native = image;
        _png = null;
        return image;
    }

    public void Dispose()
    {
        Managed = null;
        _png = null;
        Native?.Dispose();
        Native = null;
    }
}

/// <summary>
/// A picture in native memory, freed on dispose: RGBA8 pixels (rows top first) decoded by the same decoder as
/// <see cref="Texture.Decode"/>, or the DXT1 blocks made of them.
/// </summary>
internal sealed unsafe class NativeImage : IDisposable
{
    private byte* _data;

    private NativeImage(byte* data, int width, int height, TextureFormat format = TextureFormat.Rgba8)
    {
        _data = data;
        Width = width;
        Height = height;
        Format = format;
    }

    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }

    /// <summary>The RGBA8 pixels (an image held as RGBA8 only).</summary>
    public ReadOnlySpan<byte> Pixels => Format == TextureFormat.Rgba8 ? Data : throw new InvalidOperationException($"the image is held as {Format} blocks");

    /// <summary>The bytes as held: pixels or blocks.</summary>
    public ReadOnlySpan<byte> Data => _data is null
        ? throw new ObjectDisposedException(nameof(NativeImage))
        : new(_data, Format == TextureFormat.Dxt1 ? Dxt1.EncodedSize(Width, Height) : Width * Height * 4);

    /// <summary>
    /// The DXT1 blocks of a picture's block file at <paramref name="path"/> when it is whole and made from
    /// <paramref name="png"/>; null with no problem when there is no such file, null with the reason when it
    /// cannot be used.
    /// </summary>
    public static NativeImage? ReadBlocks(string path, byte[] png, out string? problem)
    {
        problem = null;
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read: {e.Message}";
            return null;
        }
        if (!PictureBlocks.TryReadHeader(file, png, out int w, out int h, out string why))
        {
            problem = $"{path}: {why}";
            return null;
        }
        int size = Dxt1.EncodedSize(w, h);
        var blocks = (byte*)System.Runtime.InteropServices.Marshal.AllocHGlobal(size);
        if (!PictureBlocks.TryReadBlocks(file, new Span<byte>(blocks, size), out why))
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal((nint)blocks);
            problem = $"{path}: {why}";
            return null;
        }
        return new NativeImage(blocks, w, h, TextureFormat.Dxt1);
    }

    public static NativeImage Decode(byte[] encoded)
    {
        byte* data = null;
        try
        {
            int w, h, comp;
            var context = new StbImage.stbi__context(new MemoryStream(encoded, writable: false));
            data = StbImage.stbi__load_and_postprocess_8bit(context, &w, &h, &comp, (int)ColorComponents.RedGreenBlueAlpha);
            if (data is null) throw new InvalidDataException("image could not be decoded: " + (StbImage.stbi__g_failure_reason ?? "unknown format"));
            var image = new NativeImage(data, w, h);
            data = null;
            return image;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException("image could not be decoded: " + e.Message, e);
        }
        finally
        {
            // The decoder allocates with Marshal.AllocHGlobal.
            if (data is not null) System.Runtime.InteropServices.Marshal.FreeHGlobal((nint)data);
        }
    }

    public void Dispose()
    {
        if (_data is null) return;
        System.Runtime.InteropServices.Marshal.FreeHGlobal((nint)_data);
        _data = null;
    }
}

/// <summary>
/// An offscreen target a camera (or the host) draws into; it can then be drawn as a texture (role previews). Its
/// content lives on the backend only: <see cref="Texture.Pixels"/> is null.
/// </summary>
public sealed class RenderTexture : Texture
{
    internal RenderTexture(RenderPipeline owner, int width, int height, string? name)
        : base(owner, width, height, null, TextureFilter.Bilinear, name ?? "render texture")
    {
    }
}
