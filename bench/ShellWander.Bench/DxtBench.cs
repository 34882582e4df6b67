using System.Diagnostics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Rendering;

namespace ShellWander.Bench;

/// <summary>
/// The DXT1 encoder on every picture the window keeps as blocks (opaque, both sides at least
/// <see cref="RenderPipeline.CompressMinSide"/>): encode time per picture (best of a few runs) and the PSNR of the
/// blocks decoded back against the original. With SW_SHOTS set, writes each original and its decoded blocks there
/// as PNGs to compare by eye.
/// </summary>
public static class DxtBench
{
    public static void Run()
    {
        string res = Path.Combine(AssetFolders.Locate(), "Res");
        string? shots = Environment.GetEnvironmentVariable("SW_SHOTS");
        if (!string.IsNullOrEmpty(shots)) Directory.CreateDirectory(shots);
        double totalMs = 0;
        long totalPixels = 0;
        foreach (var path in Directory.EnumerateFiles(res, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var (w, h, rgba) = Texture.Decode(File.ReadAllBytes(path));
            if (!Dxt1.Suits(rgba, w, h, RenderPipeline.CompressMinSide)) continue;
            var blocks = new byte[Dxt1.EncodedSize(w, h)];
            Dxt1.Encode(rgba, w, h, blocks); // warm-up
            double best = double.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                long start = Stopwatch.GetTimestamp();
                Dxt1.Encode(rgba, w, h, blocks);
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            var back = new byte[rgba.Length];
            Dxt1.Decode(blocks, w, h, back);
            double psnr = Dxt1.Psnr(rgba, back);
            totalMs += best;
            totalPixels += (long)w * h;
            string name = Path.GetRelativePath(res, path);
            Console.WriteLine($"  {name,-40} {w}x{h}  encode {best,6:F1} ms  PSNR {psnr:F1} dB");
            if (!string.IsNullOrEmpty(shots))
            {
                string stem = Path.Combine(shots, Path.GetFileNameWithoutExtension(path));
                RaylibGraphics.SavePng(new PixelImage(w, h, rgba), stem + ".png");
                RaylibGraphics.SavePng(new PixelImage(w, h, back), stem + ".dxt1.png");
            }
        }
        Console.WriteLine($"dxt1 encode: {totalMs:F1} ms for {totalPixels / 1e6:F2} M pixels ({totalMs / (totalPixels / (512.0 * 512)):F1} ms per 512 x 512)");
    }
}
