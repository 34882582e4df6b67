/*
 * Exercises the window manager against a headless game: how windows are layered and ordered,
 * opened, hidden, closed and sent events, and how the black transition is timed. A fresh UIRig
 * builds the UI root, initialises the manager and opens the hint window before each test body
 * runs, so expected window lists start with that hint. Loading spans frames, so a test either uses
 * the rig's Open, which waits for the window, or calls OpenWindowAsync itself and steps the host
 * with Settle until the handle is done. Checks then read the manager's own collections and the
 * canvas sorting orders.
 */
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using static UIManager;

namespace ShellWander.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own rig and
    /// assets folder, and Dispose tears them down afterwards.
    /// </summary>
    private readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Resolves to the static UIManager.Inst, so it is valid only once the rig's constructor has
    /// run UIManager.Init.
    /// </summary>
    private UIManager UI => _rig.UI;

    [Fact]
    public void Init_makes_the_five_layers_in_order_under_the_root_and_finds_the_camera_and_the_transition()
    {
        var names = _rig.UICanvas.Transform.Children.Select(t => t.GameObject.Name).ToArray();
        // Sibling order matters as well as presence: the transition image comes first, followed by
        // the layer objects from lowest to highest.
        Assert.Equal(new[] { "Transition", "MapAbout_Layer", "Common_Layer", "Effect_Layer", "Top_Layer", "Tips_Layer" }, names);
        foreach (var layer in Enum.GetValues<UILayer>())
        {
            var go = UI.GetLayerObj(layer)!;
            Assert.Equal(UGUILayer, go.Layer);
            Assert.Equal(_rig.UICanvas.Rect().Rect, go.Rect().Rect);
        }
        Assert.Equal("UICamera", UI.m_UICamera!.Name);
        Assert.Equal("Transition", UI.transitionImage!.Name);
        Assert.Same(UI.GetLayerObj(UILayer.Tips)!.Transform, _rig.Hint!.Transform.Parent);
        // A sorting order is the layer's base plus the window's place in it. Tips starts at 5000
        // and the hint is its first window, giving 5001.
        Assert.Equal(5001, _rig.SortingOrder(_rig.Hint));
    }

    [Fact]
    public void Windows_stack_inside_their_layer_and_closing_the_top_one_gives_its_place_back()
    {
        var a = _rig.Open<WinA>();
        var b = _rig.Open<WinB>();
        var top = _rig.Open<WinTop>(UILayer.Top);
        // Places are counted per layer: a and b take 1 and 2 above the Common base of 2000, while
        // top is the first above the Top base of 4000.
        Assert.Equal((2001, 2002, 4001), (_rig.SortingOrder(a), _rig.SortingOrder(b), _rig.SortingOrder(top)));
        Assert.True(a.GetComponent<Canvas>()!.OverrideSorting);
        // The probe template sets no layer on its objects, so Content and CloseBtn must receive it
        // when the window is opened.
        Assert.All(a.GameObject.GetComponentsInChildren<Component>(true), c => Assert.Equal(UGUILayer, c.GameObject.Layer));

        b.Close();
        // b held the highest place, so closing it lowers the count from 2 to 1 and the next window
        // gets 2002 again.
        Assert.Equal(1, UI.layerToCountDic[UILayer.Common]);
        var c = _rig.Open<WinC>();
        Assert.Equal(2002, _rig.SortingOrder(c));

        // Closing the lower one first leaves the count; the next window goes above the one still open.
        a.Close();
        Assert.Equal(2, UI.layerToCountDic[UILayer.Common]);
        Assert.Equal(2003, _rig.SortingOrder(_rig.Open<WinA>()));
    }

    [Fact]
    public void Closing_the_older_window_again_and_again_never_carries_a_layer_out_of_its_band()
    {
        // Each round closes the older of two windows and opens it again above the other, so the highest place in
        // the layer creeps up by one a round; past a thousand rounds a Common window would draw above Top and Tips.
        foreach (var name in new[] { nameof(WinA), nameof(WinB) })
            AssetManager.LoadAssetAsync<ShellWander.Engine.Templates.Template>("UI/Prefab/" + name, null, AssetEx.Prefab, nendCache: true);
        // Stays open throughout as the reference that no Common window may reach.
        var top = _rig.Open<WinTop>(UILayer.Top);
        ProbeWindow older = _rig.Open<WinA>(), newer = _rig.Open<WinB>();
        int lowest = int.MaxValue, highest = 0;
        for (int round = 0; round < 1100; round++)
        {
            older.Close();
            var again = older is WinA ? (ProbeWindow)_rig.Open<WinA>() : _rig.Open<WinB>();
            // Checked every round, because keeping orders inside the band must not cost the newest
            // window its position in front.
            Assert.True(_rig.SortingOrder(again) > _rig.SortingOrder(newer), $"round {round}: the window opened last is not on top");
            lowest = Math.Min(lowest, _rig.SortingOrder(again));
            highest = Math.Max(highest, _rig.SortingOrder(again));
            (older, newer) = (newer, again);
        }
        // With plain counting the first reopened window gets 2003 and round n gets 2003 + n, so
        // 1100 rounds would end at 3102. Staying within 2999 therefore requires places to be
        // reused along the way.
        Assert.InRange(lowest, 2001, 2999);
        Assert.InRange(highest, 2001, 2999);
        Assert.True(_rig.SortingOrder(top) > highest);
        newer.Close();
        older.Close();
        // The count must return to zero after all that churn, so that the next window starts again
        // at 2001.
        Assert.Equal(0, UI.layerToCountDic[UILayer.Common]);
        Assert.Equal(2001, _rig.SortingOrder(_rig.Open<WinC>()));
    }

    [Fact]
    public void A_second_request_while_the_first_loads_is_ignored_and_the_window_keeps_the_first_arguments()
    {
        var first = UI.OpenWindowAsync<WinA>(UILayer.Common, null, "first");
        var second = UI.OpenWindowAsync<WinA>(UILayer.Common, null, "second");
        // An ignored request still returns a handle, but an empty one that is already done and has
        // no window, so a caller waiting on it is not left hanging.
        Assert.True(second.IsEmpty);
        Assert.True(second.IsDone);
        Assert.Null(second.Window);
        _rig.Settle(() => first.IsDone, "the window to open");
        Assert.Equal(new object?[] { "first" }, first.Window!.InitArgs);
        Assert.Single(UI.viewList.OfType<WinA>());
        Assert.Single(UI.GetLayerObj(UILayer.Common)!.Transform.Children);
        // The same refusal applies once the window is open, not only while it is loading.
        Assert.True(UI.OpenWindowAsync<WinA>(UILayer.Common).IsEmpty);
        Assert.Same(first.Window, UI.GetOpenWindow<WinA>());
    }

    [Fact]
    public void A_template_that_cannot_be_made_undoes_the_registration_says_why_and_can_be_opened_later()
    {
        _rig.Open<WinA>();
        // The rig writes no template for WinMissing, so this load has to fail.
        var failed = UI.OpenWindowAsync<WinMissing>(UILayer.Common);
        _rig.Settle(() => failed.IsDone, "the missing window's load to fail");
        Assert.False(failed.Succeeded);
        Assert.Contains("WinMissing", failed.Error);
        Assert.False(UI.panelToLayerDic.ContainsKey(nameof(WinMissing)));
        // Only WinA's place remains. Had the failed opening kept its own, the later successful one
        // would get 2003 instead of 2002.
        Assert.Equal(1, UI.layerToCountDic[UILayer.Common]);
        Assert.Contains(_rig.Host.Log.Entries, e => e.Level == ShellWander.Engine.Diagnostics.LogLevel.Error && e.Text.Contains("WinMissing"));
        Assert.Equal(Lang.L(LanguageId.ID_2400), _rig.Hint!.last!.text!.Text);

        // Supplying the template now shows that the earlier failure is not remembered.
        _rig.WriteWindow(nameof(WinMissing));
        Assert.Equal(2002, _rig.SortingOrder(_rig.Open<WinMissing>()));
    }

    [Fact]
    public void Going_back_shows_the_window_hidden_first_then_the_next_and_an_empty_queue_only_closes()
    {
        var a = _rig.Open<WinA>();
        var b = _rig.Open<WinB>();
        a.Hide();
        b.Hide();
        Assert.False(a.GameObject.ActiveSelf);
        // Hiding only deactivates the window; it stays in viewList and still counts as open.
        Assert.Contains(a, UI.viewList);
        var c = _rig.Open<WinC>();

        // Windows come back in the order they were hidden: a was hidden before b, so closing c
        // shows a and leaves b inactive.
        c.CLoseAndBack();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(0, c.Callbacks);
        Assert.Equal(1, c.Closes);
        a.CLoseAndBack();
        Assert.True(b.GameObject.ActiveSelf);
        b.CLoseAndBack();
        // Filtering by ProbeWindow leaves out the hint window, which is still listed.
        Assert.Empty(UI.viewList.OfType<ProbeWindow>());
        // viewList is already empty at this point, but destruction of the objects is checked only
        // after a further host step.
        _rig.Host.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
    }

    [Fact]
    public void A_hidden_window_closed_meanwhile_is_passed_over_when_going_back()
    {
        var a = _rig.Open<WinA>();
        var b = _rig.Open<WinB>();
        a.Hide();
        b.Hide();
        // a is closed while still waiting in the back queue, leaving an entry that going back must
        // skip to reach b.
        a.CloseImmediately();
        var c = _rig.Open<WinC>();
        c.CLoseAndBack();
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Empty(UI.viewBackList);
    }

    [Fact]
    public void Panel_events_reach_only_open_windows_that_registered_them()
    {
        var events = _rig.Open<WinEvents>();
        var a = _rig.Open<WinA>();
        var top = _rig.Open<WinTop>(UILayer.Top);
        // A handler that closes another window: that window is no longer open and gets nothing more.
        events.OnRefresh = () => top.CloseImmediately();
        // top is closed from inside the handler, so viewList changes while the event is being
        // dispatched. The argument counts, 0 and then 2, show that each call passes its own
        // arguments on.
        UI.DispatchPanelEvent(eGameEvent.RefreshRoleInfo);
        UI.DispatchPanelEvent(eGameEvent.RefreshRoleInfo, 1, "x");
        Assert.Equal(new[] { "refresh 0", "refresh 2" }, events.Events);
        Assert.Empty(a.Events);
        Assert.DoesNotContain(top, UI.viewList);

        events.CloseImmediately();
        UI.DispatchPanelEvent(eGameEvent.RefreshRoleInfo);
        Assert.Equal(2, events.Events.Count);
    }

    [Fact]
    public void Closing_everything_spares_the_hint_window_the_exclusions_and_other_layers()
    {
        var a = _rig.Open<WinA>();
        var b = _rig.Open<WinB>();
        var top = _rig.Open<WinTop>(UILayer.Top);
        UI.CloseAllPanelByLayer(UILayer.Common, nameof(WinA));
        // The list keeps opening order. b alone goes: a is excluded by name, and the hint and top
        // are in other layers.
        Assert.Equal(new UIBase[] { _rig.Hint!, a, top }, UI.viewList);
        Assert.Equal(1, b.Closes);

        UI.CloseAllWindow(new[] { nameof(WinTop) });
        Assert.Equal(new UIBase[] { _rig.Hint!, top }, UI.viewList);
        // Even with no exclusions given, the hint window survives.
        UI.CloseAllWindow();
        Assert.Equal(new UIBase[] { _rig.Hint! }, UI.viewList);
        Assert.False(UI.CloseOpenedWindow<WinA>());
    }

    [Fact]
    public void Find_or_open_serves_every_caller_with_the_one_window_however_the_opening_began()
    {
        var got = new List<UIBase>();
        UI.FindOrOpenWindow<WinA>(got.Add);
        UI.FindOrOpenWindow<WinA>(got.Add);
        _rig.Settle(() => got.Count == 2, "both callers to get the window");
        Assert.Same(got[0], got[1]);
        // The window is already open, so the callback runs within the call and no settling is
        // needed before counting.
        UI.FindOrOpenWindow<WinA>(got.Add);
        Assert.Equal(3, got.Count);

        // Opened by a plain request and still loading: the caller is served when it opens.
        var handle = UI.OpenWindowAsync<WinB>(UILayer.Common);
        UIBase? b = null;
        UI.FindOrOpenWindow<WinB>(w => b = w);
        _rig.Settle(() => b is not null, "the caller to get the window opened by the plain request");
        Assert.Same(handle.Window, b);
        // Callers left here after being served could be called again at a later opening.
        Assert.Empty(UI.findOrOpenActions!);
    }

    [Fact]
    public void An_async_caller_waits_for_the_window_and_continues_on_the_frame_it_opens()
    {
        WinA? seen = null;
        long frame = 0;
        async void Caller()
        {
            seen = await UI.OpenWindowAsync<WinA>(UILayer.Common);
            frame = _rig.Host.Engine.Time.FrameCount;
        }
        Caller();
        // Caller runs synchronously up to its await, so a null here shows that it really was
        // suspended.
        Assert.Null(seen);
        _rig.Settle(() => seen is not null, "the awaiting caller to continue");
        Assert.Same(UI.GetOpenWindow<WinA>(), seen);
        Assert.Equal(_rig.Host.Engine.Time.FrameCount, frame);
    }

    [Fact]
    public void The_black_transition_freezes_game_time_until_its_call_and_fades_out_on_real_time()
    {
        var host = _rig.Host;
        var image = UI.transitionImage!;
        var at = new Dictionary<string, double>();
        // Real time is measured because the scaled clock stands still while the screen darkens.
        double Now() => host.Engine.Time.RealtimeSinceStartup;
        double start = Now();
        UI.ShowBlack(() => at["call"] = Now(), () => at["start"] = Now(), () => at["end"] = Now());
        Assert.True(image.GameObject.ActiveSelf);
        double scaledBefore = host.Engine.Time.TimeSinceStart;
        host.StepUntil(() => at.ContainsKey("call"), "the screen to turn black");
        // Scaled time has not advanced although the host stepped through the whole darkening, and
        // by now the time scale is back at 1.
        Assert.Equal(scaledBefore, host.Engine.Time.TimeSinceStart, 6);
        Assert.Equal(1f, image.Alpha, 3);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        host.StepUntil(() => at.ContainsKey("end"), "the black to fade out");
        // The phases last 0.35 s to black, 0.2 s held and 0.25 s fading. Callbacks fire on whole
        // frames, so each upper bound allows a few sixtieths: the hold may measure up to 0.225 s.
        // The 1e-6 absorbs floating-point rounding.
        Assert.InRange(at["call"] - start, 0.35, 0.35 + 2.5 / 60);
        Assert.InRange(at["start"] - at["call"], 0.2 - 1e-6, 0.2 + 1.5 / 60);
        Assert.InRange(at["end"] - at["start"], 0.25 - 1e-6, 0.25 + 1.5 / 60);
        Assert.False(image.GameObject.ActiveSelf);
        Assert.Equal(0f, image.Alpha, 3);
    }
}
