/*
 * Drives a start-up through BootRig and reads the loading screen's status line while the fake time
 * answer is held back, given at once or failed. Response.IsDone holds or releases the request, and
 * stepping the host moves time on. Each test stores its rig in _rig so that Dispose can take it
 * down.
 */
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Boot;

/// <summary>What the loading screen says while the web-time request is under way, and when it fails.</summary>
public sealed class ConnectingTests : IDisposable
{
    private BootRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private Label Status(BootRig rig) => rig.Loading!.statusText ?? throw new InvalidOperationException("the loading screen has no status line");

    private static bool Shown(Label label) => label.GameObject.ActiveInHierarchy && label.Text.Length > 0;

    [Fact]
    public void A_slow_time_server_is_told_as_connecting_then_counted_and_the_line_goes_when_it_answers()
    {
        var rig = _rig = new BootRig();
        rig.Http.Response.IsDone = false;
        rig.UntilTablesBuilt();
        // Waiting for Connecting first makes the seconds stepped afterwards count from the wait:
        // after 1 s the plain line shows, after 4 more the text holds "5".
        rig.Settle(() => rig.Loading!.Connecting, "the time request to be waited on");
        rig.Host.StepSeconds(1);

        var status = Status(rig);
        Assert.True(Shown(status));
        Assert.Equal(Lang.L(LanguageId.ID_2150), status.Text);

        rig.Host.StepSeconds(4);
        Assert.Equal(Lang.L(LanguageId.ID_2151, "5"), status.Text);
        Assert.False(rig.StartButtonShown);

        rig.Http.Response.IsDone = true;
        rig.UntilStartButton();
        Assert.False(status.GameObject.ActiveInHierarchy);
        Assert.False(rig.Loading!.Connecting);
    }

    [Fact]
    public void A_quick_answer_never_shows_the_connecting_line()
    {
        var rig = _rig = new BootRig();
        bool everShown = false;
        rig.Settle(() =>
        {
            // Sampled whenever the condition is evaluated and kept with |=, because a look at the
            // end would miss a line that had come and gone.
            if (rig.Loading?.statusText is { } s) everShown |= Shown(s);
            return rig.StartButtonShown;
        }, "the start button");
        Assert.False(everShown);
    }

    [Fact]
    public void A_failed_request_says_the_time_server_was_not_reached_and_a_retry_connects_again()
    {
        var rig = _rig = new BootRig();
        rig.Http.Response.StatusCode = 503;
        rig.UntilPrompt("the time failure prompt");

        Assert.Equal(Lang.L(LanguageId.ID_1044), rig.PromptText);
        Assert.Contains("时间服务器", rig.PromptText);
        Assert.Contains("重试", rig.PromptText);
        Assert.False(Status(rig).GameObject.ActiveInHierarchy);

        // The retry is slow this time: the line comes back while it waits.
        rig.Http.Response.StatusCode = 200;
        // The new answer must be set up before the tap, since the tap sets off the retry.
        rig.Http.Response.IsDone = false;
        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        rig.Host.StepSeconds(1);
        Assert.Equal(Lang.L(LanguageId.ID_2150), Status(rig).Text);
        Assert.True(Shown(Status(rig)));

        rig.Http.Response.IsDone = true;
        rig.UntilStartButton();
    }
}
