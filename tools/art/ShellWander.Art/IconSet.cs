namespace ShellWander.Art;

internal static class IconSet
{
    public static void RenderAll(string? emoji) { }
}
