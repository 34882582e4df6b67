using System.Numerics;
using Raylib_cs;
using ShellWander.Engine.Rendering;
using EColor = ShellWander.Engine.Rendering.Color;
using ETexture = ShellWander.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Draws the engine's draw lists with raylib: camera passes into their render textures, canvas passes into the
/// 1080 x 1920 canvas render texture, which is then shown letterboxed in the window. With
/// <see cref="CanvasAtWindowSize"/> (how the game runs) there is no canvas texture: canvas passes are drawn
/// straight into the window's back buffer through a viewport and scissor on the letterboxed box (whole pixels),
/// the design coordinates scaled onto it, so nothing is drawn twice and no full-canvas copy is made each frame.
/// Needs the window (GL context) open.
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
    private readonly QuadBatch? _batch;
    private readonly QuadBatch.ShaderProgram _defaultProgram, _grayProgram;

    internal RaylibGraphics(bool canvasAtWindowSize = false)
    {
        CanvasAtWindowSize = canvasAtWindowSize;
        if (!canvasAtWindowSize) _canvas = LoadCanvas(CanvasSpace.Width, CanvasSpace.Height);
        _gray = Raylib_cs.Raylib.LoadShaderFromMemory(null, GrayFragment);
        unsafe
        {
            byte* white = stackalloc byte[] { 255, 255, 255, 255 };
            uint id = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            _white = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        SupportsDxt1 = ProbeDxt1();
        _batch = QuadBatch.TryCreate();
        _defaultProgram = QuadBatch.DefaultShader;
        _grayProgram = QuadBatch.Of(_gray);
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

    // The canvas render texture: 1080 x 1920 for the whole life of a backend without CanvasAtWindowSize; with it,
    // made only while ReadCanvas draws the last frame again to read it back.
    private RenderTexture2D? _canvas;
    private DrawList? _lastFrame;
    // The canvas box in the back buffer while a frame draws straight into it: GL pixels, origin bottom-left.
    private int _boxX, _boxY, _boxW, _boxH;
    private bool _boxIsWindow;

    /// <summary>
    /// Whether canvas passes are drawn straight into the window at the size the letterboxed canvas has there instead
    /// of into a 1080 x 1920 texture that is then scaled into the window.
    /// </summary>
    public bool CanvasAtWindowSize { get; }

    /// <summary>The size of the image <see cref="ReadCanvas"/> returns for the window as it is now.</summary>
    public (int Width, int Height) CanvasSize => CanvasAtWindowSize
        ? CanvasTargetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight())
        : (CanvasSpace.Width, CanvasSpace.Height);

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

    private RenderTexture2D CanvasTarget => _canvas ?? throw new InvalidOperationException("no canvas texture is open");

    private float CanvasScaleX => CanvasTarget.Texture.Width / (float)CanvasSpace.Width;
    private float CanvasScaleY => CanvasTarget.Texture.Height / (float)CanvasSpace.Height;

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
        _lastFrame = frame;
        if (CanvasAtWindowSize) PresentInWindow(frame);
        else
        {
            DrawPasses(frame, backBuffer: false);
            PresentCanvas();
        }
        _trim.Frame();
    }

    // One frame straight into the back buffer: bars cleared (when there are any), camera passes into their
    // textures, canvas passes into the letterboxed box, then the swap.
    private void PresentInWindow(DrawList frame)
    {
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        var box = CanvasSpace.Letterbox(sw, sh, out _);
        CanvasInWindow = box;
        // The box on the back buffer's whole pixels (GL rows run bottom-up); the same rounding a box-sized target
        // shown 1:1 had, so quads land on the same pixels a screenshot reads.
        int rw = Raylib_cs.Raylib.GetRenderWidth(), rh = Raylib_cs.Raylib.GetRenderHeight();
        float kx = sw > 0 ? rw / (float)sw : 1, ky = sh > 0 ? rh / (float)sh : 1;
        int x = (int)MathF.Round(box.X * kx), y = (int)MathF.Round(box.Y * ky);
        _boxW = (int)MathF.Round(box.Width * kx);
        _boxH = (int)MathF.Round(box.Height * ky);
        _boxX = x;
        _boxY = rh - y - _boxH;
        _boxIsWindow = x == 0 && y == 0 && _boxW == rw && _boxH == rh;
        Raylib_cs.Raylib.BeginDrawing();
        // The bars go black with one clear of the whole window (a cleared window is the GL's fastest fill); the box
        // is the canvas passes' to clear.
        if (!_boxIsWindow) Raylib_cs.Raylib.ClearBackground(RColor.Black);
        if (_boxW > 0 && _boxH > 0) DrawPasses(frame, backBuffer: true);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the passes: camera passes into their render textures, canvas passes into the canvas texture or, with
    /// <paramref name="backBuffer"/>, into the canvas box of the window's back buffer (begun by the caller).
    /// <paramref name="targets"/> false leaves camera passes out (their textures already hold this frame).
    /// </summary>
    private void DrawPasses(DrawList frame, bool backBuffer, bool targets = true)
    {
        bool open = false;
        RenderTexture? current = null;
        bool clipped = false;
        var passes = frame.Passes;
        for (int p = 0; p < passes.Length; p++)
        {
            ref readonly var pass = ref passes[p];
            if (!targets && pass.Target is not null) continue;
            if (!open || !ReferenceEquals(pass.Target, current))
            {
                if (clipped) { EndClip(current, backBuffer); clipped = false; }
                if (open) EndPassTarget(current, backBuffer);
                current = pass.Target;
                if (current is not null && !TryGet(current, out _)) { open = false; continue; }
                if (current is not null) Raylib_cs.Raylib.BeginTextureMode(_slots[current.Handle].Target);
                else if (backBuffer) BeginWindowCanvas();
                else BeginCanvasTarget();
                // 2D quads may be mirrored (flips, negative scales): draw both windings.
                Rlgl.DisableBackfaceCulling();
                open = true;
            }
            if (clipped) { EndClip(current, backBuffer); clipped = false; }
            // A clear that nothing is drawn on before the next pass into the same target clears again is skipped
            // (the frame's black canvas clear under a camera that fills it with its own colour).
            bool clearedAgain = pass.QuadCount == 0 && p + 1 < passes.Length && passes[p + 1].Clear && ReferenceEquals(passes[p + 1].Target, current);
            if (pass.Clear && !clearedAgain) Raylib_cs.Raylib.ClearBackground(ToRaylib(pass.ClearColor));
            if (pass.Clip is { } clip)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                // Render texture rows and the back buffer's run bottom-up like the canvas, so the clip maps straight
                // over. The matrix does not move the scissor: it is scaled here as the canvas is, each edge taken to
                // the nearest pixel edge, where a quad's own edge at that place stops covering pixels.
                float sx = 1, sy = 1;
                int ox = 0, oy = 0;
                if (current is null && backBuffer) (sx, sy, ox, oy) = (_boxW / (float)CanvasSpace.Width, _boxH / (float)CanvasSpace.Height, _boxX, _boxY);
                else if (current is null && CanvasAtWindowSize) (sx, sy) = (CanvasScaleX, CanvasScaleY);
                int x0 = (int)MathF.Round(clip.X * sx), y0 = (int)MathF.Round(clip.Y * sy);
                int x1 = (int)MathF.Round(clip.XMax * sx), y1 = (int)MathF.Round(clip.YMax * sy);
                if (current is null && backBuffer)
                {
                    // In the window the clip also stays inside the box: the bars are never drawn on.
                    x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
                    x1 = Math.Min(x1, _boxW); y1 = Math.Min(y1, _boxH);
                }
                Rlgl.Scissor(ox + x0, oy + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                clipped = true;
            }
            float height = current?.Height ?? CanvasSpace.Height;
            DrawQuads(frame.QuadsOf(pass), height);
        }
        if (clipped) EndClip(current, backBuffer);
        if (open) EndPassTarget(current, backBuffer);
    }

    // Starts drawing into the canvas texture in design coordinates (scaled to the texture's size).
    private void BeginCanvasTarget()
    {
        Raylib_cs.Raylib.BeginTextureMode(CanvasTarget);
        // Texture mode starts on an identity model-view; the scale stays until the texture mode ends.
        if (CanvasTarget.Texture.Width != CanvasSpace.Width || CanvasTarget.Texture.Height != CanvasSpace.Height)
            Rlgl.Scalef(CanvasScaleX, CanvasScaleY, 1);
    }

    // Starts drawing into the canvas box of the back buffer in design coordinates: the viewport is the box, the
    // projection the design canvas (y down, as raylib draws), the scissor the box, so a clear fills the box only.
    private void BeginWindowCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(_boxX, _boxY, _boxW, _boxH);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, CanvasSpace.Width, CanvasSpace.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // A box that fills the window needs no scissor: its clears are then whole-window clears.
        if (_boxIsWindow) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_boxX, _boxY, _boxW, _boxH);
    }

    // Ends a clip: back to the box's scissor in the window, to none elsewhere.
    private void EndClip(RenderTexture? current, bool backBuffer)
    {
        Rlgl.DrawRenderBatchActive();
        if (current is null && backBuffer && !_boxIsWindow) Rlgl.Scissor(_boxX, _boxY, _boxW, _boxH);
        else Rlgl.DisableScissorTest();
    }

    // Ends drawing into a pass's target; after the window's canvas, the whole window's viewport and projection
    // come back as raylib set them (a texture mode, the fatal screen and the next frame's bars expect them).
    private static void EndPassTarget(RenderTexture? current, bool backBuffer)
    {
        if (current is not null || !backBuffer)
        {
            Raylib_cs.Raylib.EndTextureMode();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        int rw = Raylib_cs.Raylib.GetRenderWidth(), rh = Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, rw, rh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, rw, rh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void DrawQuads(ReadOnlySpan<DrawQuad> quads, float targetHeight)
    {
        if (_batch is not { } batch)
        {
            DrawQuadsImmediate(quads, targetHeight);
            return;
        }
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
            uint rgba = c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
            batch.Add(tex.Id, q.Shader == MaterialShader.Gray ? _grayProgram : _defaultProgram,
                new Vector2(q.P0.X, targetHeight - q.P0.Y), new Vector2(q.P1.X, targetHeight - q.P1.Y),
                new Vector2(q.P2.X, targetHeight - q.P2.Y), new Vector2(q.P3.X, targetHeight - q.P3.Y),
                u0, u1, vBottom, vTop, rgba);
        }
        batch.Flush();
    }

    // Without vertex array objects: every quad through rlgl's immediate calls.
    private void DrawQuadsImmediate(ReadOnlySpan<DrawQuad> quads, float targetHeight)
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
            var c = q.Color;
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

    // Shows the 1080 x 1920 canvas texture letterboxed in the window and swaps buffers (raylib polls input here too).
    private void PresentCanvas()
    {
        int ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
        var box = CanvasSpace.Letterbox(ww, wh, out _);
        CanvasInWindow = box;
        var canvas = CanvasTarget.Texture;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RColor.Black);
        Raylib_cs.Raylib.DrawTexturePro(canvas, new Rectangle(0, 0, canvas.Width, -canvas.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, RColor.White);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Reads the canvas back as last drawn (rows top first). Without <see cref="CanvasAtWindowSize"/>: the
    /// 1080 x 1920 canvas texture, one pixel per design pixel. With it: the last frame's canvas passes drawn once
    /// more, at <see cref="CanvasSize"/> (the box the canvas has in the window, so 540 x 960 in a 540 x 960
    /// window; never larger than the design canvas), into a texture that is read and released, opaque as the window
    /// shows it.
    /// </summary>
    public PixelImage ReadCanvas()
    {
        if (!CanvasAtWindowSize) return ReadTarget(CanvasTarget.Texture);
        var (w, h) = CanvasSize;
        var target = LoadCanvas(w, h);
        _canvas = target;
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(RColor.Black);
            Raylib_cs.Raylib.EndTextureMode();
            if (_lastFrame is { } frame) DrawPasses(frame, backBuffer: false, targets: false);
            var image = ReadTarget(target.Texture);
            // The window shows the colours as they are, whatever alpha blending left in the target (a translucent
            // panel over the map leaves less than 1): the picture read back is opaque, as on the screen.
            var pixels = image.Pixels;
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return image;
        }
        finally
        {
            _canvas = null;
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            _trim.Released();
        }
    }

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
        _batch?.Dispose();
        if (_canvas is { } canvas) Raylib_cs.Raylib.UnloadRenderTexture(canvas);
        _canvas = null;
    }

    private struct Slot
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public bool Live;
    }
}
