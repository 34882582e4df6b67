namespace ShellWander.Engine.Platform;

/// <summary>Where the window stands and how large it is, in screen pixels; <see cref="Fullscreen"/> covers the monitor.</summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The text kept between runs: "x,y,width,height,fullscreen(0|1)".</summary>
    public override string ToString() => $"{X},{Y},{Width},{Height},{(Fullscreen ? 1 : 0)}";

    /// <summary>Reads <see cref="ToString"/>'s text; null when it is not five whole numbers or the size is not positive.</summary>
    public static WindowGeometry? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().Split(',');
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] <= 0 || n[3] <= 0 || n[4] is not (0 or 1)) return null;
        return new WindowGeometry(n[0], n[1], n[2], n[3], n[4] == 1);
    }
}

/// <summary>
/// The game window as the player arranges it: fullscreen on or off, and a window size. Requests made headless only
/// change the recorded state. Sizes are clamped by the host to what the screen allows.
/// </summary>
public interface IWindowControl
{
    /// <summary>True while the window covers its monitor.</summary>
    bool Fullscreen { get; set; }

    /// <summary>The window's current place and size.</summary>
    WindowGeometry Geometry { get; }

    /// <summary>Resizes the (non-fullscreen) window to <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    void SetSize(int width, int height);

    /// <summary>Moves the (non-fullscreen) window's drawing area so its top-left corner is at (<paramref name="x"/>, <paramref name="y"/>) on the screen.</summary>
    void SetPosition(int x, int y);

    /// <summary>
    /// The largest drawing area a window may take on its monitor: the part the desktop leaves free (without its
    /// panels and docks), less the window's own frame (title bar and borders). Screen pixels; never fullscreen.
    /// </summary>
    WindowGeometry UsableArea { get; }

    /// <summary>True while the window has the keyboard focus (the player is in it); a host that cannot tell says true.</summary>
    bool Focused => true;
}

/// <summary>A window that exists only as numbers: headless runs and tests.</summary>
public sealed class MemoryWindowControl : IWindowControl
{
    private WindowGeometry _geometry;

    public MemoryWindowControl(int width = 540, int height = 960, WindowGeometry? usableArea = null)
    {
        _geometry = new WindowGeometry(0, 0, width, height, false);
        UsableArea = usableArea ?? new WindowGeometry(0, 0, 1920, 1080, false);
    }

    public bool Fullscreen
    {
        get => _geometry.Fullscreen;
        set => _geometry = _geometry with { Fullscreen = value };
    }

    public WindowGeometry Geometry => _geometry;

    public void SetSize(int width, int height) => _geometry = _geometry with { Width = Math.Max(1, width), Height = Math.Max(1, height) };

    public void SetPosition(int x, int y) => _geometry = _geometry with { X = x, Y = y };

    /// <summary>As given (a 1920 x 1080 screen by default).</summary>
    public WindowGeometry UsableArea { get; set; }

    /// <summary>As set (focused by default).</summary>
    public bool Focused { get; set; } = true;
}
