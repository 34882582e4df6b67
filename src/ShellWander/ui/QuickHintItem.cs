using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// One hint line, as tall as its text needs (up to <see cref="MaxLines"/> lines). At the end of its first frame it measures its height and pushes the older lines up; then it
/// waits 1.5 s of real time (so it also runs while game time is frozen), then each frame rises 2 units and loses
/// 0.05 of its alpha, and is destroyed when the alpha reaches 0.
/// </summary>
public class QuickHintItem : Component
{
    /// <summary>Seconds a line stays still and opaque.</summary>
    public const float waitS = 1.5f;

    /// <summary>Alpha removed per frame once the wait is over.</summary>
    public const float perCutA = 0.05f;

    /// <summary>The line object.</summary>
    public GameObject? go;

    /// <summary>The line's height, measured at the end of its first frame.</summary>
    public float height;

    /// <summary>The line's background.</summary>
    public Image? image;

    /// <summary>The label "Lb_description".</summary>
    public Label? text;

    /// <summary>The line created just before this one.</summary>
    public QuickHintItem? last;

    /// <summary>Real seconds waited so far.</summary>
    public float hasGoneS;

    /// <summary>Upward movement per frame once the wait is over.</summary>
    public Vector3 riseSpeed = new(0, 2, 0);

    /// <summary>The line's alpha.</summary>
    public CanvasGroup? canv;

    /// <summary>Set when the line is destroyed (or about to be).</summary>
    public bool IsDestroy;

    /// <summary>False until the first-frame setup is done.</summary>
    public bool startUpdate;

    /// <summary>A line copied from <paramref name="_go"/> under <paramref name="parent"/> showing <paramref name="content"/>; null without a template or container.</summary>
    public static QuickHintItem? Create(GameObject? _go, Transform? parent, QuickHintItem? _last, string content)
    {
        if (_go is null || !_go.IsAlive || parent is null || !parent.GameObject.IsAlive) return null;
        var lineObj = LUtils.Instantiate(_go, parent);
        lineObj.SetActive(true);
        var item = lineObj.AddComponent<QuickHintItem>();
        item.go = lineObj;
        item.image = lineObj.GetComponent<Image>();
        item.text = LUtils.Find<Label>(lineObj.Transform, "Lb_description");
        if (item.text is not null)
        {
            item.text.Text = content;
            FitHeight(lineObj, item.text);
        }
        item.canv = lineObj.GetComponent<CanvasGroup>() ?? lineObj.AddComponent<CanvasGroup>();
        item.last = _last;
        return item;
    }

    /// <summary>Most lines a hint grows to; a longer hint shrinks its font and then is cut short inside that.</summary>
    public const int MaxLines = 5;

    // A hint of several lines (the rises of a level-up, say) makes its pill taller, so every line shows at the
    // size of the template's text; the pill keeps the template's height for one line.
    private static void FitHeight(GameObject lineObj, Label text)
    {
        if (lineObj.Transform is not RectTransform board || text.RectTransform is not { } box) return;
        float margin = board.Size.Y - box.Size.Y;
        float lineHeight = (text.Font ?? text.Engine.Rendering.DefaultFont).LineHeight(text.FontSize) * text.LineSpacing;
        float need = MathF.Min(text.PreferredHeight, lineHeight * MaxLines);
        if (need > lineHeight * 1.5f) need += lineHeight * 0.4f;
        if (need + margin > board.Size.Y) board.SizeDelta = new Vector2(board.SizeDelta.X, board.SizeDelta.Y + need + margin - board.Size.Y);
    }

    protected override void Start() => StaticUtilsEx.DelayEndOfFrame(this, () =>
    {
        height = (Transform as RectTransform)?.Rect.Height ?? 0;
        CheakLast();
        startUpdate = true;
    });

    protected override void Update()
    {
        if (!startUpdate || IsDestroy) return;
        if (hasGoneS < waitS)
        {
            hasGoneS += Engine.Time.UnscaledDeltaTime;
            return;
        }
        Transform.LocalPosition += riseSpeed;
        if (canv is null) return;
        canv.Alpha -= perCutA;
        if (canv.Alpha <= 0)
        {
            IsDestroy = true;
            GameObject.Destroy(GameObject);
        }
    }

    /// <summary>Restarts the line: back in place, the wait from the start, fully opaque.</summary>
    public void Reset()
    {
        hasGoneS = 0;
        Transform.LocalPosition = Vector3.Zero;
        if (canv is not null) canv.Alpha = 1;
    }

    /// <summary>Pushes older lines up, each to sit just above the line below it (one height apart for lines of one size), as far as they overlap.</summary>
    public void CheakLast()
    {
        var n = this;
        var p = last;
        while (p is { IsDestroy: false, IsDestroyed: false } && (p.canv is null || p.canv.Alpha > 0))
        {
            var np = n.Transform.LocalPosition;
            var pp = p.Transform.LocalPosition;
            float d = MathF.Abs(np.Y - pp.Y);
            // Centre to centre: half of each line (one height of N when both are one line tall).
            float need = (n.height + (p.height > 0 ? p.height : n.height)) / 2;
            if (d >= need) break;
            p.Transform.LocalPosition = new Vector3(pp.X, pp.Y + need - d, pp.Z);
            n = p;
            p = p.last;
        }
    }

    protected override void OnDestroy()
    {
        IsDestroy = true;
        go = null;
        last = null;
    }
}
