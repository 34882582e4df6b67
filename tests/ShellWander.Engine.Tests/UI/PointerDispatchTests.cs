/*
 * Checks which object the pointer hits and which handlers then hear of it, by driving the
 * simulated host with taps, moves, drags, the wheel and keys. Tests of hit order ask Raycast
 * through HitAt; tests of events hang recorders on boxes through Record, act through the host and
 * compare the shared log, whose entries give the object's name and the event. The order of the log
 * is part of what is checked, so the same events in another order fail. Two tests build a window
 * from template text instead, to check calls wired there against listeners added in code.
 */
using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

public class PointerDispatchTests
{
    private readonly UIFixture _f = new();
    /// <summary>
    /// Shared by the recorders of one test, so it shows the order of events across objects.
    /// </summary>
    private readonly List<string> _log = new();
    private static readonly Vector2 P = new(500, 500);

    /// <summary>
    /// Puts the recorder on the object that owns the given component. Callers keep the result when
    /// they need Last, the data of the latest event.
    /// </summary>
    private T Record<T>(Component on) where T : Recorder, new()
    {
        var r = on.GameObject.AddComponent<T>();
        r.Log = _log;
        return r;
    }

    /// <summary>
    /// Null means that nothing at the point takes the pointer. This asks Raycast directly, without
    /// moving the host's pointer.
    /// </summary>
    private string? HitAt(Vector2 p) => _f.UI.Raycast(p).GameObject?.Name;

    [Fact]
    public void The_top_most_target_wins_by_canvas_order_then_hierarchy_order()
    {
        var low = _f.Canvas("Low", 0);
        var high = _f.Canvas("High", 10);
        _f.Box("LowBack", low.Transform, P, new(200, 200));
        _f.Box("LowFront", low.Transform, P, new(100, 100));
        // LowBack reaches 100 to each side of P and LowFront 50, so 80 to the right finds LowBack.
        // HighBox stands apart at x 700 to 900 and covers neither.
        _f.Box("HighBox", high.Transform, P + new Vector2(300, 0), new(200, 200));
        Assert.Equal("LowFront", HitAt(P));
        Assert.Equal("LowBack", HitAt(P + new Vector2(80, 0)));

        // A nested canvas without its own sorting draws (and is hit) inside its parent, in hierarchy order.
        var inner = UIObjects.Create(_f.Engine, "Inner", low.Transform).AddComponent<Canvas>();
        inner.RectTransform!.Stretch();
        // InnerBox comes after LowFront in the hierarchy, so it lies on top of it.
        _f.Box("InnerBox", inner.Transform, P, new(50, 50));
        _f.Step();
        Assert.Equal("InnerBox", HitAt(P));

        // The high canvas covers the low one where they overlap; a nested canvas that sorts itself above it wins.
        _f.Box("HighCover", high.Transform, P, new(60, 60));
        Assert.Equal("HighCover", HitAt(P));
        // Overriding takes Inner out of Low's place in the order, so its 20 beats High's 10.
        inner.OverrideSorting = true;
        inner.SortingOrder = 20;
        _f.Step();
        Assert.Equal("InnerBox", HitAt(P));
        Assert.Equal("HighBox", HitAt(P + new Vector2(300, 0)));

        // Equal orders: the canvas enabled later is on top.
        inner.SortingOrder = 10;
        Assert.Equal("InnerBox", HitAt(P));
        // Switching High off and on makes it the canvas enabled last, which turns the tie at 10 in
        // its favour.
        high.Enabled = false;
        high.Enabled = true;
        _f.Step();
        Assert.Equal("HighCover", HitAt(P));
        // The list runs from back to front: order 0 first, then the two at 10 by when they were
        // enabled.
        Assert.Equal(new[] { "Low", "Inner", "High" }, _f.UI.SortingCanvases.Select(c => c.Name));
    }

