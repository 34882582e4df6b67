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
        var bytes = File.ReadAllBytes(Path.Combine(AssetFolders.Locate(), "Res", "Sprites", "Map", "map_0_0.png"));
        var (w, h, decoded) = Texture.Decode(bytes);

        var picture = pipeline.LoadTexture(bytes, name: "map_0_0");
        Assert.Null(picture.Pixels);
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
}
