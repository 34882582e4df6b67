using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

/// <summary>One window takes input at a time: windows the game opens by itself wait their turn, taps reach the top window, the back key goes to it.</summary>
public sealed class WindowFlowTests : IDisposable
{
    private readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private UIManager UI => _rig.UI;

    private T? Open<T>() where T : UIBase => UI.GetOpenWindow<T>();

    [Fact]
    public void Windows_the_game_opens_by_itself_wait_for_the_players_window_and_come_one_at_a_time_in_order()
    {
        var a = _rig.Open<WinA>();
        var ran = new List<string>();
        var b = UI.OpenWhenFree<WinB>(UIManager.UILayer.Common, null, "first");
        UI.WhenFree(() => ran.Add("action"));
        var c = UI.OpenWhenFree<WinC>(UIManager.UILayer.Top, null, "second");
        // The same window asked for again while it waits is ignored, as one opening or open is.
        Assert.True(UI.OpenWhenFree<WinB>(UIManager.UILayer.Common).IsEmpty);
        _rig.Host.Step(10);
        Assert.True(b.IsWaiting);
        Assert.Null(Open<WinB>());
        Assert.Null(Open<WinC>());
        Assert.Empty(ran);

        // The player's window closes and, in the same frame, the player opens another: that one comes first.
        a.Close();
        var top = UI.OpenWindowAsync<WinTop>(UIManager.UILayer.Common);
        _rig.Settle(() => top.IsDone, "the player's second window");
        _rig.Host.Step(10);
        Assert.Null(Open<WinB>());

        top.Window!.Close();
        _rig.Settle(() => b.IsDone, "the first waiting window");
        Assert.Equal(new object?[] { "first" }, Open<WinB>()!.InitArgs);
        _rig.Host.Step(10);
        Assert.Empty(ran);
        Assert.Null(Open<WinC>());

        Open<WinB>()!.Close();
        _rig.Settle(() => c.IsDone, "the second waiting window");
        Assert.Equal(new[] { "action" }, ran);
        Assert.Equal(new object?[] { "second" }, Open<WinC>()!.InitArgs);
        Assert.Equal(0, UI.PendingCount);

        // With the screen free a window the game opens by itself opens at once.
        Open<WinC>()!.Close();
        _rig.Host.Step(2);
        Assert.False(UI.OpenWhenFree<WinA>(UIManager.UILayer.Common).IsWaiting);
        Assert.True(UI.panelToLayerDic.ContainsKey(nameof(WinA)));
    }

    [Fact]
    public void Taps_reach_only_the_top_window_also_while_it_is_still_opening()
    {
        var a = _rig.Open<WinA>();
        // A button of the lower window where the upper one has no widget of its own.
        var button = UIObjects.Create(_rig.Host.Engine, "Corner", a.Transform);
        button.Rect().Place(Vector2.Zero, new Vector2(160, 160), new Vector2(100, 100));
        button.AddComponent<Image>();
        int presses = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => presses++);
        var corner = new Vector2(100, 100);
        _rig.Host.Step();
        _rig.Host.Tap(corner);
        Assert.Equal(1, presses);

        // While the upper window's template is still being read, its place is already taken.
        var reads = new HeldReads(_rig.Host.Engine.Assets);
        var b = UI.OpenWindowAsync<WinB>(UIManager.UILayer.Common);
        _rig.Settle(() => reads.Started(nameof(WinB) + ".tmpl"), "the upper window's template to be read");
        _rig.Host.Tap(corner);
        Assert.False(b.IsDone);
        Assert.Equal(1, presses);
        reads.Open(nameof(WinB) + ".tmpl");
        _rig.Settle(() => b.IsDone, "the upper window");
        _rig.Host.Step();
        _rig.Host.Tap(corner);
        Assert.Equal(1, presses);

        // The upper window's own button still takes its tap.
        _rig.Tap(b.Window!, "Content/CloseBtn");
        _rig.Settle(() => Open<WinB>() is null, "the upper window to close");
        _rig.Host.Step();
        _rig.Host.Tap(corner);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_window_and_a_covered_close_button_keeps_it()
    {
        Assert.False(UI.Back());
        var a = _rig.Open<WinA>().CountCallbacks();
        var b = (ProbeWindow)_rig.Open<WinB>().CountCallbacks();

        Assert.True(UI.Back());
        _rig.Host.Step();
        Assert.Equal((1, 0), (b.Callbacks, a.Callbacks));
        Assert.Same(a, UI.TopWindow);

        // Something drawn over the close button (a fight's cover) keeps the window: a tap could not close it now.
        var cover = UIObjects.Create(_rig.Host.Engine, "Cover", a.Transform);
        cover.Rect().Stretch();
        cover.AddComponent<Image>();
        _rig.Host.Step();
        Assert.True(UI.Back());
        _rig.Host.Step();
        Assert.Equal(0, a.Callbacks);

        cover.SetActive(false);
        Assert.True(UI.Back());
        _rig.Host.Step();
        Assert.Equal(1, a.Callbacks);
        Assert.False(UI.Back());
    }

    public static TheoryData<PromptContent.TipsType, bool, bool, bool, string> PromptCases => new()
    {
        // type, has a confirm action, closes on its buttons, closed by back, what ran
        { PromptContent.TipsType.ComfirmAndCancel, true, true, true, "cancel" },
        { PromptContent.TipsType.ComfirmAndCancel, true, false, false, "cancel" },
        { PromptContent.TipsType.Comfirm, false, true, true, "" },
        { PromptContent.TipsType.Comfirm, true, true, false, "" },
    };

    [Theory]
    [MemberData(nameof(PromptCases))]
    public void The_back_key_on_a_prompt_cancels_it_or_closes_a_message_and_leaves_a_question_that_needs_its_button(
        PromptContent.TipsType type, bool withConfirm, bool autoClose, bool closed, string ran)
    {
        string log = "";
        UIPrompt.Open(new PromptContent
        {
            type = type,
            content = "?",
            AutoClose = autoClose,
            ComfirmCall = withConfirm ? () => log += "confirm" : null,
            CancelCall = () => log += "cancel",
        });
        _rig.Settle(() => Open<UIPrompt>() is not null, "the prompt");
        Assert.True(UI.Back());
        _rig.Host.Step();
        Assert.Equal(ran, log);
        Assert.Equal(closed, Open<UIPrompt>() is null);
    }
}
