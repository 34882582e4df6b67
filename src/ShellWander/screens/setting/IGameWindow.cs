/// <summary>
/// The desktop window the game is drawn in, as the player's settings change it. The window host provides it
/// (<see cref="GameWindowSettings.Window"/>); where there is none (headless runs) the display rows stay disabled.
/// Main thread only.
/// </summary>
public interface IGameWindow
{
    /// <summary>The window covers the whole screen.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between a fullscreen window and a normal one.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>The window's client size in pixels while it is not fullscreen.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Resizes the (not fullscreen) window to the client size in pixels.</summary>
    void SetSize(int width, int height);
}
