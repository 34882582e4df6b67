/*
 * Opens the first screen on a headless host and follows its clock line from waiting to either the
 * network time or a failure. The tests steer it through the one response the fake client hands
 * out: changing IsDone or Error on that object changes what the screen sees on a later frame.
 * Text, sprites and the quit request are then read back from the host.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Boot;

public class FirstScreenTests
{
    /// <summary>
    /// The caller owns the returned core and disposes it, which the tests do through a using
    /// variable named _.
    /// </summary>
    private static (CoreHost core, FirstScreen screen) Open(FakeHttpClient http, string? notice = null)
    {
        var core = new CoreHost(new HeadlessOptions { Http = http }, withRegister: false);
        var screen = FirstScreen.Open(core.Host.Engine, notice);
        return (core, screen);
    }

    [Fact]
    public void The_first_screen_shows_the_title_the_walking_tortoise_and_the_network_time()
    {
        var http = new FakeHttpClient();
        // Holds the request open, so the waiting text can be checked before any time arrives.
        http.Response.IsDone = false;
        http.Response.HeaderTable["date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
        var (core, screen) = Open(http);
        using var _ = core;
        var host = core.Host;

        host.StepUntil(() => host.Graphics.IsTextOnScreen("ShellWander 龟游记"), "the title on screen");
        Assert.True(host.Graphics.IsTextOnScreen("按 Esc 退出"));
        Assert.Contains("正在获取网络时间", screen.ClockLine);

        var tortoise = host.Engine.Scenes.Find("FirstScreen/Tortoise")!;
        // The sprite is filled in some frames after the object exists, so its texture can only be
        // looked up after this wait.
        host.StepUntil(() => tortoise.GetComponent<SpriteRenderer>()!.Sprite is not null, "the tortoise sprite to load");
        var start = tortoise.Transform.Position;
        host.StepSeconds(1);
        Assert.NotEqual(start, tortoise.Transform.Position);
        var sprite = tortoise.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.NotEmpty(host.Graphics.QuadsOf(sprite.Texture));

        // The screen already holds this response object, so no second request is needed; the count
        // of one below confirms it.
        http.Response.IsDone = true;
        host.StepUntil(() => screen.ClockLine.StartsWith("网络时间 2026-12-19 02:40"), "the network time line");
        Assert.Equal(new[] { NetworkTime.DefaultTimeUrl }, http.Requests.Select(r => r.Url));
    }

    [Fact]
    public void A_failed_time_request_is_shown_and_escape_leaves()
    {
        var http = new FakeHttpClient();
        // IsDone is true by default, so the request counts as ended, with an error, from the
        // start.
        http.Response.Error = "refused";
        var (core, screen) = Open(http, notice: "存档无法读取");
        using var _ = core;
        var host = core.Host;
        host.StepUntil(() => screen.ClockLine.StartsWith("网络时间获取失败"), "the failure line");
        Assert.True(host.Graphics.IsTextOnScreen("存档无法读取"));
        // Checked before the back press, to show that a failed request does not quit by itself.
        Assert.False(host.Engine.QuitRequested);
        host.PressBack();
        Assert.True(host.Engine.QuitRequested);
    }
}
