using System.Globalization;

/// <summary>
/// The player's display choices, kept in the store under "WindowFullscreen" (1 or 0) and "WindowSize"
/// ("width x height" of one of <see cref="Sizes"/>) and applied to <see cref="Window"/>. Main thread only.
/// </summary>
public static class GameWindowSettings
{
    public const string FullscreenKey = "WindowFullscreen";
    public const string SizeKey = "WindowSize";

    /// <summary>The portrait window sizes the player can pick (the 1080 x 1920 canvas at a half, two thirds and five sixths).</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes = new[] { (540, 960), (720, 1280), (900, 1600) };

    /// <summary>The window the choices apply to; null while no host has connected one (headless runs).</summary>
    public static IGameWindow? Window { get; set; }

    static GameWindowSettings() => App.AddResetHook(() => Window = null);

    private static ShellWander.Engine.Prefs.IPrefsStore Store => App.Engine.Services.Prefs;

    /// <summary>The saved fullscreen choice, else the window's own state (false without a window).</summary>
    public static bool Fullscreen => Store.HasKey(FullscreenKey) ? Store.GetInt(FullscreenKey, 0) == 1 : Window?.IsFullscreen ?? false;

    /// <summary>Index in <see cref="Sizes"/> of the saved size, else of the size nearest the window's, else 0.</summary>
    public static int SizeIndex
    {
        get
        {
            string saved = Store.GetString(SizeKey, "");
            for (int i = 0; i < Sizes.Count; i++)
                if (SizeText(Sizes[i]) == saved) return i;
            if (Window is null) return 0;
            var (w, _) = Window.Size;
            int best = 0;
            for (int i = 1; i < Sizes.Count; i++)
                if (Math.Abs(Sizes[i].Width - w) < Math.Abs(Sizes[best].Width - w)) best = i;
            return best;
        }
    }

    /// <summary>Saves and applies the fullscreen choice.</summary>
    public static void SetFullscreen(bool fullscreen)
    {
        Store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        Store.Flush();
        Window?.SetFullscreen(fullscreen);
    }

    /// <summary>Saves and applies the size <see cref="Sizes"/>[<paramref name="index"/>]; a fullscreen window takes it when it leaves fullscreen.</summary>
    public static void SetSize(int index)
    {
        var size = Sizes[Math.Clamp(index, 0, Sizes.Count - 1)];
        Store.SetString(SizeKey, SizeText(size));
        Store.Flush();
        if (Window is { IsFullscreen: false } window) window.SetSize(size.Width, size.Height);
    }

    /// <summary>Applies the saved choices to <see cref="Window"/> (for the host, once the window is open).</summary>
    public static void ApplySaved()
    {
        if (Window is not { } window) return;
        if (Store.HasKey(SizeKey))
        {
            var size = Sizes[SizeIndex];
            window.SetSize(size.Width, size.Height);
        }
        if (Store.HasKey(FullscreenKey) && Fullscreen != window.IsFullscreen) window.SetFullscreen(Fullscreen);
    }

    /// <summary>"width x height" in plain digits.</summary>
    public static string SizeText((int Width, int Height) size) =>
        size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture);
}
