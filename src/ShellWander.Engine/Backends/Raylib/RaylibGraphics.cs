using System.Numerics;
using Raylib_cs;
using ShellWander.Engine.Rendering;
using EColor = ShellWander.Engine.Rendering.Color;
using ETexture = ShellWander.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Draws the engine's draw lists with raylib: every pass into the canvas render texture (or a camera's render
/// texture), then the canvas letterboxed into the window. The canvas target is 1080 x 1920, or, with
/// <see cref="CanvasAtWindowSize"/>, as large as its box in the window: the design-space passes are then drawn into it
/// scaled, so no fill work is thrown away by a downscale. Needs the window (GL context) open.
/// </summary>
public sealed class RaylibGraphics : IGraphicsBackend, IDisposable
{
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly List<Slot> _slots = new();
    private readonly Stack<int> _free = new();
    private readonly Shader _gray;
    private readonly NativeHeapTrim _trim = new();
    private Texture2D _white;

    internal RaylibGraphics(bool canvasAtWindowSize = false)
    {
        CanvasAtWindowSize = canvasAtWindowSize;
        var (w, h) = canvasAtWindowSize ? CanvasTargetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) : (CanvasSpace.Width, CanvasSpace.Height);
        Canvas = LoadCanvas(w, h);
        _gray = Raylib_cs.Raylib.LoadShaderFromMemory(null, GrayFragment);
        unsafe
        {
            byte* white = stackalloc byte[] { 255, 255, 255, 255 };
            uint id = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            _white = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        SupportsDxt1 = ProbeDxt1();
    }

    // rlgl refuses a DXT upload (id 0) when the GL lacks S3TC; one 4 x 4 block tells.
    private static unsafe bool ProbeDxt1()
    {
        byte* block = stackalloc byte[Dxt1.BlockBytes] { 0xFF, 0xFF, 0, 0, 0, 0, 0, 0 };
        uint id = Rlgl.LoadTexture(block, 4, 4, PixelFormat.CompressedDxt1Rgb, 1);
        if (id == 0) return false;
        Rlgl.UnloadTexture(id);
        return true;
    }

    /// <summary>The canvas render texture: 1080 x 1920, or with <see cref="CanvasAtWindowSize"/> the size of its box in the window.</summary>
    internal RenderTexture2D Canvas { get; private set; }

    /// <summary>Whether the canvas target follows the size its box has in the window instead of staying 1080 x 1920.</summary>
    public bool CanvasAtWindowSize { get; }

    /// <summary>
    /// The canvas target's size for a window: its letterboxed box rounded to whole pixels, at least 1 x 1 and never
    /// larger than the design canvas (a larger window scales the full canvas up).
    /// </summary>
    public static (int Width, int Height) CanvasTargetSize(int windowWidth, int windowHeight)
    {
        var box = CanvasSpace.Letterbox(windowWidth, windowHeight, out _);
        return (Math.Clamp((int)MathF.Round(box.Width), 1, CanvasSpace.Width), Math.Clamp((int)MathF.Round(box.Height), 1, CanvasSpace.Height));
    }

    private static RenderTexture2D LoadCanvas(int width, int height)
    {
        var canvas = LoadColorTarget(width, height);
        Raylib_cs.Raylib.SetTextureFilter(canvas.Texture, Raylib_cs.TextureFilter.Bilinear);
        return canvas;
    }

    /// <summary>
    /// With <see cref="CanvasAtWindowSize"/>, remakes the canvas target when the window's size (a resize, fullscreen,
    /// another monitor) asks for another; the old one is released. Called before each frame's passes.
    /// </summary>
    internal void FitCanvas()
    {
        if (!CanvasAtWindowSize) return;
        var (w, h) = CanvasTargetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (w == Canvas.Texture.Width && h == Canvas.Texture.Height) return;
        var made = LoadCanvas(w, h);
        Raylib_cs.Raylib.UnloadRenderTexture(Canvas);
        Canvas = made;
        _trim.Released();
    }

    /// <summary>Starts drawing into the canvas target in design coordinates (scaled to the target's size).</summary>
    internal void BeginCanvas()
    {
        Raylib_cs.Raylib.BeginTextureMode(Canvas);
        // Texture mode starts on an identity model-view; the scale stays until the texture mode ends.
        if (CanvasAtWindowSize) Rlgl.Scalef(CanvasScaleX, CanvasScaleY, 1);
    }