    [Fact]
    public void Masks_groups_inactive_objects_and_non_targets_let_the_pointer_pass()
    {
        var canvas = _f.Canvas();
        _f.Box("Back", canvas.Transform, P, new(600, 600));
        var viewport = _f.Box("Viewport", canvas.Transform, P, new(200, 200));
        viewport.GameObject.AddComponent<RectMask>();
        // Viewport spans x 400 to 600 and Content 450 to 750, so 550 is inside both, while 640 is
        // in Content but past the mask's edge.
        var content = _f.Box("Content", viewport.Transform, P + new Vector2(100, 0), new(300, 100));
        Assert.Equal("Content", HitAt(P + new Vector2(50, 0)));
        // Inside the content but outside the mask: the pointer goes on to what is behind the mask.
        Assert.Equal("Back", HitAt(P + new Vector2(140, 0)));

        // A mask inside a mask: only the overlap lets the pointer through.
        var inner = _f.Box("InnerMask", content.Transform, P + new Vector2(90, 0), new(60, 60));
        inner.GameObject.AddComponent<Mask>();
        var deep = _f.Box("Deep", inner.Transform, P + new Vector2(90, 0), new(200, 200));
        // InnerMask spans x 560 to 620 and y 470 to 530, but the viewport ends at x 600. So (595,
        // 500) reaches Deep, (595, 540) is above the inner mask and falls to Content, and (610,
        // 500) is inside the inner mask but past the viewport and falls to Back.
        Assert.Equal("Deep", HitAt(P + new Vector2(95, 0)));
        Assert.Equal("Content", HitAt(P + new Vector2(95, 40)));
        Assert.Equal("Back", HitAt(P + new Vector2(110, 0)));

        var group = viewport.GameObject.AddComponent<CanvasGroup>();
        // The setting is inherited: turned off at the viewport, it lets the pointer through
        // Content as well.
        group.BlocksRaycasts = false;
        Assert.Equal("Back", HitAt(P + new Vector2(50, 0)));
        var own = content.GameObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        Assert.Equal("Content", HitAt(P + new Vector2(50, 0)));
        // Takes both groups out of play, so the checks below depend on the graphics and the active
        // state.
        own.Enabled = false;
        group.BlocksRaycasts = true;

        content.RaycastTarget = false;
        Assert.Equal("Viewport", HitAt(P + new Vector2(50, 0)));
        // Content is still no target, so with the viewport's own graphic off nothing is left in
        // front of Back.
        viewport.Enabled = false;
        Assert.Equal("Back", HitAt(P + new Vector2(50, 0)));
        viewport.Enabled = true;
        viewport.GameObject.SetActive(false);
        Assert.Equal("Back", HitAt(P));
        Assert.Null(HitAt(new Vector2(50, 50)));
    }

    [Fact]
    public void A_click_outside_a_mask_does_not_reach_its_child()
    {
        var canvas = _f.Canvas();
        var viewport = _f.Box("Viewport", canvas.Transform, P, new(200, 200));
        viewport.GameObject.AddComponent<RectMask>();
        // Item spans x 550 to 750 but is masked beyond 600: the tap at 680 misses it, the one at
        // 580 lands.
        var item = _f.Box("Item", viewport.Transform, P + new Vector2(150, 0), new(200, 100));
        Record<PointerRecorder>(item);
        _f.Host.Tap(P + new Vector2(180, 0));
        Assert.Empty(_log);
        _f.Host.Tap(P + new Vector2(80, 0));
        Assert.Equal(new[] { "Item:enter", "Item:down", "Item:up", "Item:click" }, _log);
    }

