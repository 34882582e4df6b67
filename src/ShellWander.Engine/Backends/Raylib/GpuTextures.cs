using Raylib_cs;
using ShellWander.Engine.Rendering;
using ETexture = ShellWander.Engine.Rendering.Texture;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// The GPU's copies of the engine's textures and render textures: uploads (RGBA rows or DXT1 blocks), row updates,
/// filters and releases, each held in a slot whose index is the texture's <see cref="ETexture.Handle"/> (slots of
/// released textures are reused). Needs the window (GL context) open.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly List<Slot> _slots = new();
    private readonly Stack<int> _free = new();
    private readonly NativeHeapTrim _trim;

    internal GpuTextures(NativeHeapTrim trim)
    {
        _trim = trim;
        SupportsDxt1 = ProbeDxt1();
    }

    /// <summary>Whether this GL samples DXT1 blocks (S3TC), found by uploading one block when the backend started.</summary>
    public bool SupportsDxt1 { get; }

    // rlgl refuses a DXT upload (id 0) when the GL lacks S3TC; one 4 x 4 block tells.
    private static unsafe bool ProbeDxt1()
    {
        byte* block = stackalloc byte[Dxt1.BlockBytes] { 0xFF, 0xFF, 0, 0, 0, 0, 0, 0 };
        uint id = Rlgl.LoadTexture(block, 4, 4, PixelFormat.CompressedDxt1Rgb, 1);
        if (id == 0) return false;
        Rlgl.UnloadTexture(id);
        return true;
    }

    public void Create(ETexture texture, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != texture.Width * texture.Height * 4)
            throw new ArgumentException($"expected {texture.Width * texture.Height * 4} bytes of RGBA pixels for '{texture.Name}', got {rgba.Length}", nameof(rgba));
        uint id;
        unsafe
        {
            fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        var t = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        texture.Handle = Store(new Slot { Texture = t });
        SetFilter(texture);
    }

    public void CreateCompressed(ETexture texture, ReadOnlySpan<byte> blocks)
    {
        if (!SupportsDxt1) throw new NotSupportedException("this GL does not sample DXT1 blocks");
        if (texture.Width % 4 != 0 || texture.Height % 4 != 0 || blocks.Length != Dxt1.EncodedSize(texture.Width, texture.Height))
            throw new ArgumentException($"expected {Dxt1.EncodedSize(texture.Width, texture.Height)} bytes of DXT1 blocks for '{texture.Name}' ({texture.Width}x{texture.Height}), got {blocks.Length}", nameof(blocks));
        uint id;
        unsafe
        {
            fixed (byte* p = blocks) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.CompressedDxt1Rgb, 1);
        }
        if (id == 0) throw new InvalidOperationException($"the GL refused the DXT1 blocks of '{texture.Name}'");
        var t = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.CompressedDxt1Rgb };
        texture.Handle = Store(new Slot { Texture = t });
        SetFilter(texture);
    }

    public void CreateRenderTexture(RenderTexture target)
    {
        var rt = LoadColorTarget(target.Width, target.Height);
        target.Handle = Store(new Slot { Texture = rt.Texture, Target = rt, IsTarget = true });
        SetFilter(target);
    }

    // A render target with a colour texture only. raylib's own adds a depth buffer as large as the colour, which
    // 2D drawing never tests against (depth testing stays off): 8 MB more for the canvas alone, cleared every frame.
    internal static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) throw new InvalidOperationException($"a {width}x{height} render target could not be made");
        Rlgl.EnableFramebuffer(target.Id);
        unsafe
        {
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"a {width}x{height} render target is incomplete on this GL");
        }
        return target;
    }

    public void Update(ETexture texture, int firstRow, int rowCount)
    {
        if (!TryGet(texture, out var slot) || texture.Pixels is null || slot.Texture.Format != PixelFormat.UncompressedR8G8B8A8) return;
        firstRow = Math.Clamp(firstRow, 0, texture.Height);
        rowCount = Math.Clamp(rowCount, 0, texture.Height - firstRow);
        if (rowCount == 0) return;
        unsafe
        {
            fixed (byte* p = texture.Pixels)
                Rlgl.UpdateTexture(slot.Texture.Id, 0, firstRow, texture.Width, rowCount, PixelFormat.UncompressedR8G8B8A8, p + firstRow * texture.Width * 4);
        }
    }

    public void SetFilter(ETexture texture)
    {
        if (!TryGet(texture, out var slot)) return;
        Raylib_cs.Raylib.SetTextureFilter(slot.Texture, texture.Filter == Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
    }

    public void Release(ETexture texture)
    {
        if (!TryGet(texture, out var slot)) return;
        if (slot.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(slot.Target);
        else Rlgl.UnloadTexture(slot.Texture.Id);
        _slots[texture.Handle] = default;
        _free.Push(texture.Handle);
        texture.Handle = -1;
        _trim.Released();
    }

    /// <summary>The slot of a live texture; false for one never uploaded or already released.</summary>
    public bool TryGet(ETexture texture, out Slot slot)
    {
        int h = texture.Handle;
        if (h < 0 || h >= _slots.Count || !_slots[h].Live) { slot = default; return false; }
        slot = _slots[h];
        return true;
    }

    private int Store(Slot slot)
    {
        slot.Live = true;
        if (_free.Count > 0)
        {
            int i = _free.Pop();
            _slots[i] = slot;
            return i;
        }
        _slots.Add(slot);
        return _slots.Count - 1;
    }

    /// <summary>Releases every live texture's GPU copy.</summary>
    public void Dispose()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (!s.Live) continue;
            if (s.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(s.Target);
            else Rlgl.UnloadTexture(s.Texture.Id);
        }
        _slots.Clear();
    }

    internal struct Slot
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public bool Live;
    }
}
