namespace ShellWander.Engine.Platform;

/// <summary>Options of the on-screen keyboard.</summary>
public sealed record KeyboardOptions(string DefaultValue = "", int MaxLength = 100, bool Multiple = false, bool ConfirmHold = false);

/// <summary>
/// The mini-game platform layer: initialisation with a completion code and the on-screen keyboard.
/// On the desktop the keyboard is the window's own text entry.
/// </summary>
public interface IPlatformSdk
{
    /// <summary>Starts initialisation; <paramref name="onComplete"/> receives a code (0 success) on a later frame, on the main thread.</summary>
    void Init(Action<int> onComplete);

    /// <summary>True while the keyboard is shown.</summary>
    bool KeyboardShown { get; }

    void ShowKeyboard(KeyboardOptions options);
    void HideKeyboard();

    /// <summary>The text changed while typing (whole current text).</summary>
    event Action<string>? KeyboardInput;

    /// <summary>The player confirmed the text (Enter).</summary>
    event Action<string>? KeyboardConfirm;

    /// <summary>The keyboard closed (after a confirm, or dismissed with the back key).</summary>
    event Action<string>? KeyboardComplete;
}
