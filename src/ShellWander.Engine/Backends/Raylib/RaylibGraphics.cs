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
/// This class runs the frame's passes (targets, clears, clips); the GPU copies of textures are
/// <see cref="GpuTextures"/>' and each pass's quads are drawn by <see cref="QuadDrawer"/>. Needs the window (GL
/// context) open.
/// </summary>
public sealed class RaylibGraphics : IGraphicsBackend, IDisposable
{
    private readonly NativeHeapTrim _trim = new();
    private readonly GpuTextures _textures;
    private readonly QuadDrawer _quads;

    internal RaylibGraphics(bool canvasAtWindowSize = false)
    {
        CanvasAtWindowSize = canvasAtWindowSize;
        if (!canvasAtWindowSize) _canvas = LoadCanvas(CanvasSpace.Width, CanvasSpace.Height);
        _textures = new GpuTextures(_trim);
        _quads = new QuadDrawer(_textures);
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
        var canvas = GpuTextures.LoadColorTarget(width, height);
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

    public void CreateTexture(ETexture texture, ReadOnlySpan<byte> rgba) => _textures.Create(texture, rgba);

    /// <summary>Whether this GL samples DXT1 blocks (S3TC), found by uploading one block when the backend started.</summary>
    public bool SupportsDxt1 => _textures.SupportsDxt1;

    /// <summary>"llvmpipe (LLVM 15.0.6, 256 bits), OpenGL 4.5 (Core Profile) Mesa 22.3.6": the GL's renderer and version.</summary>
    public string Description { get; } = GlReadback.Description();

    public void CreateCompressedTexture(ETexture texture, ReadOnlySpan<byte> blocks) => _textures.CreateCompressed(texture, blocks);

    public void CreateRenderTexture(RenderTexture target) => _textures.CreateRenderTexture(target);

    public void UpdateTexture(ETexture texture, int firstRow, int rowCount) => _textures.Update(texture, firstRow, rowCount);

    public void SetFilter(ETexture texture) => _textures.SetFilter(texture);

    public void ReleaseTexture(ETexture texture) => _textures.Release(texture);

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
                GpuTextures.Slot slot = default;
                if (current is not null && !_textures.TryGet(current, out slot)) { open = false; continue; }
                if (current is not null) Raylib_cs.Raylib.BeginTextureMode(slot.Target);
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
            _quads.Draw(frame.QuadsOf(pass), height);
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
        if (!CanvasAtWindowSize) return GlReadback.ReadTarget(CanvasTarget.Texture);
        var (w, h) = CanvasSize;
        var target = LoadCanvas(w, h);
        _canvas = target;
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(RColor.Black);
            Raylib_cs.Raylib.EndTextureMode();
            if (_lastFrame is { } frame) DrawPasses(frame, backBuffer: false, targets: false);
            var image = GlReadback.ReadTarget(target.Texture);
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
        _textures.TryGet(target, out var slot) ? GlReadback.ReadTarget(slot.Texture) : throw new InvalidOperationException($"{target} is not live");

    /// <summary>Reads a texture's GPU copy back (rows top first): what the GPU was given (tests).</summary>
    internal PixelImage ReadTexture(ETexture texture)
    {
        if (!_textures.TryGet(texture, out var slot)) throw new InvalidOperationException($"{texture} is not live");
        if (slot.IsTarget) return GlReadback.ReadTarget(slot.Texture);
        if (slot.Texture.Format != PixelFormat.UncompressedR8G8B8A8) throw new NotSupportedException($"{texture} is held as {slot.Texture.Format}: read it where it is drawn");
        return GlReadback.ReadTexture(slot.Texture);
    }

    /// <summary>Reads the window's back buffer as last drawn (window pixels, rows top first).</summary>
    public PixelImage ReadWindow() => GlReadback.ReadWindow();

    /// <summary>Writes a PNG of <paramref name="image"/>.</summary>
    public static void SavePng(PixelImage image, string path) => GlReadback.SavePng(image, path);

    internal static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    internal Texture2D RaylibTexture(ETexture texture) =>
        _textures.TryGet(texture, out var slot) ? slot.Texture : throw new InvalidOperationException($"{texture} is not live");

    public void Dispose()
    {
        _textures.Dispose();
        _quads.Dispose();
        if (_canvas is { } canvas) Raylib_cs.Raylib.UnloadRenderTexture(canvas);
        _canvas = null;
    }
}
