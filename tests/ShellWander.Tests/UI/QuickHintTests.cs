/*
 * Tests the short hint lines that pop up, push older ones upwards, wait and then fade.
 * QuickHint.PopTips is the entry point; the open hint window keeps its newest line in last, and
 * each line points to the one before it in the same way. The lines are followed over stepped
 * frames, because stacking, waiting and fading depend on time.
 */
using System.Numerics;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

public sealed class QuickHintTests : IDisposable
{
    private readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private QuickHint Hint => _rig.Hint!;

    /// <summary>
    /// Lines already marked with IsDestroy are left out, as they can still be children of the
    /// content.
    /// </summary>
    private List<QuickHintItem> Lines() =>
        Hint.cccontentTransform!.Children.Select(t => t.GameObject.GetComponent<QuickHintItem>()).OfType<QuickHintItem>().Where(l => !l.IsDestroy).ToList();

    [Fact]
    public void A_newer_hint_pushes_the_older_ones_up_by_its_height_once_its_first_frame_ends()
    {
        var tips = Hint.Transform.Parent!;
        // Another window is opened above the hint window, so the first hint has to bring its own
        // window back to the front.
        var other = _rig.Open<WinC>(UIManager.UILayer.Tips);
        Assert.Same(other.Transform, tips.GetChild(tips.ChildCount - 1));
        QuickHint.PopTips("第一条", QuickHint.PosOffset.Middel);
        Assert.Same(Hint.Transform, tips.GetChild(tips.ChildCount - 1));
        _rig.Host.Step(2);
        var first = Hint.last!;
        Assert.Equal(112f, first.height);
        Assert.NotNull(_rig.Host.Graphics.FindText("第一条"));

        QuickHint.PopTips("第二条");
        var second = Hint.last!;
        // The older line has not moved yet: the push waits until the new line has gone through its
        // first frame.
        Assert.Equal(0f, first.Transform.LocalPosition.Y);
        _rig.Host.Step(2);
        Assert.Equal(112f, first.Transform.LocalPosition.Y);

        QuickHint.PopTips("第三条");
        _rig.Host.Step(2);
        // Each new line lifts the older ones by its height of 112, so the oldest of three stands
        // at 2 × 112 = 224.
        Assert.Equal((0f, 112f, 224f), (Hint.last!.Transform.LocalPosition.Y, second.Transform.LocalPosition.Y, first.Transform.LocalPosition.Y));
        Assert.Same(second, Hint.last.last);
        Assert.Equal(3, Lines().Count);
    }

    [Fact]
    public void The_same_hint_again_while_its_line_lives_restarts_that_line()
    {
        QuickHint.PopTips("同一条");
        var line = Hint.last!;
        // The hint is repeated at 1 s and 2 s, each time before the 1.5 s wait is over, and the
        // same line object must come back.
        for (int i = 0; i < 2; i++)
        {
            _rig.Host.StepSeconds(1.0);
            Assert.Same(line, Hint.AddContent("同一条", QuickHint.PosOffset.Middel));
        }
        // Now 3 s have passed since the first pop but only 1 s since the last restart, so the line
        // must still be at rest and fully opaque.
        _rig.Host.StepSeconds(1.0);
        Assert.Single(Lines());
        Assert.Equal(Vector3.Zero, line.Transform.LocalPosition);
        Assert.Equal(1f, line.canv!.Alpha);
        _rig.Host.StepSeconds(0.6);
        Assert.True(line.Transform.LocalPosition.Y > 0, "the restarted line did not rise 1.5 s after its last restart");
    }

    [Fact]
    public void A_hint_waits_on_real_time_while_game_time_is_frozen_then_rises_and_fades_away()
    {
        // With game time stopped, only a wait on real time can end. The checks at 1.45 s and 1.55
        // s enclose the 1.5 s wait.
        _rig.Host.Engine.Time.TimeScale = 0;
        QuickHint.PopTips("时间停止");
        var line = Hint.last!;
        _rig.Host.StepSeconds(1.45);
        Assert.Equal(0f, line.Transform.LocalPosition.Y);
        _rig.Host.StepSeconds(0.1);
        Assert.True(line.Transform.LocalPosition.Y > 0);
        _rig.Host.Step(21);
        Assert.True(line.IsDestroyed);
        Assert.Empty(Lines());

        // The newest line is gone: the same text makes a new one.
        QuickHint.PopTips("时间停止");
        Assert.NotSame(line, Hint.last);
    }

    [Fact]
    public void Top_hints_sit_below_the_top_edge_and_middle_ones_above_the_centre()
    {
        var box = (RectTransform)Hint.cccontentTransform!;
        QuickHint.PopTips("上方", QuickHint.PosOffset.Top);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -120)), (box.AnchorMin, box.AnchorMax, box.AnchoredPosition));
        QuickHint.PopTips("中间");
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 20)), (box.AnchorMin, box.AnchorMax, box.AnchoredPosition));
    }

    [Fact]
    public void Hints_without_a_hint_window_are_dropped()
    {
        // Closing the window must also clear the static reference; the static calls below then
        // have no window and must pass without an exception.
        Hint.CloseImmediately();
        _rig.Host.Step();
        Assert.Null(QuickHint.slef);
        QuickHint.PopTips("无处显示");
        QuickHint.SetVisible(false);
        _rig.Host.Step();
        Assert.Null(_rig.Host.Graphics.FindText("无处显示"));
        Assert.Null(QuickHintItem.Create(null, _rig.UICanvas.Transform, null, "x"));
    }
}
