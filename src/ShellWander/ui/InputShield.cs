using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

/// <summary>
/// A graphic that draws nothing and takes the pointer over its whole rectangle. The window manager lays one under
/// every modal window (stretched over the window's full-screen root), so a tap that misses the window's widgets
/// stops there instead of reaching a window below, the main screen or the map.
/// </summary>
public sealed class InputShield : Graphic
{
    /// <summary>The name of the shield object under a window's root.</summary>
    public const string ObjectName = "InputShield";

    protected override void Draw(DrawList list, float inheritedAlpha) { }
}
