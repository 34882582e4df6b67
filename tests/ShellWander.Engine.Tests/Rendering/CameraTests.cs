using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Tests.Rendering;

public class CameraTests
{
    // Camera at (cx, cy) with orthographic size s; the canvas is 1080 x 1920, so 1920 / (2 s) pixels per unit.
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 540f, 960f)]        // the camera's position is the canvas centre
    [InlineData(0f, 0f, 5f, 0f, 5f, 540f, 1920f)]       // ortho size is half the view height: top edge
    [InlineData(0f, 0f, 5f, 0f, -5f, 540f, 0f)]         // bottom edge
    [InlineData(0f, 0f, 5f, 1f, 1f, 732f, 1152f)]       // 192 px per unit, y up
    [InlineData(3f, -2f, 5f, 3f, -2f, 540f, 960f)]      // moving the camera moves the centre
    [InlineData(3f, -2f, 10f, 4f, -1f, 636f, 1056f)]    // larger size: 96 px per unit
    [InlineData(0f, 0f, 9.6f, -5.4f, -9.6f, 0f, 0f)]    // 100 px per unit: bottom-left corner
    public void World_and_canvas_convert_both_ways(float cx, float cy, float size, float wx, float wy, float px, float py)
    {
        var host = new HeadlessHost();
        var cam = host.Engine.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(cx, cy, -10);
        cam.OrthographicSize = size;

        var canvas = cam.WorldToCanvas(new Vector2(wx, wy));
        Assert.Equal(px, canvas.X, 3);
        Assert.Equal(py, canvas.Y, 3);
        var back = cam.CanvasToWorld(new Vector2(px, py));
        Assert.Equal(wx, back.X, 4);
        Assert.Equal(wy, back.Y, 4);
    }

    [Fact]
    public void A_render_texture_target_uses_its_own_size_and_aspect()
    {
        var host = new HeadlessHost();
        var rt = host.Engine.Rendering.CreateRenderTexture(200, 100);
        var cam = host.Engine.CreateObject("Cam").AddComponent<Camera>();
        cam.OrthographicSize = 1;
        cam.TargetTexture = rt;

        // 100 px tall for 2 units: 50 px per unit around the centre (100, 50).
        Assert.Equal(new Vector2(150, 50), cam.WorldToCanvas(new Vector2(1, 0)));
        Assert.Equal(new RectF(-2, -1, 4, 2), cam.WorldView);
    }

    [Theory]
    [InlineData(540f, 960f, 0f, 0f, 0.5f)]     // exact half size: no bars
    [InlineData(1000f, 960f, 230f, 0f, 0.5f)]  // wide window: bars left and right
    [InlineData(540f, 1200f, 0f, 120f, 0.5f)]  // tall window: bars top and bottom
    public void The_canvas_is_letterboxed_keeping_its_aspect(float ww, float wh, float x, float y, float scale)
    {
        var box = CanvasSpace.Letterbox(ww, wh, out float s);
        Assert.Equal(scale, s, 4);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
    }

    [Fact]
    public void Window_points_map_to_canvas_with_y_up_and_null_on_the_bars()
    {
        // 1000 x 960 window: canvas 540 x 960 at x 230..770.
        Assert.Equal(new Vector2(0, 1920), CanvasSpace.WindowToCanvas(new Vector2(230, 0), 1000, 960));
        Assert.Equal(new Vector2(1080, 0), CanvasSpace.WindowToCanvas(new Vector2(770, 960), 1000, 960));
        Assert.Equal(new Vector2(540, 960), CanvasSpace.WindowToCanvas(new Vector2(500, 480), 1000, 960));
        Assert.Null(CanvasSpace.WindowToCanvas(new Vector2(100, 480), 1000, 960));
        Assert.Null(CanvasSpace.WindowToCanvas(new Vector2(900, 480), 1000, 960));
    }
}
