using System.Numerics;

namespace ShellWander.Engine.Rendering.Text;

/// <summary>
/// Draws a text in a box placed at its object's transform. In the world (default) the box is measured in text
/// pixels, <see cref="PixelsPerUnit"/> of them per world unit, and cameras draw it among the sprites; with
/// <see cref="InCanvas"/> the transform's position is in canvas pixels and the text is drawn in the overlay
/// pass, ordered by <see cref="Renderer.SortingOrder"/>. <see cref="Pivot"/> is the point of the box (0 to 1,
/// y up) that sits at the transform.
/// </summary>
public sealed class TextRenderer : Renderer, IOverlayDrawer
{
    private TextLayout? _layout;
    private bool _dirty = true;
    private bool _inCanvas;
    private bool _overlayRegistered;
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 32;
    private TextAlignH _alignH = TextAlignH.Center;
    private TextAlignV _alignV = TextAlignV.Middle;
    private bool _wrap = true;
    private float _lineSpacing = 1f, _letterSpacing;
    private Vector2 _size = new(400, 100);

    public string Text { get => _text; set { if (_text != value) { _text = value ?? string.Empty; _dirty = true; } } }
    /// <summary>The font; null uses the pipeline's default font.</summary>
    public Font? Font { get => _font; set { _font = value; _dirty = true; } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); _dirty = true; } } }
    public TextAlignH AlignH { get => _alignH; set { _alignH = value; _dirty = true; } }
    public TextAlignV AlignV { get => _alignV; set { _alignV = value; _dirty = true; } }
    public bool WordWrap { get => _wrap; set { _wrap = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }
    public float LetterSpacing { get => _letterSpacing; set { _letterSpacing = value; _dirty = true; } }
    /// <summary>The layout box in text pixels.</summary>
    public Vector2 Size { get => _size; set { if (_size != value) { _size = value; _dirty = true; } } }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Text pixels per world unit (world texts only).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Drawn in canvas space after the cameras instead of in the world.</summary>
    public bool InCanvas
    {
        get => _inCanvas;
        set
        {
            if (_inCanvas == value) return;
            bool live = IsActiveAndEnabled;
            if (live) OnDisable();
            _inCanvas = value;
            if (live) OnEnable();
        }
    }

    int IOverlayDrawer.OverlayOrder => SortingOrder;

    /// <summary>The layout of the current text (laid out now when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var layout = _layout ??= new TextLayout(Engine.Rendering.Glyphs, _font ?? Engine.Rendering.DefaultFont);
            if (_dirty)
            {
                layout.Font = _font ?? Engine.Rendering.DefaultFont;
                layout.FontSize = _fontSize;
                layout.AlignH = _alignH;
                layout.AlignV = _alignV;
                layout.WordWrap = _wrap;
                layout.LineSpacing = _lineSpacing;
                layout.LetterSpacing = _letterSpacing;
                layout.Layout(_text, _size);
                _dirty = false;
            }
            return layout;
        }
    }

    /// <summary>Height the text needs at the box's width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

    /// <summary>Box pixels to world (or, in the canvas, to canvas pixels).</summary>
    private Matrix3x2 BoxToWorld()
    {
        var toPivot = Matrix3x2.CreateTranslation(-Pivot.X * _size.X, -Pivot.Y * _size.Y);
        if (!_inCanvas) toPivot *= Matrix3x2.CreateScale(1f / PixelsPerUnit);
        return toPivot * Transform.LocalToWorld;
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        bounds = TextDrawing.Transform(new RectF(0, 0, _size.X, _size.Y), BoxToWorld());
        return _text.Length > 0;
    }

    public override bool TryGetScreenRect(out RectF canvasRect)
    {
        if (!_inCanvas) return base.TryGetScreenRect(out canvasRect);
        canvasRect = TextDrawing.Transform(new RectF(0, 0, _size.X, _size.Y), BoxToWorld());
        return IsActiveAndEnabled;
    }

    protected internal override void Draw(DrawList list, in Matrix3x2 worldToTarget, Camera camera)
    {
        if (_text.Length == 0) return;
        TextDrawing.Draw(list, Layout, BoxToWorld() * worldToTarget, Color, Shader, this);
    }

    void IOverlayDrawer.DrawOverlay(DrawList list)
    {
        if (_text.Length == 0) return;
        TextDrawing.Draw(list, Layout, BoxToWorld(), Color, Shader, this);
    }

    protected internal override void OnEnable()
    {
        if (_inCanvas)
        {
            Engine.Rendering.AddOverlay(this);
            _overlayRegistered = true;
        }
        else base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        if (_overlayRegistered)
        {
            Engine.Rendering.RemoveOverlay(this);
            _overlayRegistered = false;
        }
        base.OnDisable();
    }
}
