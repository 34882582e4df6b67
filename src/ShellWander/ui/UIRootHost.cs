using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Sits on the UI root for the window manager: it hosts the delayed destruction of closed windows (a window that
/// plays its closing clip is unregistered at once and destroyed after the clip), so the delay outlives the window
/// being hidden and ends only with the root. Once a frame it gives the windows waiting for a free screen their
/// turn, and at the end of the frame it notes whether a text field was being typed in (the back key that ends the
/// typing closes no window).
/// </summary>
public sealed class UIRootHost : Component
{
    /// <summary>At the end of the last frame a text field had the keyboard.</summary>
    public bool TypedLastFrame { get; private set; }

    protected override void Update()
    {
        if (UIManager.Inst.IsInit && UIManager.Inst.windowRoot == Transform) UIManager.Inst.OpenPending();
    }

    protected override void LateUpdate()
    {
        TypedLastFrame = Engine.Platform.KeyboardShown
            || EventSystem.Of(Engine).CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };
    }
}
