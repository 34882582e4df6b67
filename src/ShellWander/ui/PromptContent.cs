/// <summary>What a prompt shows and does, made by the caller of <see cref="UIPrompt.Open"/>.</summary>
public class PromptContent
{
    /// <summary>Which buttons show: <see cref="Comfirm"/> the confirm button only, every other value both.</summary>
    public enum TipsType
    {
        Comfirm = 0,
        ComfirmAndCancel = 1,
        ConfirmAndClose = 2,
        ConfirmAndCanelAndClose = 3,
    }

    public TipsType type = TipsType.Comfirm;

    /// <summary>The message.</summary>
    public string? content;

    /// <summary>Run when the confirm button is pressed.</summary>
    public Action? ComfirmCall;

    /// <summary>Run when the cancel button is pressed.</summary>
    public Action? CancelCall;

    /// <summary>Whether pressing a button closes the prompt (after its action).</summary>
    public bool AutoClose = true;
}
