using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The tooltip of a tapped slot: the item's name and description in a bubble at the slot, kept on the 1080 x 1920
/// reference frame (5 units inside left and right and at the top, and clear of the bottom by
/// <see cref="StartHeight"/> plus the text). Opened with [title, description, slot world position, close action];
/// a tap anywhere dismisses it.
/// </summary>
public class UIItemTips : UIBase
{
    /// <summary>Least distance kept from the bottom edge, besides the text's height.</summary>
    public float StartHeight = 300;

    /// <summary>Reference width of the UI.</summary>
    public static int ScreenWidth = 1080;

    /// <summary>Reference height of the UI.</summary>
    public static int ScreenHeight = 1920;

    // The bubble grows with the description: this much room around the text, and never below MinBubbleHeight.
    private const float TextMargin = 150;
    private const float MinBubbleHeight = 260;

    public string title = "";
    public string content = "";
    public Vector2 posVec;
    public Label? contentText, titleText;
    public RectTransform? panelTrans, descTrans;
    public Transform? contentTras;
    public Action? closeCallBack;

    public override void OnAwake()
    {
        contentTras = Transform.Find("Content");
        panelTrans = contentTras?.Find("Panel") as RectTransform;
        descTrans = contentTras?.Find("Panel/background") as RectTransform;
        contentText = Find<Label>(contentTras, "Panel/background/description");
        titleText = Find<Label>(contentTras, "Panel/TitleImage/title");
        contentTras?.GameObject.GetComponent<Button>()?.SetClick(CloseTips);
    }

    /// <summary>[title, description, slot world position (Vector3 or Vector2), close action (optional)]; fewer than three leaves the template text.</summary>
    public override void Init(params object?[] args)
    {
        if (args.Length < 3) return;
        title = args[0] as string ?? "";
        content = (args[1] as string ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
        posVec = args[2] switch
        {
            Vector3 v3 => new Vector2(v3.X, v3.Y),
            Vector2 v2 => v2,
            _ => Vector2.Zero,
        };
        closeCallBack = args.Length > 3 ? args[3] as Action : null;
        if (titleText is not null) titleText.Text = title;
        if (contentText is not null) contentText.Text = content;
        Place();
    }

    /// <summary>Puts the bubble at the slot, clamped as the class describes.</summary>
    public void Place()
    {
        if (panelTrans is null || descTrans is null || contentTras is null) return;
        float textHeight = contentText?.PreferredHeight ?? 0;
        // The bubble is as tall as its text needs: the panel takes that height and the background fills the panel.
        panelTrans.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Max(MinBubbleHeight, textHeight + TextMargin));
        var local = contentTras.InverseTransformPoint(posVec);
        var size = descTrans.Size;
        float dx = (ScreenWidth - size.X - 10) / 2;
        float x = Math.Clamp(local.X, -dx, dx);
        float upper = (ScreenHeight - size.Y - 10) / 2;
        float lower = StartHeight - upper + textHeight;
        float y = local.Y > upper ? upper : local.Y < lower ? lower : local.Y;
        panelTrans.LocalPosition = new Vector3(x, y, 0);
    }

    /// <summary>Runs the close action when set, then closes.</summary>
    public void CloseTips()
    {
        var call = closeCallBack;
        closeCallBack = null;
        call?.Invoke();
        Close();
    }
}
