/*
 * Drives the confirm/cancel prompt through the real window manager that UIRig sets up on a
 * headless host. Each test opens a prompt from a PromptContent, waits until the manager reports it
 * open, and then taps buttons by path or reads the drawn text and layout. Opening, sounds and
 * drawing need frames to run, so steps and waits stand between an action and its check. xUnit
 * builds a new instance, and so a new rig, for each case.
 */
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

public sealed class UIPromptTests : IDisposable
{
    private readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Open hands back no window, so the prompt is fetched from the manager once the wait sees it
    /// there. The second lookup relies on that wait having succeeded.
    /// </summary>
    private UIPrompt OpenPrompt(PromptContent content)
    {
        UIPrompt.Open(content);
        _rig.Settle(() => _rig.UI.GetOpenWindow<UIPrompt>() is not null, "the prompt to open");
        return _rig.UI.GetOpenWindow<UIPrompt>()!;
    }

    [Theory]
    [InlineData(PromptContent.TipsType.Comfirm, false)]
    [InlineData(PromptContent.TipsType.ComfirmAndCancel, true)]
    [InlineData(PromptContent.TipsType.ConfirmAndClose, true)]
    [InlineData(PromptContent.TipsType.ConfirmAndCanelAndClose, true)]
    public void Only_confirm_prompts_hide_the_cancel_button(PromptContent.TipsType type, bool cancelShown)
    {
        var prompt = OpenPrompt(new PromptContent { type = type, content = "请打开网络连接！" });
        Assert.Equal(cancelShown, prompt.cancelBtn!.GameObject.ActiveInHierarchy);
        Assert.True(prompt.comfirmBtn!.GameObject.ActiveInHierarchy);
        Assert.Equal(4001, _rig.SortingOrder(prompt));
        // Drawn text can be searched only after a frame has been rendered with the prompt up.
        _rig.Host.Step();
        Assert.NotNull(_rig.Host.Graphics.FindText("请打开网络连接！"));
        Assert.NotNull(_rig.Host.Graphics.FindText("确定"));
        // Looking for the label among the drawn texts shows that a hidden cancel button leaves
        // nothing on the screen, beyond its inactive flag.
        Assert.Equal(cancelShown, _rig.Host.Graphics.FindText("取消") is not null);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(12, true)]
    public void The_paper_grows_with_a_long_message_and_the_text_stays_clear_of_the_buttons(int sentences, bool grows)
    {
        // One sentence has 28 characters, so the long case lays out 336.
        string message = string.Concat(Enumerable.Repeat("存档里的“伙伴名单”有一部分读不出来，其余的已照常读入。", sentences));
        var prompt = OpenPrompt(new PromptContent { type = PromptContent.TipsType.Comfirm, content = message });
        _rig.Host.Step();
        var panel = prompt.GameObject.Find("Content")!.Rect().WorldRect;
        // Equality tests both directions: one sentence must leave the paper at 641 or less, and
        // twelve must push it above.
        Assert.Equal(grows, panel.Height > 641);
        var buttons = prompt.comfirmBtn!.GameObject.Rect().WorldRect;
        var text = prompt.text!.GameObject.Rect().WorldRect;
        // The lines, laid from the middle of the text box, end above the button row and inside the paper.
        float textBottom = text.Center.Y - prompt.text.PreferredHeight / 2;
        // Y grows upward here, so the top of the button row is Y + Height and the text is clear of
        // it when its bottom edge has the larger value.
        Assert.True(textBottom > buttons.Y + buttons.Height, $"the text reaches down to {textBottom}, the buttons up to {buttons.Y + buttons.Height}");
        Assert.True(panel.Height < 1920, "the paper fits on the screen");
        Assert.InRange(prompt.text.FontSize, 30, 44);
    }

    [Fact]
    public void A_button_runs_its_action_with_the_click_sound_then_closes_the_prompt()
    {
        var calls = new List<string>();
        var prompt = OpenPrompt(new PromptContent
        {
            type = PromptContent.TipsType.ComfirmAndCancel,
            content = "确定要退出游戏吗?",
            ComfirmCall = () => calls.Add("confirm"),
            CancelCall = () => calls.Add("cancel"),
        });
        _rig.Tap(prompt, "Content/Btns/CancelBtn");
        Assert.Equal(new[] { "cancel" }, calls);
        Assert.Null(prompt.content);
        Assert.Null(_rig.UI.GetOpenWindow<UIPrompt>());
        // The click sound may arrive after the prompt has gone, so it is waited for instead of
        // being asserted straight after the tap.
        _rig.Settle(() => _rig.Clicks("button") == 1, "the click sound");

        // The list is carried over from the first prompt, so the expected value also shows that
        // cancel did not run again and that a new prompt can open after a close.
        prompt = OpenPrompt(new PromptContent { type = PromptContent.TipsType.ComfirmAndCancel, ComfirmCall = () => calls.Add("confirm") });
        _rig.Tap(prompt, "Content/Btns/ComfirmBtn");
        Assert.Equal(new[] { "cancel", "confirm" }, calls);
        Assert.Null(_rig.UI.GetOpenWindow<UIPrompt>());
    }

    [Fact]
    public void Without_auto_close_the_buttons_only_act_and_the_owner_closes_the_prompt()
    {
        int pressed = 0;
        var prompt = OpenPrompt(new PromptContent { content = "请打开网络连接！", AutoClose = false, ComfirmCall = () => pressed++ });
        _rig.Tap(prompt, "Content/Btns/ComfirmBtn");
        // A second tap can only reach the button if the first one left the prompt open.
        _rig.Tap(prompt, "Content/Btns/ComfirmBtn");
        Assert.Equal(2, pressed);
        Assert.Same(prompt, _rig.UI.GetOpenWindow<UIPrompt>());

        Assert.True(_rig.UI.CloseOpenedWindow<UIPrompt>(false));
        // Destruction is checked after a frame, which leaves room for it to be deferred past the
        // close call.
        _rig.Host.Step();
        Assert.True(prompt.IsDestroyed);
    }

    [Fact]
    public void A_prompt_asked_for_while_one_is_up_is_dropped()
    {
        var calls = new List<string>();
        var first = OpenPrompt(new PromptContent { content = "第一个", ComfirmCall = () => calls.Add("first") });
        // Open is called directly because OpenPrompt's wait would be met at once by the first
        // prompt and prove nothing about the second.
        UIPrompt.Open(new PromptContent { content = "第二个", ComfirmCall = () => calls.Add("second") });
        // These frames give a wrongly accepted second prompt time to appear before the count is
        // taken.
        _rig.Host.Step(3);
        Assert.Single(_rig.UI.viewList.OfType<UIPrompt>());
        Assert.Equal("第一个", first.text!.Text);
        _rig.Tap(first, "Content/Btns/ComfirmBtn");
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void The_dim_behind_the_prompt_takes_taps_meant_for_the_window_below()
    {
        var below = _rig.Open<WinA>();
        OpenPrompt(new PromptContent { content = "挡住" });
        // The tap lands where the lower window draws its close button, which the prompt's dim now
        // covers, so the close count must stay at zero.
        _rig.Tap(below, "Content/CloseBtn");
        Assert.Equal(0, below.Closes);
    }
}
