using System.Numerics;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// One textured quad. Corners are in the pass's target coordinates (canvas or render texture pixels, origin
/// bottom-left, y up): <see cref="P0"/> takes the source's bottom-left, then bottom-right, top-right, top-left.
/// </summary>
public struct DrawQuad
{
    /// <summary>The texture, or null for a solid colour.</summary>
    public Texture? Texture;
    /// <summary>Source region in texture pixels, origin at the image's top-left.</summary>
    public RectF Source;
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public MaterialShader Shader;

    /// <summary>Axis-aligned bounds of the four corners.</summary>
    public readonly RectF Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X));
            float y0 = MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y));
            float x1 = MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
            float y1 = MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }
}

/// <summary>A text drawn this frame: what it says and where (target coordinates), for tests and tools.</summary>
/// <param name="Rect">The layout box as drawn (bounds of its corners).</param>
/// <param name="InkRect">The bounds of the laid-out lines inside the box.</param>
/// <param name="Target">The render texture it went to; null for the canvas.</param>
/// <param name="Source">The component (or other owner) that drew it.</param>
public readonly record struct DrawnText(string Text, RectF Rect, RectF InkRect, Color Color, int FontSize, RenderTexture? Target, object? Source)
{
    /// <summary>The bounds of the glyph pictures drawn (target coordinates); empty when none were.</summary>
    public RectF GlyphRect { get; init; }

    /// <summary>The characters drawn when they differ from <see cref="Text"/> (a text cut short to fit its box ends in "…").</summary>
    public string? ShownText { get; init; }
}

/// <summary>
/// A run of quads into one target with one clip. A pass that starts a target may clear it first.
/// </summary>
public struct DrawPass
{
    /// <summary>The render texture drawn into; null for the canvas.</summary>
    public RenderTexture? Target;
    public bool Clear;
    public Color ClearColor;
    /// <summary>Scissor rectangle in target coordinates; null draws everywhere.</summary>
    public RectF? Clip;
    public int FirstQuad;
    public int QuadCount;
    /// <summary>The camera that drew it; null for the screen-space overlay.</summary>
    public Camera? Camera;
}

/// <summary>
/// Everything one frame draws, in order: passes of quads, and the texts among them. Arrays are kept and reused
/// from frame to frame, so building a frame allocates nothing once they have grown.
/// </summary>
public sealed class DrawList
{
    private DrawQuad[] _quads = new DrawQuad[256];
    private DrawPass[] _passes = new DrawPass[16];
    private DrawnText[] _texts = new DrawnText[32];
    private int _quadCount, _passCount, _textCount;

    public long Frame { get; internal set; }

    public int QuadCount => _quadCount;
    public int PassCount => _passCount;
    public int TextCount => _textCount;

    public ReadOnlySpan<DrawQuad> Quads => _quads.AsSpan(0, _quadCount);
    public ReadOnlySpan<DrawPass> Passes => _passes.AsSpan(0, _passCount);
    public ReadOnlySpan<DrawnText> Texts => _texts.AsSpan(0, _textCount);

    /// <summary>The quads of one pass.</summary>
    public ReadOnlySpan<DrawQuad> QuadsOf(in DrawPass pass) => _quads.AsSpan(pass.FirstQuad, pass.QuadCount);

    /// <summary>The target of the pass being filled (null: the canvas).</summary>
    public RenderTexture? CurrentTarget => _passCount == 0 ? null : _passes[_passCount - 1].Target;

    /// <summary>The clip of the pass being filled.</summary>
    public RectF? CurrentClip => _passCount == 0 ? null : _passes[_passCount - 1].Clip;

    internal void Clear(long frame)
    {
        Frame = frame;
        // Drop references so released textures and destroyed components are not kept alive by old entries.
        Array.Clear(_quads, 0, _quadCount);
        Array.Clear(_texts, 0, _textCount);
        Array.Clear(_passes, 0, _passCount);
        _quadCount = _passCount = _textCount = 0;
    }

    /// <summary>Starts a pass into <paramref name="target"/> (null: canvas), optionally clearing it.</summary>
    public void BeginPass(RenderTexture? target, bool clear, Color clearColor, Camera? camera = null, RectF? clip = null)
    {
        if (_passCount == _passes.Length) Array.Resize(ref _passes, _passes.Length * 2);
        _passes[_passCount++] = new DrawPass
        {
            Target = target, Clear = clear, ClearColor = clearColor, Clip = clip,
            FirstQuad = _quadCount, QuadCount = 0, Camera = camera,
        };
    }

    /// <summary>Changes the clip for the quads that follow (same target, no clear).</summary>
    public void SetClip(RectF? clip)
    {
        if (_passCount == 0) { BeginPass(null, false, default, null, clip); return; }
        ref var last = ref _passes[_passCount - 1];
        if (last.Clip == clip) return;
        if (last.QuadCount == 0 && !last.Clear) { last.Clip = clip; return; }
        BeginPass(last.Target, false, default, last.Camera, clip);
    }

    /// <summary>Appends a quad to the current pass.</summary>
    public void Add(in DrawQuad quad)
    {
        if (_passCount == 0) BeginPass(null, false, default);
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[_quadCount++] = quad;
        _passes[_passCount - 1].QuadCount++;
    }

    /// <summary>Appends an axis-aligned quad covering <paramref name="rect"/> (target coordinates).</summary>
    public void AddRect(RectF rect, Texture? texture, RectF source, Color color, MaterialShader shader = MaterialShader.Default)
    {
        var q = new DrawQuad
        {
            Texture = texture, Source = source, Color = color, Shader = shader,
            P0 = new Vector2(rect.X, rect.Y), P1 = new Vector2(rect.XMax, rect.Y),
            P2 = new Vector2(rect.XMax, rect.YMax), P3 = new Vector2(rect.X, rect.YMax),
        };
        Add(q);
    }

    /// <summary>Records that a text was drawn (its quads are added separately).</summary>
    public void RecordText(in DrawnText text)
    {
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount++] = text;
    }
}
