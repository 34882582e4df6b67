using ShellWander.Engine.Rendering;

namespace ShellWander.Tests.Window;

public class BootWindowTests
{
    [WindowFact]
    public void The_window_boots_the_game_to_its_loading_screen_and_the_time_server_retry_prompt()
    {
        App.Reset();
        try
        {
            using var host = TestWindow.Open();
            App.Bind(host.Engine);
            GameManager.LoadBootScene(host.Engine);
            // The web-time request fails (no server): the tables are built, then the retry prompt shows.
            for (int i = 0; i < 1200 && !(GameManager.Exists && UIManager.Inst.GetOpenWindow<UIPrompt>() is not null); i++) host.RunFrames(1);
            Assert.True(GameManager.Exists, "the boot scene did not load in the window");
            Assert.Null(GameManager.inst.ConfigFailure);
            Assert.True(GameManager.inst.uiGameLoading?.configDone, "the tables were not built in the window");
            Assert.Equal(Lang.L(LanguageId.ID_1044), UIManager.Inst.GetOpenWindow<UIPrompt>()?.text?.Text);
            host.RunFrames(30);

            var canvas = host.ReadCanvasPixels();
            // The loading screen's art fills the canvas: hardly any pixel is left at the clear colour's black.
            int black = canvas.Count(new RectF(0, 0, 1080, 1920), c => c.R < 0.03f && c.G < 0.03f && c.B < 0.03f);
            Assert.True(black < 1080 * 1920 / 20, $"{black} black pixels: the loading screen did not draw");
        }
        finally
        {
            App.Reset();
        }
    }
}
