namespace ShellWander.Art;

internal static class Boot
{
    public static void PaintAll() { }
}
