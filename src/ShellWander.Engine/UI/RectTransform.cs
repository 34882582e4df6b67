using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>An axis of a rectangle: 0 horizontal, 1 vertical.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>An edge of the parent's rectangle.</summary>
public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

/// <summary>
/// The transform of every UI object: a rectangle laid out against its parent's rectangle.
/// <para>
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are points of the parent's rectangle (0 to 1, origin at its
/// bottom-left, y up). The rectangle's size is the anchors' span times the parent's size plus
/// <see cref="SizeDelta"/>; its <see cref="Pivot"/> (0 to 1 of its own size) sits <see cref="AnchoredPosition"/>
/// away from the anchor point the pivot picks between the anchors. Equal anchors give a fixed size; anchors
/// (0, 0)-(1, 1) with a zero size delta stretch over the whole parent. A rect whose parent is not a rect (the root of
/// a canvas, usually under a plain object) lays out against the 1080 x 1920 canvas, so its world space is canvas
/// pixels (origin bottom-left, y up, as input reports positions) when that parent sits at the origin.
/// </para>
/// <para>
/// The local position of the base transform is derived: it is the pivot's place in the parent's local space. A
/// change of anchors, pivot, size or anchored position updates it at once, and descendants follow their parent's
/// size at once too. Setting <see cref="Transform.LocalPosition"/> (tweens, scroll views) is taken in on the next
/// read: the anchored position becomes whatever puts the pivot there. Reparenting keeps the anchored values (the
/// local position follows the new parent) unless the world position was asked to stay.
/// </para>
/// </summary>
public sealed class RectTransform : Transform, IScreenBounds
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchored;
    private RectF _rect;
    private Vector2 _writtenLocal;
    private Transform? _parentSeen;
    private bool _valid;
    private bool _refreshing;

    // The enabled UI components of this object, kept by the components themselves (drawing and hit tests read
    // these instead of searching the component list every frame).
    internal Graphic? ActiveGraphic;
    internal Canvas? ActiveCanvas;
    internal CanvasGroup? ActiveGroup;
    internal RectMask? ActiveMask;
    internal LayoutGroup? ActiveLayoutGroup;
    internal ContentSizeFitter? ActiveFitter;

    /// <summary>Makes the rect transform of <paramref name="owner"/>; pass it as the transform factory of a new object.</summary>
    public RectTransform(GameObject owner) : base(owner)
    {
    }

    /// <summary>Lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { Sync(); _anchorMin = value; Changed(sizeMayChange: true); } }
    }

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { Sync(); _anchorMax = value; Changed(sizeMayChange: true); } }
    }

    /// <summary>The point of the rectangle (0 to 1 of its size, y up) it is placed by, rotated and scaled about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { Sync(); _pivot = value; Changed(sizeMayChange: true); } }
    }

    /// <summary>Size added to the anchors' span (with equal anchors: the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { Sync(); _sizeDelta = value; Changed(sizeMayChange: true); } }
    }

    /// <summary>Where the pivot sits relative to the anchor point the pivot picks between the anchors.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); if (_anchored != value) { _anchored = value; Changed(sizeMayChange: false); } }
    }

    /// <summary>Offset of the rectangle's lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchored - _sizeDelta * _pivot; }
        set
        {
            var offset = value - OffsetMin;
            if (offset == Vector2.Zero) return;
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Changed(sizeMayChange: true);
        }
    }

    /// <summary>Offset of the rectangle's upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchored + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var offset = value - OffsetMax;
            if (offset == Vector2.Zero) return;
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Changed(sizeMayChange: true);
        }
    }

    /// <summary>The rectangle in local space: origin at the pivot, so X and Y are minus the pivot times the size.</summary>
    [Templates.TemplateIgnore]
    public RectF Rect
    {
        get { Sync(); return _rect; }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    [Templates.TemplateIgnore]
    public Vector2 Size
    {
        get { Sync(); return new Vector2(_rect.Width, _rect.Height); }
    }

    /// <summary>The parent's rectangle in the parent's local space (the canvas for a rect without a rect parent).</summary>
    [Templates.TemplateIgnore]
    public RectF ParentRect => Parent is RectTransform p ? p.Rect : CanvasSpace.Rect;

    /// <summary>Sets anchors to one point (both <paramref name="min"/> and <paramref name="max"/> may be given).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        Changed(sizeMayChange: true);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along <paramref name="axis"/>, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        int a = (int)axis;
        var parent = ParentSize();
        float span = (a == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y));
        var delta = _sizeDelta;
        if (a == 0) delta.X = size - span; else delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of the parent, <paramref name="inset"/> in from it, <paramref name="size"/>
    /// long across that edge's axis (what layout groups do to their children).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; _anchored.X = pos;
        }
        else
        {
            _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; _anchored.Y = pos;
        }
        Changed(sizeMayChange: true);
    }

    /// <summary>
    /// The four corners of the rectangle in world space (canvas pixels for an overlay canvas), in the order
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The four world corners as a new array (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The axis-aligned bounds of the world corners (canvas pixels).</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return Renderer.BoundsOf(c[0], c[1], c[2], c[3]);
        }
    }

    /// <summary>The canvas point in this rectangle's local space (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 canvasPoint) => InverseTransformPoint(canvasPoint);

    /// <summary>True when the canvas point lies inside the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 canvasPoint)
    {
        var r = Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        return r.Contains(ScreenToLocal(canvasPoint));
    }

    /// <summary>Where the rectangle is drawn on the canvas (the bounds of its corners), when its object is active.</summary>
    public bool TryGetScreenRect(out RectF canvasRect)
    {
        UISystem.Of(GameObject.Engine).UpdateLayout();
        canvasRect = WorldRect;
        return GameObject.ActiveInHierarchy;
    }

    protected override Matrix3x2 LocalMatrix()
    {
        Sync();
        return base.LocalMatrix();
    }

    /// <summary>Brings the derived values up to date with the parent and with an outside change of the local position.</summary>
    private void Sync()
    {
        if (_refreshing) return;
        if (!_valid || !ReferenceEquals(Parent, _parentSeen) || new Vector2(LocalPosition.X, LocalPosition.Y) != _writtenLocal) Refresh();
    }

    private void Changed(bool sizeMayChange)
    {
        Refresh();
        // A size the parent's layout group does not set itself changes what the group has to do.
        if (sizeMayChange && Parent is RectTransform p && p.ActiveLayoutGroup is { } group) group.SetDirty();
    }

    private Vector2 ParentSize()
    {
        var r = ParentRect;
        return new Vector2(r.Width, r.Height);
    }

    private void Refresh()
    {
        _refreshing = true;
        try
        {
            var parentRect = ParentRect;
            var parentSize = new Vector2(parentRect.Width, parentRect.Height);
            var local = LocalPosition;
            var anchorRef = new Vector2(parentRect.X, parentRect.Y) + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            // The position was set from outside (directly, by a template's position line, or by a reparent that
            // kept the world position).
            if (new Vector2(local.X, local.Y) != _writtenLocal) _anchored = new Vector2(local.X, local.Y) - anchorRef;
            var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            bool rectChanged = rect != _rect || !_valid;
            _rect = rect;
            var pos = anchorRef + _anchored;
            _writtenLocal = pos;
            _parentSeen = Parent;
            _valid = true;
            if (pos.X != local.X || pos.Y != local.Y) LocalPosition = new Vector3(pos, local.Z);
            // Children are placed in this rectangle's local space (origin at the pivot): only a change of the
            // rectangle itself moves or resizes them, not a move of this one.
            if (rectChanged)
                for (int i = 0; i < ChildCount; i++)
                    if (GetChild(i) is RectTransform child) child.Refresh();
        }
        finally
        {
            _refreshing = false;
        }
    }
}
