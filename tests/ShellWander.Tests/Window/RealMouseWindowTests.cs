using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;
using ShellWander.Tests.UI;

namespace ShellWander.Tests.Window;

/// <summary>A window test that drives the pointer through the X server with xdotool; skipped with the reason when either is missing.</summary>
public sealed class RealMouseFactAttribute : FactAttribute
{
    public RealMouseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is unset (run under Xvfb, as .ci/run does, to open the window)";
        else if (XMouse.Tool is null)
            Skip = "xdotool is not installed: the real mouse cannot be driven (apt-get install xdotool)";
    }
}

/// <summary>The real mouse: X events sent into our window by xdotool, at canvas points mapped through the letterbox.</summary>
internal sealed class XMouse
{
    private readonly RaylibHost _host;
    private readonly string _window;

    public static string? Tool { get; } = FindTool();

    public XMouse(RaylibHost host)
    {
        _host = host;
        string found = "";
        // The window appears to the X server a little after it is made: keep running frames while looking.
        for (int i = 0; i < 200 && found.Length == 0; i++)
        {
            host.RunFrames(1);
            found = Run("search", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (found.Length == 0) found = Run("search", "--name", "ShellWander").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        }
        Assert.False(found.Length == 0, "xdotool found no window of this process");
        _window = found;
    }

    /// <summary>The window pixel (origin top-left) that shows the canvas point (origin bottom-left, y up).</summary>
    public static Vector2 WindowPoint(Vector2 canvas)
    {
        int ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
        var box = CanvasSpace.Letterbox(ww, wh, out float scale);
        return new Vector2(box.X + canvas.X * scale, box.Y + (CanvasSpace.Height - canvas.Y) * scale);
    }

    public void MoveTo(Vector2 canvas, int frames = 3)
    {
        var p = WindowPoint(canvas);
        Run("mousemove", "--window", _window, ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString());
        _host.RunFrames(frames);
    }

    // Press and release in frames of their own: a click sent at once would arrive inside one frame's poll and
    // the frame would never see the button held.
    public void Down(int frames = 3) { Run("mousedown", "1"); _host.RunFrames(frames); }

    public void Up(int frames = 3) { Run("mouseup", "1"); _host.RunFrames(frames); }

    public void Click(Vector2 canvas)
    {
        MoveTo(canvas);
        Down();
        Up();
    }

    /// <summary>A click as xdotool sends it in one go: press and release a moment apart, inside one frame.</summary>
    public void QuickClick(Vector2 canvas, int frames = 3)
    {
        MoveTo(canvas);
        Run("click", "1");
        _host.RunFrames(frames);
    }

    /// <summary>One notch of the wheel: button 4 turns it away from the player, 5 towards.</summary>
    public void Wheel(int button, int frames = 2)
    {
        Run("click", button.ToString());
        _host.RunFrames(frames);
    }

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo(Tool ?? "xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    private static string? FindTool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, "xdotool");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

public class RealMouseWindowTests
{
    private static RaylibHost OpenWindow() => TestWindow.Open();

    [RealMouseFact]
    public void A_prompt_opened_in_the_window_is_confirmed_by_a_real_click_and_closes() => ConfirmAPrompt(quick: false);

    /// <summary>Press and release sent together reach the window within one frame: the click still counts, once.</summary>
    [RealMouseFact]
    public void A_click_whose_press_and_release_fall_in_one_frame_confirms_the_prompt_once() => ConfirmAPrompt(quick: true);

    private static void ConfirmAPrompt(bool quick)
    {
        App.Reset();
        try
        {
            using var host = OpenWindow();
            var engine = host.Engine;
            App.Bind(engine);
            engine.Rendering.CanvasClearColor = Color.FromHex("#a9d8e8");
            var gameManager = engine.CreateObject("GameManager");
            gameManager.AddComponent<UpdateRegister>();
            ShellWander.Engine.Scene.GameObject? root = null;
            AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIRoot", go => root = go, gameManager.Transform);
            for (int i = 0; i < 600 && root is null; i++) host.RunFrames(1);
            Assert.NotNull(root);
            UIManager.Init(root!.Find("UICanvas")!.Transform);
            var mouse = new XMouse(host);

            int confirmed = 0, cancelled = 0;
            UIPrompt.Open(new PromptContent
            {
                type = PromptContent.TipsType.ComfirmAndCancel,
                content = "确定要出发吗?",
                ComfirmCall = () => confirmed++,
                CancelCall = () => cancelled++,
            });
            UIPrompt? prompt = null;
            for (int i = 0; i < 600; i++)
            {
                host.RunFrames(1);
                prompt = UIManager.Inst.GetOpenWindow<UIPrompt>();
                if (prompt is not null && prompt.GameObject.GetComponentsInChildren<Image>().All(im => im.SpriteAddress is null || im.Sprite is not null)) break;
            }
            Assert.NotNull(prompt);
            // Let the opening clip (if any) finish so the button stands where it is drawn.
            for (int i = 0; i < 60; i++) host.RunFrames(1);

            var canvas = host.ReadCanvasPixels();
            var box = prompt!.GameObject.Find("Content")!.Rect().WorldRect;
            var centre = canvas.GetPixelYUp((int)box.Center.X, (int)box.Center.Y);
            // The paper of the frame at the dialog's centre: light and warm, not the dimmed screen behind.
            Assert.True(centre.R > 0.75f && centre.G > 0.7f && centre.R >= centre.B, $"the prompt's centre is {centre}");
            var corner = canvas.GetPixelYUp(20, 1900);
            Assert.True(corner.R < 0.45f && corner.B < 0.45f, $"the screen behind the prompt is not dimmed: {corner}");
            var message = prompt.text!.GameObject.Rect().WorldRect;
            int ink = canvas.Count(message, c => c.R < 0.35f && c.G < 0.3f);
            Assert.True(ink > 300, $"only {ink} ink pixels in the message");

            var confirm = prompt.comfirmBtn!.GameObject.Rect().WorldRect;
            if (quick) mouse.QuickClick(confirm.Center);
            else mouse.Click(confirm.Center);
            for (int i = 0; i < 120 && !prompt.IsDestroyed; i++) host.RunFrames(1);

            Assert.Equal((1, 0), (confirmed, cancelled));
            Assert.True(prompt.IsClosing);
            Assert.True(prompt.IsDestroyed, "the prompt is still there after its closing clip");
            Assert.Null(UIManager.Inst.GetOpenWindow<UIPrompt>());
        }
        finally
        {
            App.Reset();
        }
    }

    [RealMouseFact]
    public void A_virtual_list_of_200_rows_scrolls_by_the_real_wheel_and_by_dragging()
    {
        App.Reset();
        try
        {
            using var host = OpenWindow();
            var engine = host.Engine;
            App.Bind(engine);
            engine.Rendering.CanvasClearColor = Color.FromHex("#a9d8e8");
            // 600 x 1200 in the middle of the canvas, rows 150 high: the top row spans canvas y 1410 to 1560.
            var list = new ScrollList(engine, new Vector2(540, 960), new Vector2(600, 1200), new Vector2(600, 150), columnCount: 1);
            list.Scroll.ScrollSensitivity = 90;
            list.Vertical(200);
            var mouse = new XMouse(host);
            host.RunFrames(3);
            var topRow = new RectF(240, 1410, 600, 150);
            int Ink(PixelImage image) => image.Count(topRow, c => c.R < 0.3f && c.G < 0.3f && c.B < 0.3f);
            var before = host.ReadCanvasPixels();
            Assert.True(Ink(before) > 200, $"the top row's label has only {Ink(before)} dark pixels");
            Assert.Equal(1, list.View.GetVShowIndex());

            mouse.MoveTo(new Vector2(540, 960));
            for (int i = 0; i < 7; i++) mouse.Wheel(5);
            // The X server hands the notches over asynchronously and frames run unthrottled: give them time to land.
            for (int i = 0; i < 100 && list.View.GetVShowIndex() < 4; i++)
            {
                Thread.Sleep(10);
                host.RunFrames(1);
            }
            host.RunFrames(3);
            int afterWheel = list.View.GetVShowIndex();
            Assert.True(afterWheel >= 4, $"seven notches down left the first visible index at {afterWheel}");
            list.AssertConsistent(200);
            var wheeled = host.ReadCanvasPixels();
            Assert.True(Ink(wheeled) > 200, "no label drawn in the top row after the wheel");
            Assert.True(Differing(before, wheeled, topRow) > 200, "the top row looks the same after scrolling");

            // Drag up by 600 canvas pixels in small steps, then let go and let inertia settle.
            mouse.MoveTo(new Vector2(540, 700));
            mouse.Down();
            for (int i = 1; i <= 20; i++) mouse.MoveTo(new Vector2(540, 700 + 30 * i), frames: 1);
            mouse.Up();
            for (int i = 0; i < 240 && list.Scroll.Velocity != Vector2.Zero; i++) host.RunFrames(1);
            host.RunFrames(2);
            int afterDrag = list.View.GetVShowIndex();
            Assert.True(afterDrag >= afterWheel + 4, $"the drag moved the first visible index from {afterWheel} to {afterDrag}");
            list.AssertConsistent(200);
            var dragged = host.ReadCanvasPixels();
            Assert.True(Differing(wheeled, dragged, topRow) > 200, "the top row looks the same after dragging");
        }
        finally
        {
            App.Reset();
        }
    }

    private static int Differing(PixelImage a, PixelImage b, RectF rect)
    {
        int n = 0;
        for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (int x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                var p = a.GetPixelYUp(x, y);
                var q = b.GetPixelYUp(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.3f) n++;
            }
        }
        return n;
    }
}
