using System.Numerics;
using System.Runtime.CompilerServices;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>
/// The UI of one engine: its canvases, its layout pass and its <see cref="EventSystem"/>. Made on first use by
/// <see cref="Of"/>, which also registers the template transform kind "rect" (so call it once at start-up,
/// before window templates are read). Per frame it runs twice: at the start of the frame it brings canvases and
/// layout up to date and dispatches the pointer and keys; after LateUpdate, before drawing, it brings canvases and
/// layout up to date again, so what is drawn is laid out. Layout is rebuilt only where something changed.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineCore, UISystem> Systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorting = new();
    private Canvas[] _order = new Canvas[8];
    private readonly List<LayoutController> _controllers = new();
    private readonly List<RectTransform> _roots = new();
    private int _sequence;
    private bool _inLayout;

    private UISystem(EngineCore engine)
    {
        Engine = engine;
        Events = new EventSystem(this);
        engine.Assets.Components.RegisterTransformKind("rect", go => new RectTransform(go));
        engine.AddSystem(FramePhase.BeginFrame, BeginFrame);
        engine.AddSystem(FramePhase.AfterLate, BeforeDraw);
    }

    /// <summary>The UI of <paramref name="engine"/>, made (and its frame steps and "rect" kind registered) on first use.</summary>
    public static UISystem Of(EngineCore engine) => Systems.GetValue(engine, e => new UISystem(e));

    public EngineCore Engine { get; }

    /// <summary>The pointer and key dispatch of this engine's UI.</summary>
    public EventSystem Events { get; }

    /// <summary>Canvases that draw themselves (root canvases and nested ones with their own sorting), bottom first.</summary>
    public IReadOnlyList<Canvas> SortingCanvases => _order.AsSpan(0, SortCanvases()).ToArray();

    private float _textScale = 1f;

    /// <summary>
    /// How much larger than its font size every label is drawn: 1, or more for a player who wants larger text.
    /// Labels lay out again at their next draw; their fitting (shrink, then "…") still keeps each text in its box,
    /// never below the floor of its own font size.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            value = Math.Clamp(value, 0.5f, 2f);
            if (value == _textScale) return;
            _textScale = value;
            TextScaleVersion++;
        }
    }

    /// <summary>Counts changes of <see cref="TextScale"/> (labels compare it with the one they laid out at).</summary>
    public int TextScaleVersion { get; private set; }

    /// <summary>True while the layout pass runs (layout controllers setting sizes do not mark themselves dirty).</summary>
    public bool InLayout => _inLayout;

    /// <summary>Layout rebuilds run so far (one per layout root per pass); benchmarks and tests read it.</summary>
    public int LayoutRebuilds { get; private set; }

    /// <summary>
    /// Rebuilds the layout of every layout group and size fitter whose input changed: an explicit mark (text,
    /// sprite, settings), a change of its own size, or a change of its children (added, removed, activated,
    /// reordered). Runs before the event dispatch and before drawing; call it to read laid-out rects in between.
    /// </summary>
    public void UpdateLayout()
    {
        if (_inLayout) return;
        _inLayout = true;
        try
        {
            // A rebuild can change sizes that other roots depend on (a fitter inside a stretched parent): go again,
            // a few times at most, so a layout that fights itself cannot stall the frame.
            for (int pass = 0; pass < 4; pass++)
            {
                _roots.Clear();
                for (int i = 0; i < _controllers.Count; i++)
                {
                    var c = _controllers[i];
                    if (c.RectTransform is not { } rect || !c.NeedsLayout()) continue;
                    var root = LayoutRootOf(rect);
                    if (!_roots.Contains(root)) _roots.Add(root);
                }
                if (_roots.Count == 0) break;
                for (int i = 0; i < _roots.Count; i++)
                {
                    var root = _roots[i];
                    if (HasAncestorIn(root, _roots)) continue;
                    Rebuild(root);
                    LayoutRebuilds++;
                }
            }
            _roots.Clear();
        }
        finally
        {
            _inLayout = false;
        }
    }

    /// <summary>
    /// Marks the layout around <paramref name="rect"/> for rebuilding: its own size fitter and layout group and its
    /// parent's layout group (its preferred size changed).
    /// </summary>
    public static void MarkLayoutDirty(RectTransform? rect)
    {
        if (rect is null) return;
        rect.ActiveFitter?.SetDirty();
        rect.ActiveLayoutGroup?.SetDirty();
        if (rect.Parent is RectTransform p) p.ActiveLayoutGroup?.SetDirty();
    }

    /// <summary>
    /// The top-most graphic that takes the pointer at <paramref name="canvasPoint"/>: canvases from the highest
    /// sorting order down, inside a canvas the last drawn first; inactive objects, disabled graphics, graphics
    /// that are not raycast targets, graphics under a canvas group that does not block raycasts and points outside
    /// an enclosing mask are passed over.
    /// </summary>
    public RaycastResult Raycast(Vector2 canvasPoint)
    {
        int n = SortCanvases();
        for (int i = n - 1; i >= 0; i--)
        {
            var canvas = _order[i];
            if (!canvas.IsActiveAndEnabled || canvas.RectTransform is not { } rt) continue;
            bool blocks = InheritedBlocks(rt);
            var hit = HitTest(rt, canvas, blocks, canvasPoint);
            if (hit is not null) return new RaycastResult(hit.GameObject, hit, canvas, canvasPoint);
        }
        return default;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        UpdateCanvas(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        SetSorting(canvas, false);
    }

    internal void Register(LayoutController c)
    {
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    internal void Unregister(LayoutController c) => _controllers.Remove(c);

    private void BeginFrame()
    {
        UpdateCanvases();
        UpdateLayout();
        Events.Process();
    }

    private void BeforeDraw()
    {
        UpdateCanvases();
        UpdateLayout();
    }

    /// <summary>Re-reads which canvases sort themselves (the tree may have changed) and keeps the pipeline's overlays in step.</summary>
    internal void UpdateCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++) UpdateCanvas(_canvases[i]);
    }

    private void UpdateCanvas(Canvas canvas)
    {
        var parent = canvas.FindParentCanvas();
        canvas.ParentCanvas = parent;
        bool sorting = canvas.RectTransform is not null && (parent is null || canvas.OverrideSorting);
        if (parent is null && canvas.RectTransform is { } rt && !canvas.DrivenAsRoot)
        {
            // A root canvas covers the whole canvas space, whatever its template said.
            rt.SetAnchors(Vector2.Zero, Vector2.One);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            canvas.DrivenAsRoot = true;
        }
        else if (parent is not null)
        {
            canvas.DrivenAsRoot = false;
        }
        SetSorting(canvas, sorting);
    }

    private void SetSorting(Canvas canvas, bool sorting)
    {
        if (sorting == canvas.IsSortingCanvas) return;
        canvas.IsSortingCanvas = sorting;
        if (sorting)
        {
            canvas.SortSequence = ++_sequence;
            _sorting.Add(canvas);
            Engine.Rendering.AddOverlay(canvas);
        }
        else
        {
            _sorting.Remove(canvas);
            Engine.Rendering.RemoveOverlay(canvas);
        }
    }

    // Draw order: sorting order, then the order the canvases started sorting (the pipeline's own tie-break).
    private int SortCanvases()
    {
        int n = _sorting.Count;
        if (_order.Length < n) _order = new Canvas[Math.Max(n, _order.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = _sorting[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        for (int i = n; i < _order.Length && _order[i] is not null; i++) _order[i] = null!;
        return n;

        static bool Before(Canvas a, Canvas b) =>
            a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.SortSequence < b.SortSequence);
    }

    private static bool InheritedBlocks(RectTransform canvasRect)
    {
        // Canvas groups above a nested canvas still apply to it, up to one that ignores its parents.
        bool blocks = true;
        for (var t = canvasRect.Parent; t is not null; t = t.Parent)
        {
            if (t is not RectTransform r || r.ActiveGroup is not { } g) continue;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return blocks;
    }

    private static Graphic? HitTest(Transform t, Canvas canvas, bool blocks, Vector2 p)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var rt = t as RectTransform;
        if (rt is not null)
        {
            if (rt.ActiveCanvas is { IsSortingCanvas: true } own && own != canvas) return null;
            if (rt.ActiveGroup is { } g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            if (rt.ActiveMask is { } mask && !mask.IsRaycastLocationValid(p)) return null;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(t.GetChild(i), canvas, blocks, p);
            if (hit is not null) return hit;
        }
        if (rt?.ActiveGraphic is { } graphic && blocks && graphic.RaycastTarget && graphic.Raycast(p)) return graphic;
        return null;
    }

    private static RectTransform LayoutRootOf(RectTransform rect)
    {
        var root = rect;
        while (root.Parent is RectTransform p && p.ActiveLayoutGroup is not null) root = p;
        return root;
    }

    private static bool HasAncestorIn(RectTransform rect, List<RectTransform> roots)
    {
        for (var t = rect.Parent; t is not null; t = t.Parent)
            if (t is RectTransform r && roots.Contains(r)) return true;
        return false;
    }

    // The order of a layout rebuild: sizes wanted are gathered bottom-up and applied top-down, widths before
    // heights, so a text's preferred height is measured at the width its group gave it.
    private static void Rebuild(RectTransform root)
    {
        Calculate(root, RectAxis.Horizontal);
        Control(root, RectAxis.Horizontal);
        Calculate(root, RectAxis.Vertical);
        Control(root, RectAxis.Vertical);
    }

    private static void Calculate(RectTransform rect, RectAxis axis)
    {
        var group = rect.ActiveLayoutGroup;
        if (group is null || !rect.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Calculate(child, axis);
        group.CalculateLayoutInput(axis);
    }

    private static void Control(RectTransform rect, RectAxis axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var fitter = rect.ActiveFitter;
        var group = rect.ActiveLayoutGroup;
        if (fitter is null && group is null) return;
        fitter?.RunLayout(axis);
        group?.RunLayout(axis);
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }
}
