using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI.Widgets;

public class ScrollRectTests
{
    private readonly WidgetFixture _f = new();

    // A 400 x 600 scroll area centred at (540, 960): it shows y 660 to 1260 of the canvas.
    private static readonly Vector2 Center = new(540, 960);

    /// <summary>A vertical list: the area, a masked viewport over it, a content pinned at the top.</summary>
    private (ScrollRect Scroll, RectTransform Content) List(ScrollMovementType type, float height = 2000, bool inertia = true)
    {
        var area = _f.Panel("ScrollView", Center, new Vector2(400, 600));
        var viewport = _f.Fill("Viewport", area.Transform, image: true);
        viewport.AddComponent<RectMask>();
        var content = UIObjects.Create(_f.Engine, "Content", viewport.Transform).Rect();
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, height);
        var scroll = area.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Rect();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        scroll.Inertia = inertia;
        _f.UI.Step();
        return (scroll, content);
    }

    /// <summary>Presses at <paramref name="from"/>, passes the drag threshold, then moves by <paramref name="dy"/> in <paramref name="steps"/> frames.</summary>
    private void DragUp(Vector2 from, float dy, int steps = 1, bool release = true)
    {
        _f.Host.PressPointer(from);
        var start = from + new Vector2(0, 12 * MathF.Sign(dy));
        _f.Host.MovePointer(start);
        for (int i = 1; i <= steps; i++) _f.Host.MovePointer(start + new Vector2(0, dy * i / steps));
        if (release) _f.Host.ReleasePointer();
    }

    [Fact]
    public void A_clamped_list_follows_the_drag_and_stops_at_both_ends()
    {
        var (scroll, content) = List(ScrollMovementType.Clamped, inertia: false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        DragUp(new Vector2(540, 700), 300);
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 300f / 1400, scroll.VerticalNormalizedPosition, 4);

        // Past the bottom end (1400 hidden pixels): the content stops there.
        DragUp(new Vector2(540, 680), 1200);
        Assert.Equal(1400f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        // And back down past the top.
        DragUp(new Vector2(540, 1240), -1200, steps: 3);
        DragUp(new Vector2(540, 1240), -1200, steps: 3);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_moves_the_content_by_the_sensitivity_per_notch_within_the_ends()
    {
        var (scroll, content) = List(ScrollMovementType.Clamped);
        scroll.ScrollSensitivity = 40;
        _f.Host.Wheel(-3, Center); // towards the player: further down the list
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
        _f.Host.Wheel(1, Center);
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        _f.Host.Wheel(10, Center);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        _f.Host.Wheel(-100, Center);
        Assert.Equal(1400f, content.AnchoredPosition.Y, 2);

        // Outside the area the wheel does nothing to it.
        _f.Host.Wheel(5, new Vector2(540, 300));
        Assert.Equal(1400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_fling_keeps_moving_on_unscaled_time_slowing_by_the_deceleration_rate_until_it_stops()
    {
        var (scroll, content) = List(ScrollMovementType.Elastic, height: 40000);
        _f.Engine.Time.TimeScale = 0; // a paused game still scrolls
        DragUp(new Vector2(540, 700), 400, steps: 10);
        float v0 = scroll.Velocity.Y, y0 = content.AnchoredPosition.Y;
        Assert.True(v0 > 1000, $"a fast drag leaves the content moving, velocity {v0}");

        _f.UI.Step();
        float dt = _f.Host.FrameSeconds;
        float v1 = v0 * MathF.Pow(scroll.DecelerationRate, dt);
        Assert.Equal(v1, scroll.Velocity.Y, 2);
        Assert.Equal(y0 + v1 * dt, content.AnchoredPosition.Y, 2);

        _f.Host.StepUntil(() => scroll.Velocity == Vector2.Zero, "the fling to stop", timeoutSeconds: 10);
        float stopped = content.AnchoredPosition.Y;
        // Decaying geometrically, it covers a little less than v0 / ln(1 / rate) after letting go.
        float most = v0 / MathF.Log(1 / scroll.DecelerationRate);
        Assert.InRange(stopped - y0, 0.95f * most, most);
        _f.UI.Step(5);
        Assert.Equal(stopped, content.AnchoredPosition.Y);

        // StopMovement ends a new fling at once.
        DragUp(new Vector2(540, 700), 400, steps: 10);
        scroll.StopMovement();
        float held = content.AnchoredPosition.Y;
        _f.UI.Step(3);
        Assert.Equal(held, content.AnchoredPosition.Y);
    }

    [Fact]
    public void An_elastic_list_stretches_past_its_end_and_springs_back_reporting_every_frame()
    {
        var (scroll, content) = List(ScrollMovementType.Elastic);
        var positions = new List<float>();
        scroll.OnValueChanged.AddListener(p => positions.Add(p.Y));

        // Pulled 300 pixels down at the top of the list, it gives way less and less: a rubber band over a 600-pixel view.
        DragUp(new Vector2(540, 1200), -300, release: false);
        float pulled = -(1 - 1 / (300 * 0.55f / 600 + 1)) * 600;
        Assert.Equal(pulled, content.AnchoredPosition.Y, 2);
        Assert.True(scroll.VerticalNormalizedPosition > 1);

        positions.Clear();
        _f.Host.ReleasePointer();
        var path = new List<float> { content.AnchoredPosition.Y };
        for (int i = 0; i < 60 && content.AnchoredPosition.Y < -0.001f; i++)
        {
            _f.UI.Step();
            path.Add(content.AnchoredPosition.Y);
        }
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // It returns without overshooting, and every frame it moved was reported.
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second >= p.First && p.Second <= 0.001f), string.Join(", ", path));
        Assert.True(path.Count < 60, "it is back within a second");
        Assert.Equal(path.Count, positions.Count);
        Assert.Equal(1f, positions[^1], 3);
        // Home, it rests: no more moves, no more reports.
        _f.UI.Step(3);
        Assert.Equal(path.Count, positions.Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.1f)]
    public void Normalised_positions_read_back_what_was_set(float x, float y)
    {
        var (scroll, content) = List(ScrollMovementType.Clamped);
        scroll.Horizontal = true;
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(1000, 2000);
        content.AnchoredPosition = Vector2.Zero;

        scroll.NormalizedPosition = new Vector2(x, y);
        // 600 pixels of the content are hidden across, 1400 down; 0 is the left and the bottom end.
        Assert.Equal(-x * 600, content.AnchoredPosition.X, 2);
        Assert.Equal((1 - y) * 1400, content.AnchoredPosition.Y, 2);
        Assert.Equal(x, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(y, scroll.VerticalNormalizedPosition, 4);
        // Moved by code, it stays put: setting a position stops the movement along that axis.
        _f.UI.Step(3);
        Assert.Equal(y, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Template_calls_hear_every_move_and_stay_when_code_listeners_are_removed()
    {
        _f.Engine.Assets.Components.Register<WidgetProbe>();
        const string text = """
            object UIBag
              rect
                anchorMin 0 0
                anchorMax 1 1
              component Canvas
              component WidgetProbe
              object ScrollView
                rect
                  sizeDelta 400 600
                component Image
                component RectMask
                component ScrollRect
                  content @ScrollView/Content
                  horizontal false
                  movementType Clamped
                  inertia false
                  onValueChangedCalls [WidgetProbe.OnScrolled]
                object Content
                  rect
                    anchorMin 0 1
                    anchorMax 1 1
                    pivot 0.5 1
                    sizeDelta 0 1600
            """;
        var window = Template.Parse(text, "bag.tmpl").Instantiate(_f.Engine);
        var probe = window.GetComponent<WidgetProbe>()!;
        var scroll = window.Find("ScrollView")!.GetComponent<ScrollRect>()!;
        _f.UI.Step();
        int code = 0;
        scroll.OnValueChanged.AddListener(_ => code++);

        _f.Host.PressPointer(new Vector2(540, 700));
        _f.Host.MovePointer(new Vector2(540, 712)); // the drag starts here: nothing moved yet
        _f.Host.MovePointer(new Vector2(540, 812));
        _f.Host.MovePointer(new Vector2(540, 912));
        _f.UI.Step(2); // held still
        _f.Host.ReleasePointer();
        Assert.Equal(new[] { "scrolled 0.9", "scrolled 0.8" }, probe.Calls);
        Assert.Equal(2, code);

        // A window re-wiring the list (as a recycling list does on each fill) drops only code listeners.
        scroll.OnValueChanged.RemoveAllListeners();
        scroll.VerticalNormalizedPosition = 1;
        _f.UI.Step();
        Assert.Equal("scrolled 1", probe.Calls[^1]);
        Assert.Equal(3, probe.Calls.Count);
        Assert.Equal(2, code);
    }

    [Fact]
    public void Items_in_a_masked_viewport_click_when_tapped_but_give_way_to_a_drag_and_are_out_of_reach_outside_it()
    {
        var (scroll, content) = List(ScrollMovementType.Clamped, inertia: false);
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var item = UIObjects.Create(_f.Engine, "Item" + i, content);
            item.Rect().Place(new Vector2(0.5f, 1), new Vector2(300, 180), new Vector2(0, -100 - 200 * i));
            item.AddComponent<Image>();
            var name = item.Name;
            item.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        _f.UI.Step();
        // Item0 is centred 100 pixels below the top of the view (y 1160); Item3 sits below the view, at y 560.
        _f.Host.Tap(new Vector2(540, 1160));
        Assert.Equal(new[] { "Item0" }, clicks);
        _f.Host.Tap(new Vector2(540, 560));
        Assert.Equal(new[] { "Item0" }, clicks);

        DragUp(new Vector2(540, 1160), 200);
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(new[] { "Item0" }, clicks);
        // Scrolled up by 200, Item1 is where Item0 was.
        _f.Host.Tap(new Vector2(540, 1160));
        Assert.Equal(new[] { "Item0", "Item1" }, clicks);
        Assert.Equal(1 - 200f / 1400, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_scrollbar_shows_the_part_in_view_and_scrolls_the_list_when_moved()
    {
        var (scroll, content) = List(ScrollMovementType.Clamped, inertia: false);
        // A 20 x 600 bar just right of the area, over the same height.
        var bar = _f.Panel("Scrollbar", new Vector2(755, 960), new Vector2(20, 600));
        var area = _f.Fill("Sliding Area", bar.Transform);
        var handle = _f.Fill("Handle", area.Transform, image: true).Rect();
        handle.SizeDelta = Vector2.Zero;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.Direction = SliderDirection.BottomToTop;
        scrollbar.HandleRect = handle;
        scroll.VerticalScrollbar = scrollbar;
        _f.UI.Step();
        Assert.Equal(0.3f, scrollbar.Size, 3);
        Assert.Equal(1f, scrollbar.Value, 3);

        scroll.ScrollSensitivity = 100;
        _f.Host.Wheel(-7, Center);
        Assert.Equal(0.5f, scrollbar.Value, 3);
        // The handle (30% of the bar) is in the middle: y 870 to 1050.
        Assert.Equal(960f, handle.WorldRect.Center.Y, 1);

        // Dragged by its centre down to the bottom of the bar, it takes the list to its end.
        _f.Host.PressPointer(new Vector2(755, 960));
        _f.Host.MovePointer(new Vector2(755, 850));
        _f.Host.MovePointer(new Vector2(755, 750));
        _f.Host.ReleasePointer();
        Assert.Equal(0f, scrollbar.Value, 3);
        Assert.Equal(1400f, content.AnchoredPosition.Y, 1);

        // A press on the bar above the handle moves one handle length up.
        _f.Host.Tap(new Vector2(755, 1200));
        Assert.Equal(0.3f, scrollbar.Value, 3);
        Assert.Equal(0.3f, scroll.VerticalNormalizedPosition, 3);
    }
}
