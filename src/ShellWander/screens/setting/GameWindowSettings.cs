using System.Globalization;
using ShellWander.Engine.Platform;

/// <summary>
/// The player's display choices (fullscreen, one of <see cref="Sizes"/>) applied to <see cref="Window"/>. The window
/// host keeps the window's place, size and fullscreen state between runs, so nothing is stored here. Main thread only.
/// </summary>
public static class GameWindowSettings
{
    /// <summary>The portrait window sizes the player can pick (the 1080 x 1920 canvas at a half, two thirds and five sixths).</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes = new[] { (540, 960), (720, 1280), (900, 1600) };

    /// <summary>The window the choices apply to; null where there is no desktop window (headless runs): the rows stay disabled.</summary>
    public static IWindowControl? Window { get; set; }

    static GameWindowSettings() => App.AddResetHook(() => Window = null);

    /// <summary>Whether the window covers its monitor (false without a window).</summary>
    public static bool Fullscreen => Window?.Fullscreen ?? false;

    /// <summary>Index in <see cref="Sizes"/> of the size nearest the window's width, else 0.</summary>
    public static int SizeIndex
    {
        get
        {
            if (Window is null) return 0;
            int w = Window.Geometry.Width, best = 0;
            for (int i = 1; i < Sizes.Count; i++)
                if (Math.Abs(Sizes[i].Width - w) < Math.Abs(Sizes[best].Width - w)) best = i;
            return best;
        }
    }

    /// <summary>Switches fullscreen on or off.</summary>
    public static void SetFullscreen(bool fullscreen)
    {
        if (Window is { } window) window.Fullscreen = fullscreen;
    }

    /// <summary>Resizes the window to <see cref="Sizes"/>[<paramref name="index"/>] (leaving fullscreen if it was).</summary>
    public static void SetSize(int index)
    {
        var size = Sizes[Math.Clamp(index, 0, Sizes.Count - 1)];
        Window?.SetSize(size.Width, size.Height);
    }

    /// <summary>"width x height" in plain digits.</summary>
    public static string SizeText((int Width, int Height) size) =>
        size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture);
}
