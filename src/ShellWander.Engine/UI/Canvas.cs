using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>
/// A screen overlay the UI under it is drawn into, after every camera. A root canvas (no canvas above it) covers
/// the whole 1080 x 1920 canvas space and draws in the rendering pipeline's overlay pass at its
/// <see cref="SortingOrder"/>: a higher order draws on top and takes the pointer first; equal orders keep the order
/// the canvases were enabled in. A nested canvas draws as part of its parent canvas, in hierarchy order, unless
/// <see cref="OverrideSorting"/> is set: then it draws (and takes the pointer) at its own sorting order, and masks
/// above it no longer clip it (canvas groups above it still apply). Inside a canvas, later siblings draw on top.
/// </summary>
public sealed class Canvas : UIBehaviour, IOverlayDrawer
{
    private int _sortingOrder;
    private bool _overrideSorting;

    internal Canvas? ParentCanvas;
    internal bool IsSortingCanvas;
    internal int SortSequence;
    internal bool DrivenAsRoot;

    /// <summary>Drawing order among the sorting canvases (and canvas texts); higher is on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas that sorts itself at <see cref="SortingOrder"/> instead of drawing inside its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            if (IsActiveAndEnabled && RectTransform is not null) UI.Register(this);
        }
    }

    /// <summary>True when no canvas is above this one (valid while enabled).</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The canvas at the top of this one's chain of parents (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    int IOverlayDrawer.OverlayOrder => _sortingOrder;

    void IOverlayDrawer.DrawOverlay(DrawList list) => CanvasDrawing.Draw(this, list);

    protected internal override void OnEnable()
    {
        var rt = RequireRect();
        if (rt is null) return;
        rt.ActiveCanvas ??= this;
        UI.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (RectTransform is { } rt && rt.ActiveCanvas == this) rt.ActiveCanvas = null;
        UI.Unregister(this);
    }

    /// <summary>The nearest enabled canvas above this one.</summary>
    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t is RectTransform r && r.ActiveCanvas is { } c) return c;
        return null;
    }
}

/// <summary>Walks a sorting canvas's tree and adds its graphics to the draw list (canvas coordinates).</summary>
internal static class CanvasDrawing
{
    public static void Draw(Canvas canvas, DrawList list)
    {
        if (canvas.RectTransform is not { } rt) return;
        float alpha = InheritedAlpha(rt);
        if (alpha <= 0) return;
        DrawNode(list, rt, canvas, alpha, null);
        if (list.CurrentClip is not null) list.SetClip(null);
    }

    private static float InheritedAlpha(RectTransform canvasRect)
    {
        float alpha = 1f;
        for (var t = canvasRect.Parent; t is not null; t = t.Parent)
        {
            if (t is not RectTransform r || r.ActiveGroup is not { } g) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    private static void DrawNode(DrawList list, Transform t, Canvas canvas, float alpha, RectF? clip)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt)
        {
            if (rt.ActiveCanvas is { IsSortingCanvas: true } own && own != canvas) return;
            if (rt.ActiveGroup is { } group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            // Nothing under a fully transparent group can show (it may still take the pointer).
            if (alpha <= 0) return;
            var mask = rt.ActiveMask;
            if (rt.ActiveGraphic is { } graphic && (mask is null || mask.ShowsGraphic))
            {
                if (list.CurrentClip != clip) list.SetClip(clip);
                try { graphic.Draw(list, alpha); }
                catch (Exception e) { graphic.Engine.Log.Error($"{graphic.GetType().Name} on '{t.Path}' failed to draw: {e}"); }
            }
            if (mask is not null)
            {
                clip = Intersect(clip, mask.ClipRect);
                if (clip.Value.Width <= 0 || clip.Value.Height <= 0) return;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) DrawNode(list, t.GetChild(i), canvas, alpha, clip);
    }

    internal static RectF Intersect(RectF? a, RectF b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