    [Fact]
    public void A_small_move_still_clicks_and_a_drag_past_the_threshold_takes_the_press_over()
    {
        var canvas = _f.Canvas();
        var list = _f.Box("List", canvas.Transform, P, new(400, 400));
        var item = _f.Box("Item", list.Transform, P, new(100, 100));
        Record<DragRecorder>(list);
        Record<PointerRecorder>(item);

        _f.Host.PressPointer(P);
        _f.Host.MovePointer(P + new Vector2(6, 0));
        _f.Host.ReleasePointer();
        // A move of 6 stays below the drag threshold, so the click survives. Item records no drag
        // events of its own, so the press offers the potential drag to List, its parent.
        Assert.Equal(new[] { "Item:enter", "Item:down", "List:potential", "Item:up", "Item:click" }, _log);

        _log.Clear();
        _f.Host.PressPointer(P);
        _f.Host.MovePointer(P + new Vector2(6, 0));
        // The drag begins with this move, at 12 from the press. List takes over and Item gets its
        // up at once without a click; the moves to 12 and 20 then give one drag each. Item logs no
        // new enter in this round, since the pointer never left it.
        _f.Host.MovePointer(P + new Vector2(12, 0));
        _f.Host.MovePointer(P + new Vector2(20, 0));
        _f.Host.ReleasePointer();
        // The release after a drag drops on the nearest drop handler under the pointer: the list itself here.
        Assert.Equal(new[] { "Item:down", "List:potential", "List:begin", "Item:up", "List:drag", "List:drag", "List:drop", "List:end" }, _log);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object_and_a_drag_drops_where_it_ends()
    {
        var canvas = _f.Canvas();
        var a = _f.Box("A", canvas.Transform, P, new(100, 100));
        var b = _f.Box("B", canvas.Transform, P + new Vector2(200, 0), new(100, 100));
        Record<PointerRecorder>(a);
        Record<PointerRecorder>(b);
        _f.Host.PressPointer(P);
        _f.Host.MovePointer(P + new Vector2(200, 0));
        _f.Host.ReleasePointer();
        // The press belongs to A, which gets the up although the pointer is over B. With different
        // objects at press and release, neither is clicked.
        Assert.Equal(new[] { "A:enter", "A:down", "A:exit", "B:enter", "A:up" }, _log);

        _log.Clear();
        var source = _f.Box("Source", canvas.Transform, P + new Vector2(0, 300), new(100, 100));
        var target = _f.Box("Target", canvas.Transform, P + new Vector2(200, 300), new(100, 100));
        var dragger = Record<DragRecorder>(source);
        Record<DragRecorder>(target);
        _f.Host.Drag(P + new Vector2(0, 300), P + new Vector2(200, 300), frames: 4);
        // The 200 pixels in 4 frames pass the threshold at the first move, so begin is followed by
        // four drags. The drop reaches the object under the pointer before the source hears the
        // end.
        Assert.Equal(new[] { "Source:potential", "Source:begin", "Source:drag", "Source:drag", "Source:drag", "Source:drag", "Target:drop", "Source:end" },
            _log.Where(l => !l.Contains("enter") && !l.Contains("exit")));
        Assert.False(dragger.Last!.Dragging);
    }

    [Fact]
    public void Enter_and_exit_reach_each_object_of_the_chain_but_not_the_parents_both_share()
    {
        var canvas = _f.Canvas();
        var panel = _f.Box("Panel", canvas.Transform, P, new(400, 200));
        var a = _f.Box("A", panel.Transform, P - new Vector2(100, 0), new(100, 100));
        var b = _f.Box("B", panel.Transform, P + new Vector2(100, 0), new(100, 100));
        Record<PointerRecorder>(panel);
        Record<PointerRecorder>(a);
        Record<PointerRecorder>(b);
        _f.Host.MovePointer(P - new Vector2(100, 0));
        Assert.Equal(new[] { "A:enter", "Panel:enter" }, _log);
        _f.Host.MovePointer(P + new Vector2(100, 0));
        Assert.Equal(new[] { "A:enter", "Panel:enter", "A:exit", "B:enter" }, _log);
        // (500, 590) is still over Panel but above B, so B alone is left; Panel hears its exit
        // when the pointer leaves altogether.
        _f.Host.MovePointer(P + new Vector2(0, 90));
        _f.Host.PointerLeaves();
        Assert.Equal(new[] { "A:enter", "Panel:enter", "A:exit", "B:enter", "B:exit", "Panel:exit" }, _log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_a_quick_second_tap_counts_as_a_double_click()
    {
        var canvas = _f.Canvas();
        var panel = _f.Box("Panel", canvas.Transform, P, new(400, 400));
        var icon = _f.Box("Icon", panel.Transform, P, new(100, 100));
        // Glyph is the object hit but has no recorder. The search climbs separately for each kind
        // of event: the potential drag stops at Icon, while down, up and click go on to Panel.
        _f.Box("Glyph", icon.Transform, P, new(50, 50));
        var handler = Record<PointerRecorder>(panel);
        var scroller = Record<DragRecorder>(icon);
        _f.Host.Tap(P);
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Icon:potential", "Panel:up", "Panel:click" }, _log);
        Assert.Equal(1, handler.Last!.ClickCount);
        _f.Host.Tap(P);
        Assert.Equal(2, handler.Last!.ClickCount);
        // Half a second is longer than the double-click time, so the count starts again at 1.
        _f.Host.StepSeconds(0.5);
        _f.Host.Tap(P);
        Assert.Equal(1, handler.Last!.ClickCount);

        _log.Clear();
        _f.Host.Wheel(-2, P);
        Assert.Equal(new[] { "Icon:scroll -2" }, _log);
        // The event data keeps the object that was hit, Glyph, and not the handler that took the
        // event.
        Assert.Same(icon.GameObject, scroller.Last!.PointerCurrentRaycast.GameObject!.Parent);
    }

    [Fact]
    public void A_button_clicks_when_interactable_and_swallows_the_click_when_not()
    {
        var canvas = _f.Canvas();
        var panel = _f.Box("Panel", canvas.Transform, P, new(400, 400));
        Record<PointerRecorder>(panel);
        var image = _f.Box("Btn", panel.Transform, P, new(200, 100));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _f.Host.Tap("Canvas/Panel/Btn");
        Assert.Equal(1, clicks);

        // The press is held to see the Pressed state and its tint; the release over the same
        // button then completes the second click.
        _f.Host.PressPointer(P);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.PressedColor, image.TintColor);
        _f.Host.ReleasePointer();
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.TintColor);
        _f.Host.Tap(P);
        Assert.Equal(2, clicks);
        button.Interactable = true;

        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // A group above the button disables it through CurrentState, without a change to the
        // button's own Interactable.
        group.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        _f.Host.Tap(P);
        Assert.Equal(2, clicks);
        // Looks back over the whole log: neither the working nor the disabled button let a click
        // climb to Panel.
        Assert.DoesNotContain("Panel:click", _log);
        group.Interactable = true;
        _f.Host.Tap(P);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Code_listeners_are_removed_apart_from_the_template_calls()
    {
        // The template names WindowProbe as a component and as a call target, so the type is
        // registered before the text is instantiated.
        _f.Engine.Assets.Components.Register<WindowProbe>();
        const string text = """
            object UIBag
              rect
                anchorMin 0 0
                anchorMax 1 1
              component Canvas
              component WindowProbe
              object Content
                rect
                  sizeDelta 800 800
                object CloseBtn
                  rect
                    sizeDelta 120 120
                  component Image
                  component Button
                    onClickCalls [WindowProbe.Close]
            """;
        var window = Template.Parse(text, "bag.tmpl").Instantiate(_f.Engine);
        var probe = window.GetComponent<WindowProbe>()!;
        var button = window.Find("Content/CloseBtn")!.GetComponent<Button>()!;
        int code = 0;
        button.OnClick.AddListener(() => code++);
        _f.Host.Tap("UIBag/Content/CloseBtn");
        Assert.Equal(new[] { "Close" }, probe.Calls);
        Assert.Equal(1, code);

        // Replacing the code wiring (as a click helper does) leaves the template's call in place.
        button.OnClick.RemoveAllListeners();
        // Adding 10 tells the two listeners apart: 1 + 10 = 11, whereas an old listener still
        // attached would give 12.
        button.OnClick.AddListener(() => code += 10);
        _f.Host.Tap("UIBag/Content/CloseBtn");
        Assert.Equal(new[] { "Close", "Close" }, probe.Calls);
        Assert.Equal(11, code);
        Assert.Equal(new[] { "WindowProbe.Close" }, button.OnClickCalls);
    }

    [Fact]
    public void An_event_trigger_from_a_template_calls_its_methods_before_the_code_callbacks()
    {
        _f.Engine.Assets.Components.Register<WindowProbe>();
        const string text = """
            object UIMain
              rect
                anchorMin 0 0
                anchorMax 1 1
              component Canvas
              component WindowProbe
              object Bg
                rect
                  anchorMin 0 0
                  anchorMax 1 1
                component Image
                  color #00000000
                component EventTrigger
                  triggers [PointerDown:OnBgDown, PointerClick:WindowProbe.OnBgClick, Drag:OnBgDrag]
            """;
        var window = Template.Parse(text, "main.tmpl").Instantiate(_f.Engine);
        var probe = window.GetComponent<WindowProbe>()!;
        var trigger = window.Find("Bg")!.GetComponent<EventTrigger>()!;
        // Writes to the probe's own list, so that one list shows the template's method running
        // before the code callback.
        trigger.Add(EventTriggerType.PointerClick, d => probe.Calls.Add("code click"));
        _f.Host.Tap(new Vector2(300, 700));
        Assert.Equal(new[] { "down at 300", "click 1", "code click" }, probe.Calls);

        // The trigger takes drags too; the click still follows a drag on the same object.
        probe.Calls.Clear();
        // Waits out the double-click time, or the next click would be reported as click 2.
        _f.Host.StepSeconds(0.5);
        _f.Host.Drag(new Vector2(300, 700), new Vector2(400, 700), frames: 2);
        // Press and drag belong to the same object here, so the drag does not cancel the press as
        // it does when a parent takes the drag over.
        Assert.Equal(new[] { "down at 300", "drag", "drag", "click 1", "code click" }, probe.Calls);

        // An unknown event name makes the template fail, and the message quotes the entry so that
        // it can be found in the text.
        var bad = Assert.Throws<TemplateException>(() => Template.Parse(text.Replace("PointerDown:", "Pointerdrown:"), "bad.tmpl").Instantiate(_f.Engine));
        Assert.Contains("Pointerdrown:OnBgDown", bad.Message);
    }

    [Fact]
    public void Pressing_selects_a_button_and_the_keys_go_to_the_selected_object()
    {
        var canvas = _f.Canvas();
        var image = _f.Box("Btn", canvas.Transform, P, new(200, 100));
        var button = image.GameObject.AddComponent<Button>();
        Record<SelectRecorder>(image);
        _f.Box("Other", canvas.Transform, P + new Vector2(300, 0), new(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _f.Host.Tap(P);
        Assert.Same(image.GameObject, _f.Events.CurrentSelected);
        Assert.Equal(SelectionState.Selected, button.CurrentState);

        // Enter submits the selected button, which counts as its second click after the tap;
        // Escape and Down arrive as cancel and move.
        _f.Host.PressKey(Key.Enter);
        _f.Host.PressKey(Key.Escape);
        _f.Host.PressKey(Key.Down);
        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "Btn:select", "Btn:submit", "Btn:cancel", "Btn:move Down" }, _log);

        // Other has nothing selectable on it, so pressing it clears the selection.
        _f.Host.Tap(P + new Vector2(300, 0));
        Assert.Null(_f.Events.CurrentSelected);
        Assert.Equal("Btn:deselect", _log[^1]);
    }

    [Fact]
    public void The_world_map_can_ask_whether_the_pointer_is_over_the_ui()
    {
        var canvas = _f.Canvas();
        _f.Box("Panel", canvas.Transform, P, new(200, 200));
        _f.Host.MovePointer(P);
        Assert.True(_f.Events.IsPointerOverUI);
        _f.Host.MovePointer(P + new Vector2(300, 300));
        Assert.False(_f.Events.IsPointerOverUI);
        _f.Host.MovePointer(P);
        // The pointer was last over Panel, so the false answer comes from its leaving and not from
        // its position.
        _f.Host.PointerLeaves();
        Assert.False(_f.Events.IsPointerOverUI);
    }

    [Fact]
    public void A_tap_by_path_reaches_a_button_drawn_by_its_child()
    {
        var canvas = _f.Canvas();
        var holder = _f.Node("Holder", canvas.Transform, new Vector2(0.25f, 0.25f), new Vector2(300, 120));
        var button = holder.AddComponent<Button>();
        var face = UIObjects.Create(_f.Engine, "Face", holder.Transform).AddComponent<Image>();
        // Face covers the whole of Holder, so a tap on Holder's path hits Face and the click
        // climbs to the button.
        face.RectTransform!.Stretch();
        button.TargetGraphic = face;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _f.Host.Tap("Canvas/Holder");
        Assert.Equal(1, clicks);
        // A quarter of the 1080 x 1920 canvas is (270, 480), the centre of the 300 x 120
        // rectangle.
        Assert.Equal(new RectF(270 - 150, 480 - 60, 300, 120), face.RectTransform!.WorldRect);
    }
}
