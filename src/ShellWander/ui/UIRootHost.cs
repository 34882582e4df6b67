using ShellWander.Engine.Scene;

/// <summary>
/// Sits on the UI root for the window manager: it hosts the delayed destruction of closed windows (a window that
/// plays its closing clip is unregistered at once and destroyed after the clip), so the delay outlives the window
/// being hidden and ends only with the root.
/// </summary>
public sealed class UIRootHost : Component
{
}
