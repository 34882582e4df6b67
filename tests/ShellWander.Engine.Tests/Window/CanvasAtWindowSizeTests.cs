using System.Numerics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class CanvasAtWindowSizeTests
{
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(600, 960, 540, 960)]     // bars left and right
    [InlineData(400, 1000, 400, 711)]    // bars above and below, the box rounded to whole pixels
    [InlineData(1280, 1024, 576, 1024)]  // a fullscreen monitor
    [InlineData(3840, 2160, 1080, 1920)] // larger than the design canvas: the full canvas, scaled up
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 0, 1, 1)]
    public void The_canvas_target_is_the_letterboxed_box_in_whole_pixels_within_the_design_canvas(int ww, int wh, int w, int h) =>
        Assert.Equal((w, h), RaylibGraphics.CanvasTargetSize(ww, wh));

    private static readonly Color Back = new(0, 0, 0.4f, 1);
    private static readonly RectF RedRect = new(100, 200, 300, 400);
    private static readonly RectF GreenRect = new(500, 900, 500, 600);
    private static readonly RectF ClipRect = new(600, 1000, 200, 300);
    private static readonly RectF PreviewRect = new(200, 1400, 256, 256);
    private static readonly RectF VeilRect = new(600, 1500, 300, 200);

    [WindowFact]
    public void At_window_size_the_canvas_follows_the_window_and_draws_quads_and_clips_at_their_scaled_place()
    {
        var plain = RaylibHostTests.Options();
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Http = plain.Http, Network = plain.Network, Prefs = plain.Prefs, Log = plain.Log,
            VSync = false, WindowWidth = 540, WindowHeight = 960, CanvasAtWindowSize = true,
        });
        var graphics = host.Graphics;
        var window = host.Engine.Window;
        // A camera-style target keeps its own size: a clip inside it is in its own pixels, never scaled.
        var preview = host.Engine.Rendering.CreateRenderTexture(64, 64, "preview");
        var frame = Frame(preview);

        var seen = new List<(int, int)>();
        foreach (var (w, h, full) in new[] { (540, 960, false), (700, 1000, false), (400, 1000, false), (0, 0, true) })
        {
            if (full) window.Fullscreen = true;
            else window.SetSize(w, h);
            for (int i = 0; i < 3; i++) graphics.Present(frame);

            int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
            if (!full) Assert.Equal((w, h), (sw, sh));
            var size = RaylibGraphics.CanvasTargetSize(sw, sh);
            Assert.Equal(size, (graphics.CanvasSize.Width, graphics.CanvasSize.Height));
            var canvas = graphics.ReadCanvas();
            Assert.Equal(size, (canvas.Width, canvas.Height));
            seen.Add(size);

            var shown = graphics.ReadWindow();
            var box = graphics.CanvasInWindow;
            Assert.Equal(CanvasSpace.Letterbox(sw, sh, out _), box);
            string where = $"in a {sw}x{sh} window";
            void Expect(Color expected, float x, float y)
            {
                // Design point to window pixel through the box the engine sees.
                int px = (int)(box.X + x * box.Width / CanvasSpace.Width);
                int py = (int)(box.Y + (CanvasSpace.Height - y) * box.Height / CanvasSpace.Height);
                var got = shown.GetPixel(px, py);
                Assert.True(Near(got), $"design ({x}, {y}) at window ({px}, {py}) {where}: expected {expected}, got {got}");
                // The canvas read back (what a screenshot holds) shows the same at the same place.
                int cx = (int)(x * canvas.Width / CanvasSpace.Width), cy = (int)((CanvasSpace.Height - y) * canvas.Height / CanvasSpace.Height);
                var read = canvas.GetPixel(cx, cy);
                Assert.True(Near(read), $"design ({x}, {y}) at canvas ({cx}, {cy}) {where}: expected {expected}, got {read}");
                bool Near(Color c) => MathF.Abs(expected.R - c.R) < 0.1f && MathF.Abs(expected.G - c.G) < 0.1f && MathF.Abs(expected.B - c.B) < 0.1f;
            }

            Expect(Color.Red, RedRect.Center.X, RedRect.Center.Y);
            Expect(Color.Red, RedRect.X + 8, RedRect.Y + 8);
            Expect(Back, RedRect.X - 12, RedRect.Center.Y);
            Expect(Back, RedRect.Center.X, RedRect.YMax + 12);
            // The green quad covers more than its clip: only the clip shows, edges where the design puts them.
            Expect(Color.Green, ClipRect.Center.X, ClipRect.Center.Y);
            Expect(Color.Green, ClipRect.X + 8, ClipRect.Y + 8);
            Expect(Color.Green, ClipRect.XMax - 8, ClipRect.YMax - 8);
            Expect(Back, ClipRect.X - 12, ClipRect.Center.Y);
            Expect(Back, ClipRect.XMax + 12, ClipRect.Center.Y);
            Expect(Back, ClipRect.Center.X, ClipRect.Y - 12);
            Expect(Back, ClipRect.Center.X, ClipRect.YMax + 12);
            Expect(Back, GreenRect.X + 20, GreenRect.Y + 20);
            // The preview target drawn onto the canvas upright: its clipped right half white, the rest yellow.
            Expect(Color.White, PreviewRect.X + PreviewRect.Width * 0.75f, PreviewRect.Center.Y);
            Expect(new Color(1, 1, 0, 1), PreviewRect.X + PreviewRect.Width * 0.25f, PreviewRect.Center.Y);
            // A half-clear veil over the background shows as their blend, not darkened, and reads back opaque.
            Expect(new Color(0.5f, 0.5f, 0.7f, 1), VeilRect.Center.X, VeilRect.Center.Y);
            Assert.All(Enumerable.Range(0, canvas.Pixels.Length / 4), i => Assert.Equal(255, canvas.Pixels[i * 4 + 3]));
            // Shown 1:1 on whole pixels, the target is copied, not resampled: across the red quad's left and bottom
            // edges every window pixel is red or background, none a blend of the two.
            int ex = (int)(box.X + RedRect.X * box.Width / CanvasSpace.Width);
            int ey = (int)(box.Y + (CanvasSpace.Height - RedRect.Y) * box.Height / CanvasSpace.Height);
            int cx = (int)(box.X + RedRect.Center.X * box.Width / CanvasSpace.Width);
            int cy = (int)(box.Y + (CanvasSpace.Height - RedRect.Center.Y) * box.Height / CanvasSpace.Height);
            for (int d = -4; d <= 4; d++)
            {
                AssertPure(shown.GetPixel(ex + d, cy), $"window ({ex + d}, {cy}) {where}");
                AssertPure(shown.GetPixel(cx, ey + d), $"window ({cx}, {ey + d}) {where}");
            }
            if (box.X >= 2) Assert.Equal(Color.Black, shown.GetPixel(0, sh / 2));
            if (box.Y >= 2) Assert.Equal(Color.Black, shown.GetPixel(sw / 2, 0));

            var own = graphics.ReadRenderTexture(preview);
            Assert.Equal((64, 64), (own.Width, own.Height));
            Assert.Equal(Color.White, own.GetPixelYUp(33, 10));
            Assert.Equal(new Color(1, 1, 0, 1), own.GetPixelYUp(31, 10));
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [WindowFact]
    public void Mirrored_rotated_and_grey_sprites_draw_in_the_window_as_they_do_in_the_canvas_texture()
    {
        // The same scene through the 1080 x 1920 canvas texture and straight into a 540 x 960 window: every sample
        // point shows the same colour in both (and the colour the sprite puts there).
        var seen = new List<Dictionary<string, Color>>();
        foreach (bool atWindowSize in new[] { false, true })
        {
            var plain = RaylibHostTests.Options();
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Http = plain.Http, Network = plain.Network, Prefs = plain.Prefs, Log = plain.Log,
                VSync = false, WindowWidth = 540, WindowHeight = 960, CanvasAtWindowSize = atWindowSize,
            });
            var engine = host.Engine;
            var halves = new byte[200 * 100 * 4];
            for (int i = 0; i < 200 * 100; i++)
            {
                bool left = i % 200 < 100;
                halves[i * 4] = left ? (byte)230 : (byte)20;
                halves[i * 4 + 2] = left ? (byte)20 : (byte)230;
                halves[i * 4 + 1] = 20;
                halves[i * 4 + 3] = 255;
            }
            var sprite = new Sprite(engine.Rendering.CreateTexture(200, 100, halves, TextureFilter.Point, "halves"));
            var cam = engine.CreateObject("Camera").AddComponent<Camera>();
            cam.OrthographicSize = 9.6f; // 100 canvas px per unit, the origin at the canvas centre (540, 960)
            cam.BackgroundColor = Back;
            SpriteRenderer Put(string name, float x, float y)
            {
                var go = engine.CreateObject(name);
                go.Transform.LocalPosition = new Vector3(x, y, 0);
                var r = go.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                return r;
            }
            Put("Plain", -3, 5);
            Put("Mirrored", 3, 5).FlipX = true;
            Put("Turned", 0, -5).Transform.LocalRotation = 90;
            Put("Grey", 0, 0).Material = engine.Rendering.Materials.Find("Gray");
            host.RunFrames(3);

            var window = host.Graphics.ReadWindow();
            var points = new Dictionary<string, Color>();
            foreach (var (name, x, y) in new[]
            {
                ("plain left", 190f, 1460f), ("plain right", 290f, 1460f), ("mirrored left", 790f, 1460f), ("mirrored right", 890f, 1460f),
                ("turned below", 540f, 410f), ("turned above", 540f, 510f), ("turned beside", 640f, 460f), ("grey", 490f, 960f),
                ("background", 540f, 1700f),
            })
            {
                var c = window.GetPixel((int)(x / 2), (int)((CanvasSpace.Height - y) / 2));
                points[name] = c;
            }
            seen.Add(points);
        }
        var red = new Color(230 / 255f, 20 / 255f, 20 / 255f);
        var blue = new Color(20 / 255f, 20 / 255f, 230 / 255f);
        float g = (0.299f * 230 + 0.587f * 20 + 0.114f * 20) / 255f;
        var expected = new Dictionary<string, Color>
        {
            ["plain left"] = red, ["plain right"] = blue, ["mirrored left"] = blue, ["mirrored right"] = red,
            ["turned beside"] = Back, ["grey"] = new Color(g, g, g), ["background"] = Back,
        };
        foreach (var points in seen)
        {
            foreach (var (name, want) in expected)
                Assert.True(Close(points[name], want), $"{name}: expected {want}, got {points[name]}");
            // A quarter turn stands the sprite up: one half below its centre, the other above.
            Assert.True((Close(points["turned below"], red) && Close(points["turned above"], blue)) || (Close(points["turned below"], blue) && Close(points["turned above"], red)),
                $"turned: {points["turned below"]} below, {points["turned above"]} above");
        }
        foreach (var name in seen[0].Keys)
            Assert.True(Close(seen[0][name], seen[1][name]), $"{name}: canvas texture {seen[0][name]}, window {seen[1][name]}");

        static bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;
    }

    private static void AssertPure(Color c, string where)
    {
        static float Off(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
        Assert.True(Off(c, Color.Red) < 0.02f || Off(c, Back) < 0.02f, $"{where}: {c} is a blend of red and the background");
    }

    // A frame as the engine would build it: a preview target with a clip, then the canvas with a plain quad, a
    // clipped one and the preview shown on it.
    private static DrawList Frame(RenderTexture preview)
    {
        var frame = new DrawList();
        frame.BeginPass(preview, clear: true, new Color(1, 1, 0, 1));
        frame.SetClip(new RectF(32, 0, 32, 64));
        frame.AddRect(new RectF(0, 0, 64, 64), null, default, Color.White);
        frame.BeginPass(null, clear: true, Back);
        frame.AddRect(RedRect, null, default, Color.Red);
        frame.SetClip(ClipRect);
        frame.AddRect(GreenRect, null, default, Color.Green);
        frame.SetClip(null);
        frame.AddRect(PreviewRect, preview, new RectF(0, 0, 64, 64), Color.White);
        frame.AddRect(VeilRect, null, default, new Color(1, 1, 1, 0.5f));
        return frame;
    }
}
