using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Tests.Window;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

[Collection(WindowCollection.Name)]
public class UIWindowTests
{
    [WindowFact]
    public void The_window_draws_radial_fills_with_their_picture_in_place_and_clips_to_masks()
    {
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Http = new OfflineHttpClient(),
            Network = new FixedReachability(),
            Prefs = new MemoryPrefsStore(),
            Log = new Log(),
            VSync = false,
            WindowWidth = 540,
            WindowHeight = 960,
        });
        var engine = host.Engine;
        engine.Rendering.CanvasClearColor = Color.Black;
        var canvas = UIObjects.CreateCanvas(engine);

        // A gradient picture: red grows to the right, green downwards (4 levels a texel), so a pixel tells which
        // texel was drawn there.
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = 255; px[i + 3] = 255;
            }
        var sprite = new Sprite(engine.Rendering.CreateTexture(64, 64, px, TextureFilter.Point));

        // 62.5 % clockwise from the bottom over (100, 1200)-(500, 1600): the left half whole, then the top-right
        // quarter from the top axis to its diagonal.
        var radial = UIObjects.Create<Image>(engine, "Radial", canvas.Transform);
        radial.RectTransform!.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(300, 1400));
        radial.Sprite = sprite;
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.625f;

        // 12.5 % counter-clockwise from the bottom over (600, 1200)-(1000, 1600): the bottom-right quarter from the
        // bottom axis to its diagonal.
        var back = UIObjects.Create<Image>(engine, "Back", canvas.Transform);
        back.RectTransform!.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(800, 1400));
        back.Sprite = sprite;
        back.Type = ImageType.Filled;
        back.FillClockwise = false;
        back.FillAmount = 0.125f;

        var viewport = UIObjects.Create<Image>(engine, "Viewport", canvas.Transform);
        viewport.RectTransform!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(700, 500));
        viewport.Color = new Color(0.2f, 0.2f, 0.2f);
        viewport.GameObject.AddComponent<RectMask>();
        var content = UIObjects.Create<Image>(engine, "Content", viewport.Transform);
        content.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 100));
        content.Color = Color.White;

        host.RunFrames(3);
        var image = host.ReadCanvasPixels();
        foreach (var (x, y) in new[] { (150, 1250), (150, 1550), (330, 1580), (440, 1560), (120, 1590) })
            AssertNear(Texel(100, 1200, x, y), image.GetPixelYUp(x, y));
        foreach (var (x, y) in new[] { (830, 1220), (900, 1210), (810, 1350), (990, 1202) })
            AssertNear(Texel(600, 1200, x, y), image.GetPixelYUp(x, y));
        foreach (var (x, y) in new[] { (480, 1420), (450, 1250), (980, 1380), (700, 1300), (960, 1250) })
            AssertNear(Color.Black, image.GetPixelYUp(x, y));
        // The mask: content inside the viewport is white, outside it nothing is drawn.
        AssertNear(Color.White, image.GetPixelYUp(700, 500));
        AssertNear(Color.Black, image.GetPixelYUp(560, 500));
        AssertNear(new Color(0.2f, 0.2f, 0.2f), image.GetPixelYUp(700, 580));
    }

    // The texel a 400 x 400 image with its lower-left corner at (left, bottom) shows at canvas pixel (x, y).
    private static Color Texel(int left, int bottom, int x, int y)
    {
        int tx = (int)((x + 0.5f - left) / 400f * 64), ty = (int)((bottom + 400 - (y + 0.5f)) / 400f * 64);
        return Color.FromBytes((byte)(tx * 4), (byte)(ty * 4), 255);
    }

    private static void AssertNear(Color expected, Color actual, float tolerance = 0.05f)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