    private float CanvasScaleX => Canvas.Texture.Width / (float)CanvasSpace.Width;
    private float CanvasScaleY => Canvas.Texture.Height / (float)CanvasSpace.Height;

    /// <summary>Where the canvas was last drawn in the window (window pixels, origin top-left).</summary>
    public RectF CanvasInWindow { get; private set; }

    /// <summary>The GPU holds every texture: the managed pixels can go after upload.</summary>
    public bool HoldsTextureCopies => true;

    public void CreateTexture(ETexture texture) =>
        CreateTexture(texture, texture.Pixels ?? throw new InvalidOperationException($"texture '{texture.Name}' has no pixels to upload"));

    public void CreateTexture(ETexture texture, ReadOnlySpan<byte> rgba)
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

    /// <summary>Whether this GL samples DXT1 blocks (S3TC), found by uploading one block when the backend started.</summary>
    public bool SupportsDxt1 { get; }

    /// <summary>"llvmpipe (LLVM 15.0.6, 256 bits), OpenGL 4.5 (Core Profile) Mesa 22.3.6": the GL's renderer and version.</summary>
    public string Description { get; } = GlDescription();

    private static unsafe string GlDescription()
    {
        // The window's GL context is current on this thread; the GL library's own glGetString answers for it.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out var entry)) return "";
        var get = (delegate* unmanaged<uint, byte*>)entry;
        string Read(uint name) => get(name) is var text && text != null ? System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text) ?? "" : "";
        string renderer = Read(0x1F01), version = Read(0x1F02);
        return renderer.Length == 0 ? "" : $"{renderer}, OpenGL {version}";
    }

    public void CreateCompressedTexture(ETexture texture, ReadOnlySpan<byte> blocks)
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
    private static RenderTexture2D LoadColorTarget(int width, int height)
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

    public void UpdateTexture(ETexture texture, int firstRow, int rowCount)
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

    public void ReleaseTexture(ETexture texture)
    {
        if (!TryGet(texture, out var slot)) return;
        if (slot.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(slot.Target);
        else Rlgl.UnloadTexture(slot.Texture.Id);
        _slots[texture.Handle] = default;
        _free.Push(texture.Handle);
        texture.Handle = -1;
        _trim.Released();
    }

    /// <summary>Times the C heap was trimmed after textures were released (tests).</summary>
    internal int HeapTrims => _trim.Trims;

    public void Present(DrawList frame)
    {
        DrawPasses(frame);
        PresentCanvas();
        _trim.Frame();
    }

    /// <summary>Draws the passes into their render textures (the canvas and camera targets).</summary>
    internal void DrawPasses(DrawList frame)
    {
        FitCanvas();
        bool open = false;
        RenderTexture? current = null;
        bool clipped = false;
        var passes = frame.Passes;
        for (int p = 0; p < passes.Length; p++)
        {
            ref readonly var pass = ref passes[p];
            if (!open || !ReferenceEquals(pass.Target, current))
            {
                if (clipped) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); clipped = false; }
                if (open) Raylib_cs.Raylib.EndTextureMode();
                current = pass.Target;
                if (current is not null && !TryGet(current, out _)) { open = false; continue; }
                if (current is null) BeginCanvas();
                else Raylib_cs.Raylib.BeginTextureMode(_slots[current.Handle].Target);
                // 2D quads may be mirrored (flips, negative scales): draw both windings.
                Rlgl.DisableBackfaceCulling();
                open = true;
            }
            if (clipped) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); clipped = false; }
            if (pass.Clear) Raylib_cs.Raylib.ClearBackground(ToRaylib(pass.ClearColor));
            if (pass.Clip is { } clip)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                // The render texture's rows run bottom-up like the canvas, so the clip maps straight over. The matrix
                // does not move the scissor: it is scaled here as the canvas is, each edge taken to the nearest pixel
                // edge, where a quad's own edge at that place stops covering pixels.
                float sx = 1, sy = 1;
                if (current is null && CanvasAtWindowSize) (sx, sy) = (CanvasScaleX, CanvasScaleY);
                int x0 = (int)MathF.Round(clip.X * sx), y0 = (int)MathF.Round(clip.Y * sy);
                int x1 = (int)MathF.Round(clip.XMax * sx), y1 = (int)MathF.Round(clip.YMax * sy);
                Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                clipped = true;
            }
            float height = current?.Height ?? CanvasSpace.Height;
            DrawQuads(frame.QuadsOf(pass), height);
        }
        if (clipped) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
        if (open) Raylib_cs.Raylib.EndTextureMode();
    }

    private void DrawQuads(ReadOnlySpan<DrawQuad> quads, float targetHeight)
    {
        var shader = MaterialShader.Default;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            Texture2D tex;
            bool flipV = false;
            if (q.Texture is null) tex = _white;
            else
            {
                if (!TryGet(q.Texture, out var slot)) continue;
                tex = slot.Texture;
                flipV = slot.IsTarget;
            }
            if (q.Shader != shader)
            {
                if (shader != MaterialShader.Default) Raylib_cs.Raylib.EndShaderMode();
                shader = q.Shader;
                if (shader == MaterialShader.Gray) Raylib_cs.Raylib.BeginShaderMode(_gray);
            }
            float u0, u1, vTop, vBottom;
            if (q.Texture is null) { u0 = 0; u1 = 1; vTop = 0; vBottom = 1; }
            else
            {
                float w = tex.Width, h = tex.Height;
                u0 = q.Source.X / w; u1 = q.Source.XMax / w;
                vTop = q.Source.Y / h; vBottom = q.Source.YMax / h;
                // A render texture's rows are stored bottom-up.
                if (flipV) { vTop = 1 - vTop; vBottom = 1 - vBottom; }
            }
            var c = q.Color;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(q.P0.X, targetHeight - q.P0.Y);
            Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(q.P1.X, targetHeight - q.P1.Y);
            Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(q.P2.X, targetHeight - q.P2.Y);
            Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(q.P3.X, targetHeight - q.P3.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (shader != MaterialShader.Default) Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>Shows the canvas letterboxed in the window and swaps buffers (raylib polls input here too).</summary>
    internal void PresentCanvas()
    {
        int ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
        var box = CanvasSpace.Letterbox(ww, wh, out _);
        CanvasInWindow = box;
        var dest = new Rectangle(box.X, box.Y, box.Width, box.Height);
        // A target made at the box's size goes onto whole pixels: drawn 1:1 on the window's grid it is copied, not
        // resampled (a half-pixel offset would blur it under bilinear filtering).
        if (CanvasAtWindowSize) dest = new Rectangle(MathF.Round(box.X), MathF.Round(box.Y), MathF.Round(box.Width), MathF.Round(box.Height));
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RColor.Black);
        Raylib_cs.Raylib.DrawTexturePro(Canvas.Texture,
            new Rectangle(0, 0, Canvas.Texture.Width, -Canvas.Texture.Height), dest, Vector2.Zero, 0, RColor.White);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Reads the canvas back as last drawn (rows top first). At the full canvas: 1080 x 1920, one pixel per design
    /// pixel. With <see cref="CanvasAtWindowSize"/>: the target at its size (the box it has in the window, so
    /// 540 x 960 in a 540 x 960 window), the whole design canvas scaled into it.
    /// </summary>
    public PixelImage ReadCanvas() => ReadTarget(Canvas.Texture);

    /// <summary>Reads a render texture back (rows top first).</summary>
    public PixelImage ReadRenderTexture(RenderTexture target) =>
        TryGet(target, out var slot) ? ReadTarget(slot.Texture) : throw new InvalidOperationException($"{target} is not live");

    /// <summary>Reads a texture's GPU copy back (rows top first): what the GPU was given (tests).</summary>
    internal PixelImage ReadTexture(ETexture texture)
    {
        if (!TryGet(texture, out var slot)) throw new InvalidOperationException($"{texture} is not live");
        if (slot.IsTarget) return ReadTarget(slot.Texture);
        if (slot.Texture.Format != PixelFormat.UncompressedR8G8B8A8) throw new NotSupportedException($"{texture} is held as {slot.Texture.Format}: read it where it is drawn");
        var image = Raylib_cs.Raylib.LoadImageFromTexture(slot.Texture);
        try { return CopyImage(image); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static PixelImage ReadTarget(Texture2D texture)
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

    /// <summary>Reads the window's back buffer as last drawn (window pixels, rows top first).</summary>
    public PixelImage ReadWindow()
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

    internal static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    internal Texture2D RaylibTexture(ETexture texture) =>
        TryGet(texture, out var slot) ? slot.Texture : throw new InvalidOperationException($"{texture} is not live");

    private bool TryGet(ETexture texture, out Slot slot)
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
        Rlgl.UnloadTexture(_white.Id);
        Raylib_cs.Raylib.UnloadShader(_gray);
        Raylib_cs.Raylib.UnloadRenderTexture(Canvas);
    }

    private struct Slot
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public bool Live;
    }
}
