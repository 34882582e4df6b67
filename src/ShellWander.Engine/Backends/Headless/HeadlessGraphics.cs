using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Backends.Headless;

/// <summary>
/// Keeps textures in memory (their managed pixels) and records each presented frame: the passes, quads and texts
/// of the last frame stay readable until the next one is presented.
/// </summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    private readonly List<DrawQuad> _quads = new();
    private readonly List<DrawPass> _passes = new();
    private readonly List<DrawnText> _texts = new();
    private int _nextHandle;

    public long FramesPresented { get; private set; }

    /// <summary>Frame number of the last presented list.</summary>
    public long LastFrame { get; private set; }

    public IReadOnlyList<DrawQuad> Quads => _quads;
    public IReadOnlyList<DrawPass> Passes => _passes;
    public IReadOnlyList<DrawnText> Texts => _texts;

    /// <summary>Textures created and not yet released.</summary>
    public int LiveTextures { get; private set; }

    /// <summary>Uploads of texture rows since the start (glyph pages count here as they grow).</summary>
    public int Uploads { get; private set; }

    /// <summary>The texts drawn on the canvas (not into render textures) in the last frame.</summary>
    public IEnumerable<DrawnText> CanvasTexts()
    {
        foreach (var t in _texts) if (t.Target is null) yield return t;
    }

    /// <summary>The first text drawn in the last frame whose content equals <paramref name="text"/>, or null.</summary>
    public DrawnText? FindText(string text)
    {
        foreach (var t in _texts) if (t.Text == text) return t;
        return null;
    }

    /// <summary>True when a text containing <paramref name="fragment"/> was drawn on the canvas, inside it, last frame.</summary>
    public bool IsTextOnScreen(string fragment)
    {
        foreach (var t in _texts)
        {
            if (t.Target is not null || !t.Text.Contains(fragment, StringComparison.Ordinal)) continue;
            var r = t.Rect;
            if (r.XMax > 0 && r.X < CanvasSpace.Width && r.YMax > 0 && r.Y < CanvasSpace.Height) return true;
        }
        return false;
    }

    /// <summary>The quads of the last frame that drew <paramref name="texture"/>.</summary>
    public IEnumerable<DrawQuad> QuadsOf(Texture texture)
    {
        foreach (var q in _quads) if (ReferenceEquals(q.Texture, texture)) yield return q;
    }

    public void CreateTexture(Texture texture)
    {
        texture.Handle = ++_nextHandle;
        LiveTextures++;
    }

    public void CreateRenderTexture(RenderTexture target)
    {
        target.Handle = ++_nextHandle;
        LiveTextures++;
    }

    public void UpdateTexture(Texture texture, int firstRow, int rowCount) => Uploads++;

    public void SetFilter(Texture texture) { }

    public void ReleaseTexture(Texture texture) => LiveTextures--;

    public void Present(DrawList frame)
    {
        FramesPresented++;
        LastFrame = frame.Frame;
        _quads.Clear();
        _passes.Clear();
        _texts.Clear();
        foreach (ref readonly var q in frame.Quads) _quads.Add(q);
        foreach (ref readonly var p in frame.Passes) _passes.Add(p);
        foreach (ref readonly var t in frame.Texts) _texts.Add(t);
    }
}
