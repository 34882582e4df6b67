using System.Diagnostics;
using ShellWander.Engine.Rendering;
using StbImageSharp;

namespace ShellWander.Art;

/// <summary>
/// Writes the GPU-ready DXT1 copy (<c>name.png.dxt1</c>, see <see cref="PictureBlocks"/>) of every picture under
/// assets/Res that the game keeps as blocks: opaque, both sides at least <see cref="MinSide"/> and multiples of 4.
/// A block file whose picture went away or no longer qualifies is deleted; an unchanged one is left as it is.
/// Run after any picture changes ("all" ends with it); the files are committed beside their pictures.
/// </summary>
internal static class Blocks
{
    /// <summary>The least side kept as blocks: smaller pictures save little and show the blocks' softening more.</summary>
    public const int MinSide = 256;

    public static void WriteAll()
    {
        string res = Repo.Assets("Res");
        long pngBytes = 0, blockBytes = 0, rawBlocks = 0;
        int made = 0, kept = 0, removed = 0;
        var clock = Stopwatch.StartNew();
        foreach (var path in Directory.EnumerateFiles(res, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string sidecar = path + PictureBlocks.Extension;
            var png = File.ReadAllBytes(path);
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            if (!Dxt1.Suits(image.Data, image.Width, image.Height, MinSide))
            {
                if (File.Exists(sidecar)) { File.Delete(sidecar); removed++; }
                continue;
            }
            var blocks = new byte[Dxt1.EncodedSize(image.Width, image.Height)];
            Dxt1.Encode(image.Data, image.Width, image.Height, blocks);
            var file = PictureBlocks.Write(png, image.Width, image.Height, blocks);
            pngBytes += png.Length;
            blockBytes += file.Length;
            rawBlocks += blocks.Length;
            if (File.Exists(sidecar) && File.ReadAllBytes(sidecar).AsSpan().SequenceEqual(file)) { kept++; continue; }
            File.WriteAllBytes(sidecar, file);
            Outputs.Written.Add(sidecar);
            made++;
        }
        // Block files left beside no picture.
        foreach (var sidecar in Directory.EnumerateFiles(res, "*.png" + PictureBlocks.Extension, SearchOption.AllDirectories))
        {
            if (File.Exists(sidecar[..^PictureBlocks.Extension.Length])) continue;
            File.Delete(sidecar);
            removed++;
        }
        Console.WriteLine($"blocks: {made} written, {kept} unchanged, {removed} removed in {clock.Elapsed.TotalSeconds:F1} s; " +
            $"{blockBytes / 1e6:F1} MB of block files ({rawBlocks / 1e6:F1} MB of blocks) beside {pngBytes / 1e6:F1} MB of their PNGs");
    }
}
