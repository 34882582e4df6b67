using ShellWander.Engine.Platform;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Lets a text field take its text from the mini-game platform's on-screen keyboard: a click shows the keyboard,
/// typed text goes into the field while it is accepting input, and confirming, closing the keyboard or leaving an
/// idle field hides it again. Main thread only.
/// </summary>
public sealed class WXInputs : Component, IPointerClickHandler, IPointerExitHandler
{
    /// <summary>The keyboard's default text.</summary>
    public const string DefaultText = "xxx";

    /// <summary>The keyboard's character limit.</summary>
    public const int MaxLength = 20;

    /// <summary>The text field served; set in the scene content.</summary>
    public InputField? input;

    /// <summary>The on-screen keyboard is up.</summary>
    public bool isShowKeyboad;

    /// <summary>The platform asked for the keyboard; the engine's unless a test hands in its own.</summary>
    internal IPlatformSdk? platform;

    private IPlatformSdk Platform => platform ??= Engine.Platform;

    public void OnPointerClick(PointerEventData eventData)
    {
        App.Log.Info("ooooo");
        ShowKeyboard();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (input is { IsFocused: false }) HideKeyboard();
    }

    /// <summary>Shows the platform keyboard and listens to it; nothing when it is already up.</summary>
    public void ShowKeyboard()
    {
        if (isShowKeyboad) return;
        // The platform layer has no confirm-key choice: its confirm key is always the "go"/Enter key.
        Platform.ShowKeyboard(new KeyboardOptions(DefaultText, MaxLength));
        Platform.KeyboardConfirm += OnConfirm;
        Platform.KeyboardComplete += OnComplete;
        Platform.KeyboardInput += OnInput;
        isShowKeyboad = true;
    }

    /// <summary>Hides the platform keyboard and stops listening; nothing when it is not up.</summary>
    public void HideKeyboard()
    {
        if (!isShowKeyboad) return;
        Platform.HideKeyboard();
        Platform.KeyboardConfirm -= OnConfirm;
        Platform.KeyboardComplete -= OnComplete;
        Platform.KeyboardInput -= OnInput;
        isShowKeyboad = false;
    }

    private void OnInput(string value)
    {
        App.Log.Info("onInput " + value);
        if (input is { IsFocused: true }) input.Text = value;
    }

    private void OnConfirm(string value)
    {
        App.Log.Info("onConfirm " + value);
        HideKeyboard();
    }

    private void OnComplete(string value)
    {
        App.Log.Info("OnComplete " + value);
        HideKeyboard();
    }
}
