using System.Diagnostics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Rendering;

namespace ShellWander.Bench;

/// <summary>
/// Picture loading on a GPU that samples DXT1, for every picture that ships with a block file (the large opaque
/// ones; see <see cref="PictureBlocks"/>): the CPU it takes to go from the files on disk to what is uploaded, as
/// the game loads them now (check the block file against its PNG, unpack its blocks; no decode, no encode) against
/// encoding at run time (decode the PNG, encode DXT1), best of a few runs each, one after the other in one process;
/// the PSNR of the shipped blocks against their pictures; and the size of the block files beside their PNGs. With
/// SW_SHOTS set, writes each original and its decoded blocks there as PNGs to compare by eye.
/// </summary>
public static class DxtBench
{
    public static void Run()
    {
        string res = Path.Combine(AssetFolders.Locate(), "Res");
        string? shots = Environment.GetEnvironmentVariable("SW_SHOTS");
        if (!string.IsNullOrEmpty(shots)) Directory.CreateDirectory(shots);
        var pictures = Directory.EnumerateFiles(res, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(p => File.Exists(p + PictureBlocks.Extension))
            .Select(p => (Path: p, Png: File.ReadAllBytes(p), Blocks: File.ReadAllBytes(p + PictureBlocks.Extension))).ToList();
        if (pictures.Count == 0)
        {
            Console.WriteLine("dxt: no picture has a block file (run the art tool's blocks step)");
            return;
        }
        double worstPsnr = double.MaxValue;
        long pixels = 0, pngBytes = 0, fileBytes = 0;
        foreach (var (path, png, file) in pictures)
        {
            var (w, h, rgba) = Texture.Decode(png);
            var blocks = Unpack(file, png);
            var back = new byte[rgba.Length];
            Dxt1.Decode(blocks, w, h, back);
            worstPsnr = Math.Min(worstPsnr, Dxt1.Psnr(rgba, back));
            pixels += (long)w * h;
            pngBytes += png.Length;
            fileBytes += file.Length;
            if (!string.IsNullOrEmpty(shots))
            {
                string stem = Path.Combine(shots, Path.GetFileNameWithoutExtension(path));
                RaylibGraphics.SavePng(new PixelImage(w, h, rgba), stem + ".png");
                RaylibGraphics.SavePng(new PixelImage(w, h, back), stem + ".dxt1.png");
            }
        }

        // Warm both paths, then take the best of a few rounds of each (the machine may be shared).
        var (shippedCpu, shippedWall) = Best(() => { foreach (var p in pictures) Unpack(p.Blocks, p.Png); });
        var (encodeCpu, encodeWall) = Best(() =>
        {
            foreach (var p in pictures)
            {
                var (w, h, rgba) = Texture.Decode(p.Png);
                Dxt1.Encode(rgba, w, h, new byte[Dxt1.EncodedSize(w, h)]);
            }
        });
        Console.WriteLine($"pictures with blocks: {pictures.Count}, {pixels / 1e6:F1} M pixels; worst PSNR of the shipped blocks {worstPsnr:F1} dB");
        Console.WriteLine($"load CPU, shipped blocks (check + unpack): {shippedCpu:F0} ms ({shippedWall:F0} ms wall)");
        Console.WriteLine($"load CPU, encoding at run time (decode PNG + encode DXT1): {encodeCpu:F0} ms ({encodeWall:F0} ms wall); {encodeCpu / Math.Max(1, shippedCpu):F1}x the shipped blocks");
        Console.WriteLine($"block files: {fileBytes / 1e6:F1} MB beside {pngBytes / 1e6:F1} MB of their PNGs ({pixels / 2 / 1e6:F1} MB of blocks unpacked)");
    }

    private static byte[] Unpack(byte[] file, byte[] png)
    {
        if (!PictureBlocks.TryReadHeader(file, png, out int w, out int h, out string why)) throw new InvalidDataException(why);
        var blocks = new byte[Dxt1.EncodedSize(w, h)];
        if (!PictureBlocks.TryReadBlocks(file, blocks, out why)) throw new InvalidDataException(why);
        return blocks;
    }

    private static (double CpuMs, double WallMs) Best(Action run)
    {
        run();
        double cpu = double.MaxValue, wall = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            run();
            wall = Math.Min(wall, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            process.Refresh();
            cpu = Math.Min(cpu, (process.TotalProcessorTime - cpu0).TotalMilliseconds);
        }
        return (cpu, wall);
    }
}
