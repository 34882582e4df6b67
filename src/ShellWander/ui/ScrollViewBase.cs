using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

/// <summary>
/// A virtual list or grid on a window's scroll area: however long the data, only the item objects that fit in the
/// visible area plus one row (column) exist, and scrolling re-binds them to other data indices. A window gets or adds
/// it on its scroll area (which carries a <see cref="ScrollRect"/>) and calls <see cref="InitSetVShow"/> (vertical) or
/// <see cref="InitSetHShow"/> (horizontal); it is never opened through the window manager.
/// <para>
/// Vertical invariant: <see cref="itemDictionary"/> holds a run of consecutive data indices starting at a multiple of
/// <see cref="columnCount"/>, at most W = <see cref="columnCount"/> x (<see cref="CanShowRowCount"/> + 1) long; the
/// object for index n stands in row n div <see cref="columnCount"/>, column n mod <see cref="columnCount"/>. Each
/// scroll notification moves an object by exactly W indices, so after a jump the objects catch up over the following
/// notifications. No object is created or destroyed while scrolling; a refill deactivates them all and reactivates
/// as many as it needs.
/// </para>
/// </summary>
public class ScrollViewBase : UIBase
{
    /// <summary>Fills one item object for one data index; <c>init</c> is true when placed by a full (re)fill, false when re-bound while scrolling.</summary>
    public delegate void SetElement(Transform item, int index, bool init);

    /// <summary>Vertical mode: most items per row (lowered to what fits the area's width).</summary>
    public int columnCount = 1;

    /// <summary>Horizontal mode: most items per column (lowered to what fits the area's height).</summary>
    public int rowCount = 1;

    /// <summary>Vertical mode: space above the first row.</summary>
    public float paddingTop;

    /// <summary>Vertical mode: space below the last row.</summary>
    public float paddingBottom;

    /// <summary>Vertical mode: space left of the first column.</summary>
    public float paddingX;

    /// <summary>Local y of the content container when scrolled to the top (the first-visible computation counts from it).</summary>
    public float contentStartPosY;

    /// <summary>Local x of the content container at the start of a horizontal list.</summary>
    public float contentStatPosX;

    [TemplateIgnore] public Transform? rootTransform;
    [TemplateIgnore] public Transform? content;
    [TemplateIgnore] public Transform? itemTransform;
    [TemplateIgnore] public float itemWidth, itemHeight;
    [TemplateIgnore] public float parentWidth, parentHeight;

    /// <summary>Visible length along the scroll axis.</summary>
    [TemplateIgnore] public float visualScope;

    [TemplateIgnore] public float rowDistance, columnDistance;

    /// <summary>Vertical mode: rows that can be visible at once.</summary>
    [TemplateIgnore] public int CanShowRowCount;

    /// <summary>Horizontal mode: columns that can be visible at once.</summary>
    [TemplateIgnore] public int CanShowColumnCount;

    /// <summary>Items visible at once (rows x columns).</summary>
    [TemplateIgnore] public int showCount;

    /// <summary>Length of the whole content along the scroll axis.</summary>
    [TemplateIgnore] public float overallLength;

    [TemplateIgnore] public int dataListCount;

    /// <summary>Data index → the item object currently showing it.</summary>
    [TemplateIgnore] public Dictionary<int, Transform> itemDictionary = new();

    [TemplateIgnore] public SetElement? setElement;

    // Reused between notifications so that scrolling allocates nothing.
    private readonly List<int> _forward = new(), _backward = new();
    private Action<Vector2>? _vHandler, _hHandler;

    /// <summary>Not a window: nothing to look up when made.</summary>
    protected override void Awake() { }

    /// <summary>Sets up the vertical mode on the scroll area <paramref name="Scrolltf"/> and fills from index 0. Callers pass 0 for both distances.</summary>
    public void InitSetVShow(Transform Scrolltf, Transform Contenttf, Transform Itemtf, int Datalength, SetElement setElement, float rowDistance, float columnDistance)
    {
        Store(Scrolltf, Contenttf, Itemtf);
        visualScope = parentHeight;
        // The configured count is a maximum: a grid never has more columns than fit.
        int fit = (int)(parentWidth / itemWidth);
        if (fit < columnCount) columnCount = fit;
        CanShowRowCount = (int)MathF.Ceiling((parentHeight - (itemHeight / 2 + rowDistance)) / (itemHeight + rowDistance) + 1);
        dataListCount = Datalength;
        showCount = columnCount * CanShowRowCount;
        this.setElement = setElement;
        this.rowDistance = rowDistance;
        this.columnDistance = columnDistance;
        SetVData();
    }

