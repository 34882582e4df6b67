using SkiaSharp;

namespace ShellWander.Art;

/// <summary>Writes the content pictures as PNG.</summary>
internal static class Png
{
    public static void Save(Picture pic, string path) => pic.Save(path);
}
