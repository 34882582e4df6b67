/*
 * Opens a real window, builds the UI root, hint and prompt in it, and judges the result by
 * counting pixels of expected colours. The objects' WorldRect gives the regions to count in, so
 * most checks follow the layout instead of fixed places. Loading is asynchronous, so frames are
 * run in bounded loops until each piece is ready, and the canvas is read only after that. App is
 * reset before and after, because the managers are reached through static members.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.UI;

public class UIWindowLookTests
{
    [WindowFact]
    public void The_prompt_and_a_hint_draw_in_the_kit_over_a_dimmed_screen()
    {
        App.Reset();
        try
        {
            using var host = TestWindow.Open();
            var engine = host.Engine;
            App.Bind(engine);
            engine.Rendering.CanvasClearColor = Color.FromHex("#a9d8e8");
            var gameManager = engine.CreateObject("GameManager");
            gameManager.AddComponent<UpdateRegister>();
            ShellWander.Engine.Scene.GameObject? root = null;
            AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIRoot", go => root = go, gameManager.Transform);
            // At most 600 frames are spent on loading; if the root never arrives, the next line
            // fails on the null.
            for (int i = 0; i < 600 && root is null; i++) host.RunFrames(1);
            UIManager.Init(root!.Find("UICanvas")!.Transform);
            var hint = UIManager.Inst.OpenWindowAsync<QuickHint>(UIManager.UILayer.Tips);
            // The hint window is opened before PopTips is called, since the popped line is read
            // back from it through the static QuickHint.slef.
            for (int i = 0; i < 600 && !hint.IsDone; i++) host.RunFrames(1);
            UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.ComfirmAndCancel, content = "确定要退出游戏吗?" });
            QuickHint.PopTips("双击返回退出游戏！");
            var prompt = (UIPrompt?)null;
            for (int i = 0; i < 600; i++)
            {
                host.RunFrames(1);
                prompt = UIManager.Inst.GetOpenWindow<UIPrompt>();
                // An open prompt may still lack its pictures, so the loop goes on until each image
                // that names an address has its sprite. Images without an address have nothing to
                // wait for and count as ready.
                if (prompt is not null && prompt.GameObject.GetComponentsInChildren<Image>().All(im => im.SpriteAddress is null || im.Sprite is not null)) break;
            }
            Assert.NotNull(prompt);
            host.RunFrames(2);
            // The screenshot is taken only when SW_SHOTS names a folder; the checks do not depend
            // on it.
            if (Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots) host.SaveScreenshot(Path.Combine(shots, "prompt.png"));
            var canvas = host.ReadCanvasPixels();

            // Outside the dialog the sky is dimmed to a dark warm tone.
            var corner = canvas.GetPixelYUp(40, 1880);
            // The clear colour #a9d8e8 is about (0.66, 0.85, 0.91), so a blue below 0.45 means
            // that less than half of the sky's blue is left.
            Assert.True(corner.B < 0.45f && corner.R < 0.45f, $"the screen behind the prompt is not dimmed: {corner}");
            // The jade frame of the dialog (880 x 640 around (540, 1000)): greens along its left edge.
            int jade = canvas.Count(new RectF(100, 700, 30, 600), c => c.G > c.R + 0.12f && c.G > c.B);
            // The strip holds 30 x 600 = 18000 pixels, so a little over a quarter of them must be
            // jade.
            Assert.True(jade > 5000, $"only {jade} jade pixels on the dialog's frame");
            // The confirm button is a jade pill right of centre, the cancel button a cream one left of it.
            var buttons = prompt!.GameObject.GetComponentsInChildren<Button>();
            Assert.Equal(2, buttons.Count);
            var confirm = prompt.comfirmBtn!.GameObject.Rect().WorldRect;
            var cancel = prompt.cancelBtn!.GameObject.Rect().WorldRect;
            // Both X values are left edges, so the confirm button must start more than 200 canvas
            // units to the right of the cancel button.
            Assert.True(confirm.X > cancel.X + 200);
            int jadeFace = canvas.Count(confirm, c => c.G > c.R + 0.12f);
            int creamFace = canvas.Count(cancel, c => c.R > 0.85f && c.G > 0.8f && c.B > 0.6f);
            Assert.True(jadeFace > 8000 && creamFace > 8000, $"button faces: jade {jadeFace}, cream {creamFace}");
            // Ink text on the paper, and the hint's dark pill with its cream text above the dialog.
            var message = prompt.text!.GameObject.Rect().WorldRect;
            Assert.True(canvas.Count(message, c => c.R < 0.35f && c.G < 0.3f) > 800, "the message has no ink on the paper");
            var line = QuickHint.slef!.last!.GameObject.Rect().WorldRect;
            int pill = canvas.Count(line, c => c.R < 0.3f && c.G < 0.28f && c.B < 0.25f);
            int cream = canvas.Count(line, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.8f);
            // Both counts come from the same rectangle: the dark ones prove that the pill was
            // drawn, the light ones that its text was drawn on it.
            Assert.True(pill > 20000 && cream > 1000, $"hint: {pill} pill pixels, {cream} text pixels");
        }
        finally
        {
            App.Reset();
        }
    }
}