    /// <summary>Refills the vertical list from index 0 with the current settings and scrolls back to the top.</summary>
    public void SetVData()
    {
        var (contentRect, scroll) = Prepare();
        overallLength = (itemHeight + rowDistance) * MathF.Ceiling((float)dataListCount / columnCount) + paddingBottom + paddingTop;
        contentRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, overallLength);
        // Only the listeners added at run time go; the template's value-changed calls stay.
        scroll.OnValueChanged.RemoveAllListeners();
        scroll.OnValueChanged.AddListener(_vHandler ??= OnValueVChange);
        scroll.VerticalNormalizedPosition = 1;
        for (int i = 0; i <= CanShowRowCount; i++)
        {
            for (int j = 0; j < columnCount; j++)
            {
                int n = i * columnCount + j;
                if (n >= dataListCount) return;
                var item = Place(n, VItemX(j), VItemY(i));
                setElement?.Invoke(item, n, true);
                itemDictionary[n] = item;
            }
        }
    }

    /// <summary>The scroll area's value-changed handler for the vertical mode: re-binds the rows that left the window.</summary>
    public void OnValueVChange(Vector2 normalized)
    {
        if (content is null || columnCount <= 0) return;
        int first = GetVShowIndex();
        int b = first < 2 ? 0 : first - 1;
        int w = columnCount * (CanShowRowCount + 1);
        _forward.Clear();
        _backward.Clear();
        foreach (int k in itemDictionary.Keys)
        {
            if (k < b && k + w < dataListCount) _forward.Add(k);
            else if (k >= b + w) _backward.Add(k);
        }
        foreach (int k in _forward) MoveV(k, k + w, k / columnCount + (CanShowRowCount + 1));
        foreach (int k in _backward) MoveV(k, k - w, k / columnCount - (CanShowRowCount + 1));
    }

    /// <summary>Index of the first visible item plus one (1 when scrolled to the top or above it).</summary>
    public int GetVShowIndex()
    {
        if (content is null) return 1;
        return columnCount * (int)((content.LocalPosition.Y - contentStartPosY) / (itemHeight + rowDistance)) + 1;
    }

    /// <summary>Sets up the horizontal mode on the scroll area <paramref name="Scrolltf"/> and fills from index 0. Callers pass 0 for both distances.</summary>
    public void InitSetHShow(Transform Scrolltf, Transform Contenttf, Transform Itemtf, int Datalength, SetElement setElement, float rowDistance, float columnDistance)
    {
        Store(Scrolltf, Contenttf, Itemtf);
        visualScope = parentWidth;
        int fit = (int)(parentHeight / itemHeight);
        if (fit < rowCount) rowCount = fit;
        CanShowColumnCount = (int)((parentWidth - (itemWidth / 2 + columnDistance)) / (itemWidth + columnDistance) + 1);
        dataListCount = Datalength;
        showCount = rowCount * CanShowColumnCount;
        this.setElement = setElement;
        this.rowDistance = rowDistance;
        this.columnDistance = columnDistance;
        SetHData();
    }

    /// <summary>Refills the horizontal list from index 0 with the current settings and scrolls back to the start.</summary>
    public void SetHData()
    {
        var (contentRect, scroll) = Prepare();
        overallLength = (itemWidth + columnDistance) * dataListCount / rowCount;
        contentRect.SizeDelta = new Vector2(overallLength, 0);
        // A list that fits springs back; a long one moves freely, since its content is re-bound as it goes.
        if (dataListCount <= CanShowColumnCount + 1)
        {
            scroll.MovementType = ScrollMovementType.Elastic;
            scroll.Inertia = true;
        }
        else
        {
            scroll.MovementType = ScrollMovementType.Unrestricted;
            scroll.Inertia = false;
        }
        // Earlier listeners stay; only this view's own handler is taken off first so a refill never runs it twice.
        scroll.OnValueChanged.RemoveListener(_hHandler ??= OnValueHChange);
        scroll.OnValueChanged.AddListener(_hHandler);
        // The start of the list, where the fill places index 0 (a horizontal 1 would show the far end, empty).
        scroll.HorizontalNormalizedPosition = 0;
        for (int i = 0; i <= CanShowColumnCount; i++)
        {
            for (int j = 0; j < rowCount; j++)
            {
                int n = i * rowCount + j;
                if (n >= dataListCount) return;
                var item = Place(n, HItemX(i), HItemY(j));
                setElement?.Invoke(item, n, true);
                itemDictionary[n] = item;
            }
        }
    }

    /// <summary>The scroll area's value-changed handler for the horizontal mode.</summary>
    public void OnValueHChange(Vector2 normalized)
    {
        if (content is null || rowCount <= 0) return;
        int first = GetHShowIndex();
        int b = first < 2 ? 0 : first - 1;
        int w = rowCount * (CanShowColumnCount + 1);
        _forward.Clear();
        _backward.Clear();
        foreach (int k in itemDictionary.Keys)
        {
            if (k < b && k + w < dataListCount) _forward.Add(k);
            // Past the window [b, b + W): with one row this is k > first + showCount - 1; counting from b keeps
            // the last column of the window in place when a column holds several rows.
            else if (k >= b + w) _backward.Add(k);
        }
        foreach (int k in _forward) MoveH(k, k + w, k / rowCount + (CanShowColumnCount + 1));
        foreach (int k in _backward) MoveH(k, k - w, k / rowCount - (CanShowColumnCount + 1));
    }

    /// <summary>Index of the first visible item of a horizontal list plus one.</summary>
    public int GetHShowIndex()
    {
        if (content is null) return 1;
        return rowCount * (int)((contentStatPosX - content.LocalPosition.X) / (itemWidth + columnDistance)) + 1;
    }

    private void Store(Transform scroll, Transform contentTf, Transform item)
    {
        rootTransform = scroll;
        content = contentTf;
        itemTransform = item;
        item.GameObject.SetActive(false);
        var itemSize = Size(item);
        itemWidth = itemSize.X;
        itemHeight = itemSize.Y;
        var area = Size(scroll);
        parentWidth = area.X;
        parentHeight = area.Y;
    }

    private (RectTransform Content, ScrollRect Scroll) Prepare()
    {
        if (content is not RectTransform contentRect || rootTransform is null)
            throw new InvalidOperationException("the scroll view is not initialised (InitSetVShow or InitSetHShow first)");
        var scroll = rootTransform.GameObject.GetComponent<ScrollRect>()
            ?? throw new InvalidOperationException($"'{rootTransform.Path}' carries no ScrollRect");
        for (int i = 0; i < contentRect.ChildCount; i++) contentRect.GetChild(i).GameObject.SetActive(false);
        itemDictionary.Clear();
        // The rows of this refill are copies of the row as it is now, captured once.
        _copier = null;
        return (contentRect, scroll);
    }

    private Func<Transform?, GameObject>? _copier;

    // Child number n of the content when it exists (deactivated by the refill or not), else a new copy of the template.
    private Transform Place(int n, float x, float y)
    {
        var item = n < content!.ChildCount ? content.GetChild(n) : (_copier ??= LUtils.Copier(itemTransform!.GameObject))(content).Transform;
        if (!ReferenceEquals(item.Parent, content)) item.SetParent(content, false);
        item.LocalScale = Vector3.One;
        item.GameObject.SetActive(true);
        if (item is RectTransform rt) rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        item.LocalPosition = new Vector3(x, y, 0);
        return item;
    }

    private void MoveV(int from, int to, int row)
    {
        var item = itemDictionary[from];
        itemDictionary.Remove(from);
        setElement?.Invoke(item, to, false);
        var p = item.LocalPosition;
        item.LocalPosition = new Vector3(p.X, VItemY(row), p.Z);
        itemDictionary[to] = item;
    }

    private void MoveH(int from, int to, int column)
    {
        var item = itemDictionary[from];
        itemDictionary.Remove(from);
        setElement?.Invoke(item, to, false);
        var p = item.LocalPosition;
        item.LocalPosition = new Vector3(HItemX(column), p.Y, p.Z);
        itemDictionary[to] = item;
    }

    private float VItemX(int column) => paddingX + columnDistance + itemWidth / 2 + (itemWidth + columnDistance) * column;

    private float VItemY(int row) => -(paddingTop + rowDistance + itemHeight / 2 + (itemHeight + rowDistance) * row);

    private float HItemX(int column) => columnDistance + itemWidth / 2 + (itemWidth + columnDistance) * column;

    private float HItemY(int row) => -(rowDistance + itemHeight / 2 + (itemHeight + rowDistance) * row);

    private static Vector2 Size(Transform t) => t is RectTransform rt ? rt.Size : Vector2.Zero;
}
