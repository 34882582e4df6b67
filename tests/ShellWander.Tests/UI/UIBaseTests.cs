/*
 * Checks the behaviour a window inherits from UIBase: closing, its opening and closing clips, the
 * top edge on tall screens, and lookup by path. Windows are opened through the rig, which also
 * steps the engine, so clips and delayed removal advance only when a test asks for time. Several
 * tests compare the window's own state with the registration in UIManager, because a closing
 * window gives up its registration before its object is destroyed.
 */
using System.Numerics;
using ShellWander.Engine.UI;
using Animation = ShellWander.Engine.Animation.Animation;

namespace ShellWander.Tests.UI;

public sealed class UIBaseTests : IDisposable
{
    private readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private UIManager UI => _rig.UI;

    [Fact]
    public void The_close_button_made_by_the_creation_hook_closes_the_window()
    {
        var a = (WinA)_rig.Open<WinA>().CountCallbacks();
        Assert.Equal(1, a.Awakes);
        _rig.Tap(a, "Content/CloseBtn");
        Assert.True(a.IsDestroyed);
        Assert.Equal((1, 1), (a.Closes, a.Callbacks));
        Assert.Null(UI.GetOpenWindow<WinA>());
        Assert.Null(a.eventDic);
    }

    [Fact]
    public void The_out_clip_plays_while_the_type_is_already_free_and_a_second_close_touches_nothing()
    {
        var old = (WinOut)_rig.Open<WinOut>().CountCallbacks();
        var content = old.GameObject.Find("Content")!.Transform;
        Assert.Equal(2001, UI.SortingOrderOf(old));
        old.Close();
        Assert.True(old.GetComponent<Animation>()!.IsPlaying("OutWin"));
        // Registration ends at once, while the object lives on until the clip is over.
        Assert.Null(UI.SortingOrderOf(old));
        Assert.DoesNotContain(old, UI.viewList);

        // Taps and calls during the clip: nothing runs twice.
        _rig.Tap(old, "Content/CloseBtn");
        old.Close();
        old.CloseImmediately();
        old.DelayClose(0);
        old.CLoseAndBack();
        Assert.Equal((1, 1), (old.Closes, old.Callbacks));

        // The type opens again during the clip; the old window going away leaves the new registration alone.
        var fresh = _rig.Open<WinOut>();
        // The old window already gave its place back, so the new one gets 2001 again even though
        // both objects exist.
        Assert.Equal(2001, _rig.SortingOrder(fresh));
        old.CloseImmediately();
        UI.RemoveView(old, 0.5f);
        // Stepping 0.6 seconds passes the 0.5 second delay given to RemoveView, so a delayed
        // removal that hit the new window by mistake would show here.
        _rig.Host.StepSeconds(0.6);
        Assert.True(old.IsDestroyed);
        Assert.True(content.GameObject.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
        Assert.Same(fresh, UI.GetOpenWindow<WinOut>());
        Assert.Equal(2001, UI.SortingOrderOf(fresh));
        Assert.True(UI.panelToLayerDic.ContainsKey(nameof(WinOut)));
    }

    [Fact]
    public void The_window_shows_its_first_frame_when_made_and_the_closing_clip_runs_its_length()
    {
        var w = _rig.Open<WinOut>();
        var content = w.GameObject.Find("Content")!.Transform;
        Assert.True(content.LocalScale.X < 0.2f, $"the window was not posed at its opening clip's start (scale {content.LocalScale.X})");
        _rig.Host.StepSeconds(0.3);
        Assert.Equal(1f, content.LocalScale.X, 3);
        w.Close();
        // The window is alive after 0.45 seconds and gone after 0.55, which pins the closing
        // clip's length between the two.
        _rig.Host.StepSeconds(0.45);
        Assert.False(w.IsDestroyed);
        _rig.Host.StepSeconds(0.1);
        Assert.True(w.IsDestroyed);
    }

    [Fact]
    public void A_window_whose_clips_have_no_out_clip_closes_at_once()
    {
        var w = _rig.Open<WinNoOut>();
        w.Close();
        _rig.Host.Step();
        Assert.True(w.IsDestroyed);
        Assert.Equal(1, w.Closes);
    }

    /// <summary>
    /// The ratios are 2340 / 1080 = 2.17, which moves the edge, and 2268 / 1080 = 2.1 exactly,
    /// which does not.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 2268, false)]
    public void Tall_screens_move_the_top_edge_down(float width, float height, bool moved)
    {
        var w = _rig.Open<WinA>();
        var rt = w.GameObject.Rect();
        w.OpeniPhoneX(width, height);
        // A negative y in OffsetMax pulls the top edge down by 88 while the other edges stay.
        Assert.Equal(moved ? new Vector2(0, -88) : Vector2.Zero, rt.OffsetMax);
    }

    [Fact]
    public void On_the_desktop_canvas_the_top_edge_stays()
    {
        var w = _rig.Open<WinA>();
        w.OpeniPhoneX();
        Assert.Equal(Vector2.Zero, w.GameObject.Rect().OffsetMax);
    }

    [Fact]
    public void Find_gives_the_component_at_a_path_or_null()
    {
        var w = _rig.Open<WinA>();
        Assert.NotNull(w.Find<Button>(w.Transform, "Content/CloseBtn"));
        // The object exists here but carries no Button; the next two cases are a missing object
        // and a null parent.
        Assert.Null(w.Find<Button>(w.Transform, "Content"));
        Assert.Null(w.Find<Button>(w.Transform, "Content/Nowhere"));
        Assert.Null(w.Find<Button>(null, "Content"));
    }
}
