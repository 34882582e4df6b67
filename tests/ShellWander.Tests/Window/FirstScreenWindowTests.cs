/*
 * Draws the first screen in a real window and checks by colour counts that the title and the
 * tortoise are there. WindowFactAttribute decides whether such tests run at all: it sets Skip when
 * no display is named. The test runs frames until the tortoise's sprite has loaded, then reads the
 * canvas, and resets App on both sides to leave no bound engine behind.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;

namespace ShellWander.Tests.Window;

/// <summary>A test that opens the real window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// An empty DISPLAY counts as unset. The variable is only read, so a display that is named but
    /// unreachable does not skip the test.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is unset (run under Xvfb, as .ci/run does, to open the window)";
    }
}

public class FirstScreenWindowTests
{
    [WindowFact]
    public void The_window_draws_the_first_screen_with_chinese_text_and_the_tortoise()
    {
        App.Reset();
        try
        {
            using var host = TestWindow.Open();
            App.Bind(host.Engine);
            FirstScreen.Open(host.Engine);
            var figure = host.Engine.Scenes.Find("FirstScreen/Tortoise")!.GetComponent<SpriteRenderer>()!;
            for (int i = 0; i < 600 && figure.Sprite is null; i++) host.RunFrames(1);
            Assert.NotNull(figure.Sprite);
            host.RunFrames(2);
            var canvas = host.ReadCanvasPixels();

            // The title's box (1000 x ~250 around canvas (540, 1620)) has dark glyph pixels on the sky colour.
            var title = new RectF(40, 1500, 1000, 240);
            int ink = canvas.Count(title, c => c.R < 0.35f && c.G < 0.45f && c.B < 0.35f);
            // The box holds 240000 pixels, so 3000 is just over one percent of it.
            Assert.True(ink > 3000, $"only {ink} dark pixels where the title is");

            // The tortoise: shell greens around where it stands.
            var at = figure.Transform.Position;
            var cam = host.Engine.Scenes.Find("FirstScreen/Camera")!.GetComponent<Camera>()!;
            // The camera turns the world position into a canvas point, so the counted box follows
            // the tortoise wherever the screen places it.
            var p = cam.WorldToCanvas(at);
            int shell = canvas.Count(new RectF(p.X - 90, p.Y - 90, 180, 180), c => c.G > c.R + 0.1f && c.G > c.B + 0.05f);
            Assert.True(shell > 2000, $"only {shell} shell-green pixels around the tortoise at {p}");
        }
        finally
        {
            App.Reset();
        }
    }
}
