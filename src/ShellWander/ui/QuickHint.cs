using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Short floating hints: one window on the Tips layer for the whole game. Each hint is a line copied from the
/// template line "content/Board"; it waits 1.5 s of real time, then rises and fades out by itself. A newer line
/// pushes the older ones up so they never overlap; the same text again while its line lives restarts that line.
/// </summary>
public class QuickHint : UIBase
{
    /// <summary>Where the hints show: a strip below the top edge, or just above the middle.</summary>
    public enum PosOffset
    {
        Top = 0,
        Middel = 1,
    }

    /// <summary>The live instance; null when none exists.</summary>
    public static QuickHint? slef;

    /// <summary>The most recently created hint line.</summary>
    public QuickHintItem? last;

    /// <summary>The template of one hint line ("Board" under "content").</summary>
    public GameObject? ccBoard;

    /// <summary>The container of the hint lines ("content").</summary>
    public Transform? cccontentTransform;

    static QuickHint() => App.AddResetHook(() => slef = null);

    /// <summary>The creation hook (no close button, no OnAwake): remembers the instance, the container and the line template.</summary>
    protected override void Awake()
    {
        slef = this;
        cccontentTransform = Transform.Find("content");
        ccBoard = cccontentTransform?.Find("Board")?.GameObject;
    }

    protected override void OnDestroy()
    {
        if (slef == this) slef = null;
        base.OnDestroy();
    }

    /// <summary>Shows <paramref name="str"/> as a hint; dropped when there is no hint window.</summary>
    public static void PopTips(string str, PosOffset offset = PosOffset.Middel)
    {
        if (slef is { IsDestroyed: false } hint && hint.GameObject.IsAlive) hint.AddContent(str, offset);
    }

    /// <summary>Takes away the hint lines showing now (a question that follows a hint should not lie under it).</summary>
    public static void ClearTips()
    {
        if (slef is not { IsDestroyed: false, cccontentTransform: { } content } hint) return;
        foreach (var child in content.Children.ToList())
            if (child.GameObject.GetComponent<QuickHintItem>() is { IsDestroy: false } item)
            {
                item.IsDestroy = true;
                GameObject.Destroy(item.GameObject);
            }
        hint.last = null;
    }

    /// <summary>Shows or hides the whole hint window (nothing without one).</summary>
    public static void SetVisible(bool able)
    {
        if (slef is { IsDestroyed: false } hint) hint.GameObject.SetActive(able);
    }

    /// <summary>Places the container, then restarts the newest line when it shows the same text, else adds a line.</summary>
    public QuickHintItem? AddContent(string content, PosOffset offse)
    {
        if (cccontentTransform is RectTransform rt)
        {
            if (offse == PosOffset.Top)
            {
                rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
                rt.AnchoredPosition = new Vector2(0, -120);
            }
            else
            {
                rt.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
                rt.AnchoredPosition = new Vector2(0, 20);
            }
        }
        if (last is { IsDestroy: false, IsDestroyed: false, text: { } shown } && shown.Text == content)
        {
            last.Reset();
            return last;
        }
        var item = QuickHintItem.Create(ccBoard, cccontentTransform, last, content);
        if (item is null) return null;
        last = item;
        Transform.SetAsLastSibling();
        return item;
    }
}
