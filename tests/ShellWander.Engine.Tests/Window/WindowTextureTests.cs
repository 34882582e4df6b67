using System.Numerics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowTextureTests
{
    private static RaylibHostOptions Options() => RaylibHostTests.Options();

    [WindowFact]
    public void A_picture_goes_to_the_gpu_without_a_managed_copy_and_a_render_target_draws_without_a_depth_buffer()
    {
        using var host = new RaylibHost(Options());
        var engine = host.Engine;
        var pipeline = engine.Rendering;
        // A picture with alpha: it stays RGBA8, so the GPU's copy reads back as it was given.
        var bytes = File.ReadAllBytes(Path.Combine(AssetFolders.Locate(), "Res", "UI", "Kit", "btn_primary_normal.png"));
        var (w, h, decoded) = Texture.Decode(bytes);

        var picture = pipeline.LoadTexture(bytes, name: "btn_primary_normal");
        Assert.Null(picture.Pixels);
        Assert.Equal(TextureFormat.Rgba8, picture.Format);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        Assert.Equal(decoded, host.Graphics.ReadTexture(picture).Pixels);

        // A camera draws a solid sprite into its own target, read back from the GPU.
        var target = pipeline.CreateRenderTexture(64, 64, "preview");
        var cam = engine.CreateObject("Preview Camera").AddComponent<Camera>();
        cam.OrthographicSize = 0.32f; // 100 target pixels per unit: the 64 px target shows 0.64 units
        cam.TargetTexture = target;
        cam.BackgroundColor = new Color(0, 0, 1);
        var solid = new byte[100 * 100 * 4];
        for (int i = 0; i < solid.Length; i += 4) { solid[i] = 250; solid[i + 3] = 255; }
        var sprite = engine.CreateObject("Solid");
        sprite.Transform.LocalPosition = new Vector3(0.5f, 0, 0); // covers the target's right half
        sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite(pipeline.CreateTexture(100, 100, solid, TextureFilter.Point, "solid"));
        host.RunFrames(2);
        var seen = host.Graphics.ReadRenderTexture(target);
        Assert.True(seen.GetPixelYUp(56, 32).R > 0.95f, $"right half {seen.GetPixelYUp(56, 32)}");
        Assert.True(seen.GetPixelYUp(8, 32).B > 0.95f, $"left half {seen.GetPixelYUp(8, 32)}");

        int live = pipeline.LiveTextures.Count;
        picture.Release();
        Assert.Equal(live - 1, pipeline.LiveTextures.Count);
        Assert.Throws<InvalidOperationException>(() => host.Graphics.RaylibTexture(picture));
        int trims = host.Graphics.HeapTrims;
        host.RunFrames(NativeHeapTrim.DelayFrames + 1);
        if (OperatingSystem.IsLinux()) Assert.Equal(trims + 1, host.Graphics.HeapTrims);
    }

    [WindowFact]
    public void A_map_tile_is_kept_as_dxt1_blocks_and_draws_its_colours_where_it_is_drawn()
    {
        using var host = new RaylibHost(Options());
        var engine = host.Engine;
        var pipeline = engine.Rendering;
        Assert.True(host.Graphics.SupportsDxt1, "this GL should sample DXT1 blocks (S3TC)");
        string path = Path.Combine(AssetFolders.Locate(), "Res", "Sprites", "Map", "map_0_0.png");
        var bytes = File.ReadAllBytes(path);
        var (w, h, original) = Texture.Decode(bytes);
        // The blocks the art tool wrote beside the tile, decoded as the GPU should sample them.
        var file = File.ReadAllBytes(path + PictureBlocks.Extension);
        Assert.True(PictureBlocks.TryReadHeader(file, bytes, out _, out _, out string why), why);
        var blocks = new byte[Dxt1.EncodedSize(w, h)];
        Assert.True(PictureBlocks.TryReadBlocks(file, blocks, out why), why);
        var expected = new byte[original.Length];
        Dxt1.Decode(blocks, w, h, expected);

        long encodes = Dxt1.Encodes;
        var tile = pipeline.LoadTexture(pipeline.DecodePicture(bytes, path), TextureFilter.Point, "map_0_0");
        // Up as DXT1 at once, from the block file: nothing was encoded.
        Assert.Equal(encodes, Dxt1.Encodes);
        Assert.Equal((TextureFormat.Dxt1, 512, 512, 512L * 512 / 2), (tile.Format, tile.Width, tile.Height, tile.BackendBytes));
        Assert.Throws<NotSupportedException>(() => host.Graphics.ReadTexture(tile));

        var cam = engine.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 9.6f; // 100 canvas pixels per unit: the tile at the centre, 1:1, canvas (284..796, 704..1216) rows top first
        cam.BackgroundColor = new Color(1, 0, 1);
        engine.CreateObject("Tile").AddComponent<SpriteRenderer>().Sprite = new Sprite(tile);
        host.RunFrames(2);
        var canvas = host.ReadCanvasPixels();

        var drawn = new byte[original.Length];
        int worst = 0, off = 0;
        for (int y = 0; y < h; y++)
        {
            Array.Copy(canvas.Pixels, ((704 + y) * canvas.Width + 284) * 4, drawn, y * w * 4, w * 4);
            for (int i = y * w * 4; i < (y + 1) * w * 4; i++)
            {
                int d = Math.Abs(drawn[i] - expected[i]);
                worst = Math.Max(worst, d);
                if (d > 1) off++;
            }
        }
        // The GPU may round the in-between palette entries its own way: a step or two, never a wrong colour.
        Assert.True(worst <= 3, $"a drawn channel is {worst} off the decoded blocks ({off} channels more than 1 off)");
        double psnr = Rendering.Dxt1Tests.Psnr(original, drawn);
        Assert.True(psnr > 35, $"the drawn tile is {psnr:F1} dB from the picture");
        // Just outside the tile: the background, so the tile is where it should be, not shifted.
        foreach (var (x, y) in new[] { (283, 900), (796, 900), (500, 703), (500, 1216) })
            Assert.True(canvas.GetPixel(x, y) is { R: > 0.99f, G: < 0.01f, B: > 0.99f }, $"canvas ({x}, {y}) beside the tile is {canvas.GetPixel(x, y)}, not the background");
    }
}
