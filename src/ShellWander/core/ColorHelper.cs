using ShellWander.Engine.Rendering;

/// <summary>Colours of personality labels by colour class.</summary>
public static class ColorHelper
{
    /// <summary>The label's background colour: transparent black for every class.</summary>
    public static Color GetColorByType(int colorType) => Color.Clear;

    /// <summary>The label's text colour: dark red (0.5, 0, 0) for class 1, black for every other.</summary>
    public static Color GetTextColorByType(int colorType) => colorType == 1 ? new Color(0.5f, 0f, 0f, 1f) : Color.Black;
}
