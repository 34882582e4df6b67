using ShellWander.Engine.UI;

/// <summary>
/// The modal prompt on the Top layer: a message and a confirm button, with a cancel button for every type but
/// <see cref="PromptContent.TipsType.Comfirm"/>. A button runs its action, then closes the prompt when
/// <see cref="PromptContent.AutoClose"/>. One prompt at a time: a prompt asked for while one is opening or open is dropped.
/// </summary>
public class UIPrompt : UIBase
{
    /// <summary>What is shown (dropped when the prompt closes).</summary>
    public PromptContent? content;

    /// <summary>The message label "Content/TipsText".</summary>
    public Label? text;

    public Button? comfirmBtn;
    public Button? cancelBtn;

    /// <summary>Opens the prompt with <paramref name="content"/>.</summary>
    public static void Open(PromptContent content) =>
        UIManager.Inst.OpenWindowAsync<UIPrompt>(UIManager.UILayer.Top, null, content);

    /// <summary>The creation hook (replaces the base one): finds the label and the two buttons under "Content".</summary>
    protected override void Awake()
    {
        var box = Transform.Find("Content");
        text = Find<Label>(box, "TipsText");
        comfirmBtn = Find<Button>(box, "Btns/ComfirmBtn");
        cancelBtn = Find<Button>(box, "Btns/CancelBtn");
    }

    public override void Init(params object?[] args)
    {
        if (args.Length > 0) content = args[0] as PromptContent;
        SetPanel(content ?? new PromptContent());
    }

    private PromptContent? _shown;

    private void SetPanel(PromptContent shown)
    {
        _shown = shown;
        cancelBtn?.GameObject.SetActive(shown.type != PromptContent.TipsType.Comfirm);
        if (text is not null) text.Text = shown.content ?? string.Empty;
        FitToText();
        cancelBtn?.SetClick(() => Press(shown.CancelCall, shown.AutoClose));
        comfirmBtn?.SetClick(() => Press(shown.ComfirmCall, shown.AutoClose));
    }

    // The paper is as tall as its message needs (a long account of a damaged save, say), from its drawn height up to
    // most of the screen; the text keeps its margins above the buttons and below the title.
    private const float PanelHeight = 640, TallestPanel = 1560, TextMargins = 330, TextSlack = 24;

    private const int SmallestFont = 30;
    private int _drawnFont;

    private void FitToText()
    {
        if (text is null || Transform.Find("Content") is not { } box) return;
        if (_drawnFont == 0) _drawnFont = text.FontSize;
        text.FontSize = _drawnFont;
        var panel = box.GameObject.Rect();
        panel.SetSizeWithCurrentAnchors(RectAxis.Vertical, PanelHeight);
        float need = text.PreferredHeight + TextSlack;
        if (need <= PanelHeight - TextMargins) return;
        panel.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Min(TallestPanel, need + TextMargins));
        // Taller than the screen allows: smaller type, down to a size still easy to read.
        while (text.FontSize > SmallestFont && text.PreferredHeight + TextSlack > TallestPanel - TextMargins) text.FontSize -= 2;
    }

    // A tap while the prompt is already closing (its closing clip plays) does nothing.
    private void Press(Action? call, bool autoClose)
    {
        if (IsClosing) return;
        call?.Invoke();
        if (autoClose) Close();
    }

    /// <summary>
    /// The back key: the cancel button when the prompt shows one; a prompt whose only button just closes it (a
    /// message) closes; one whose button does something (retry, quit) waits for that button.
    /// </summary>
    public override void OnBack()
    {
        if (_shown is not { } shown) return;
        if (shown.type != PromptContent.TipsType.Comfirm) Press(shown.CancelCall, shown.AutoClose);
        else if (shown.ComfirmCall is null && shown.AutoClose) Press(null, true);
    }

    public override void OnClose()
    {
        base.OnClose();
        content = null;
        _shown = null;
    }
}
