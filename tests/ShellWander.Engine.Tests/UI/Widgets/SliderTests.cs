using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI.Widgets;

public class SliderTests
{
    private readonly WidgetFixture _f = new();

    // The track runs from x 340 to 740 at y 960.
    private static Vector2 At(float x) => new(x, 960);

    [Fact]
    public void A_press_jumps_to_the_pointer_and_a_drag_moves_the_handle_from_where_it_was_taken()
    {
        var slider = _f.Slider();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        _f.Host.Tap(At(440));
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(new[] { 0.25f }, seen);
        // The fill covers the first quarter; the handle sits at the quarter mark.
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(440f, slider.HandleRect!.WorldRect.Center.X, 2);

        // Taken 5 pixels right of its centre, the handle keeps that grip: 100 pixels further is exactly a quarter more.
        _f.Host.Drag(At(445), At(545), frames: 4);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(0.5f, seen[^1], 4);

        // Dragged past either end, the value stops at the end.
        _f.Host.Drag(At(545), At(1000));
        Assert.Equal(1f, slider.Value);
        _f.Host.Drag(At(735), At(0));
        Assert.Equal(0f, slider.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 452f, 2.8f, 3f)]
    [InlineData(SliderDirection.RightToLeft, 452f, 7.2f, 7f)]
    public void Whole_numbers_round_the_value_in_either_direction(SliderDirection direction, float x, float exact, float whole)
    {
        var slider = _f.Slider(direction);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        _f.Host.Tap(At(x));
        Assert.Equal(exact, slider.Value, 3);

        slider.WholeNumbers = true;
        Assert.Equal(whole, slider.Value);
        _f.Host.Tap(At(x + 4)); // a tenth further along: still the same whole number
        Assert.Equal(whole, slider.Value);
        slider.Value = 4.4f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(0.4f, slider.NormalizedValue, 4);
        // The arrow keys step by one along the slider's own direction.
        _f.Host.PressKey(direction == SliderDirection.LeftToRight ? Key.Right : Key.Left);
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void A_template_may_give_the_value_before_the_range_and_a_filled_image_takes_the_fill_amount()
    {
        _f.Engine.Assets.Components.Register<WidgetProbe>();
        const string text = """
            object Volume
              rect
                sizeDelta 400 40
              component Image
              component Slider
                value 30
                minValue 10
                maxValue 50
                fillRect @Fill
              object Fill
                rect
                  anchorMin 0 0
                  anchorMax 1 1
                  sizeDelta 0 0
                component Image
                  type Filled
                  fillMethod Horizontal
            """;
        var go = Template.Parse(text, "volume.tmpl").Instantiate(_f.Engine, _f.Canvas.Transform);
        var slider = go.GetComponent<Slider>()!;
        var fill = go.Find("Fill")!.GetComponent<Image>()!;
        Assert.Equal(30f, slider.Value);
        Assert.Equal(0.5f, fill.FillAmount, 4);
        // A filled image is not resized: it keeps its anchors.
        Assert.Equal(Vector2.One, slider.FillRect!.AnchorMax);

        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.MaxValue = 20; // the range shrinks below the value: it is clamped and that is a change
        Assert.Equal(20f, slider.Value);
        Assert.Equal(new[] { 20f }, seen);
        slider.SetValueWithoutNotify(15);
        Assert.Equal(0.5f, fill.FillAmount, 4);
        Assert.Single(seen);
    }
}
