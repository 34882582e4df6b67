using System.Numerics;
using System.Runtime.CompilerServices;

namespace ShellWander.Engine.UI;

/// <summary>
/// A component the layout pass runs: layout groups (placing children) and size fitters (sizing their own object).
/// It is rebuilt when marked dirty (<see cref="SetDirty"/>: content or settings changed), when its own size
/// changed since its last layout, or (groups) when its children changed. Changes it makes itself while laying
/// out do not mark it again.
/// </summary>
public abstract class LayoutController : UIBehaviour
{
    private bool _dirty = true;
    private bool _driving;
    private Vector2 _laidSize = new(float.NaN);

    /// <summary>Asks for a rebuild at the next layout pass.</summary>
    public void SetDirty()
    {
        if (_driving) return;
        _dirty = true;
    }

    internal virtual bool NeedsLayout() => _dirty || RectTransform is not { } rt || rt.Size != _laidSize;

    /// <summary>Lays out one axis; widths first, then heights.</summary>
    internal void RunLayout(RectAxis axis)
    {
        if (RectTransform is not { } rt) return;
        _driving = true;
        try
        {
            if (axis == RectAxis.Horizontal)
            {
                _dirty = false;
                SetLayoutHorizontal();
            }
            else
            {
                SetLayoutVertical();
                _laidSize = rt.Size;
                LaidOut();
            }
        }
        finally
        {
            _driving = false;
        }
    }

    /// <summary>Sets horizontal sizes and positions (children's for a group, its own for a fitter).</summary>
    public abstract void SetLayoutHorizontal();

    /// <summary>Sets vertical sizes and positions; runs after every horizontal one of the same rebuild.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>Called after a whole rebuild of this controller (record what the next check compares with).</summary>
    private protected virtual void LaidOut() { }

    private protected abstract void Attach(RectTransform rt);

    private protected abstract void Detach(RectTransform rt);

    protected internal override void OnEnable()
    {
        var rt = RequireRect();
        if (rt is null) return;
        Attach(rt);
        _dirty = true;
        UI.Register(this);
        UISystem.MarkLayoutDirty(rt);
    }

    protected internal override void OnDisable()
    {
        UI.Unregister(this);
        if (RectTransform is not { } rt) return;
        Detach(rt);
        UISystem.MarkLayoutDirty(rt);
    }
}

/// <summary>
/// Base of the layout groups: places the active children with rect transforms (those without a
/// <see cref="LayoutElement"/> that ignores layout) inside <see cref="Padding"/>, aligned by
/// <see cref="ChildAlignment"/>, and reports the sizes it needs as a layout element of its own. Positions run from
/// the top-left corner: x to the right, y downwards (padding top first).
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    private Vector4 _padding;
    private TextAnchor _childAlignment;
    private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
    private int _laidSignature;

    /// <summary>Space kept free inside the edges: left, right, top, bottom (canvas pixels).</summary>
    public Vector4 Padding { get => _padding; set { _padding = value; SetDirty(); } }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    /// <summary>The children laid out in the current rebuild, in sibling order.</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    public float PaddingHorizontal => _padding.X + _padding.Y;
    public float PaddingVertical => _padding.Z + _padding.W;

    public float MinWidth => _totalMin[0];
    public float PreferredWidth => _totalPreferred[0];
    public float FlexibleWidth => _totalFlexible[0];
    public float MinHeight => _totalMin[1];
    public float PreferredHeight => _totalPreferred[1];
    public float FlexibleHeight => _totalFlexible[1];
    public int LayoutPriority => 0;

    /// <summary>Gathers the children and the sizes this group needs along <paramref name="axis"/> (children were measured first).</summary>
    internal void CalculateLayoutInput(RectAxis axis)
    {
        if (axis == RectAxis.Horizontal)
        {
            CollectChildren();
            CalculateLayoutInputHorizontal();
        }
        else
        {
            CalculateLayoutInputVertical();
        }
    }

    public abstract void CalculateLayoutInputHorizontal();

    public abstract void CalculateLayoutInputVertical();

    /// <summary>Records the sizes this group needs along an axis (what its parent and a size fitter read).</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>0, 0.5 or 1: where along <paramref name="axis"/> (from the left, or from the top) spare room puts the children.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Distance from the left (or top) edge to the children's block of <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? PaddingHorizontal : PaddingVertical);
        var size = RectTransform!.Size;
        float surplus = (axis == 0 ? size.X : size.Y) - required;
        return (axis == 0 ? _padding.X : _padding.Z) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge with <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        var delta = child.SizeDelta;
        if (axis == 0) delta.X = size; else delta.Y = size;
        child.SizeDelta = delta;
        var p = child.AnchoredPosition;
        if (axis == 0) p.X = pos + size * child.Pivot.X;
        else p.Y = -pos - size * (1f - child.Pivot.Y);
        child.AnchoredPosition = p;
    }

    /// <summary>Places a child <paramref name="pos"/> from the left or top edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        var size = child.SizeDelta;
        var p = child.AnchoredPosition;
        if (axis == 0) p.X = pos + size.X * child.Pivot.X;
        else p.Y = -pos - size.Y * (1f - child.Pivot.Y);
        child.AnchoredPosition = p;
    }

    internal override bool NeedsLayout() => base.NeedsLayout() || ChildSignature() != _laidSignature;

    private protected override void LaidOut() => _laidSignature = ChildSignature();

    private protected override void Attach(RectTransform rt) => rt.ActiveLayoutGroup ??= this;

    private protected override void Detach(RectTransform rt)
    {
        if (rt.ActiveLayoutGroup == this) rt.ActiveLayoutGroup = null;
    }

    private void CollectChildren()
    {
        RectChildren.Clear();
        var rt = RectTransform!;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.GameObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(child)) continue;
            RectChildren.Add(child);
        }
    }

    // Which children there are, in which order and which are active: a change needs a new layout.
    private int ChildSignature()
    {
        var rt = RectTransform;
        if (rt is null) return 0;
        int h = rt.ChildCount;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var c = rt.GetChild(i);
            h = unchecked(h * 31 + RuntimeHelpers.GetHashCode(c));
            h = unchecked(h * 31 + (c.GameObject.ActiveSelf ? 1 : 0));
        }
        return h;
    }
}

/// <summary>
/// Places the children in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>)
/// with <see cref="Spacing"/> between them. With child size control on an axis, children get their preferred size
/// there (between minimum and preferred when room is short, and a share of spare room by their flexible size or,
/// with force-expand, equally); without it, they keep their own size. Across the main axis a controlled child fills
/// the group's inner size (or its preferred size when it has no flexible size and force-expand is off).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth = true, _controlHeight = true, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set { _forceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set { _forceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }
    /// <summary>Lays the children out last sibling first.</summary>
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    private protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? PaddingHorizontal : PaddingVertical;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rectSize = RectTransform!.Size;
        float size = axis == 0 ? rectSize.X : rectSize.Y;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren;
        int n = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? PaddingHorizontal : PaddingVertical);
            for (int k = 0; k < n; k++)
            {
                var child = children[_reverse ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.X : Padding.Z;
        float itemFlexibleMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? PaddingHorizontal : PaddingVertical));
            else if (totalFlexible > 0) itemFlexibleMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            var child = children[_reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        var ax = (RectAxis)axis;
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, ax);
            preferred = LayoutUtility.GetPreferredSize(child, ax);
            flexible = LayoutUtility.GetFlexibleSize(child, ax);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Children in a row, left to right (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

/// <summary>Children in a column, top to bottom (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}
