using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI.Widgets;

/// <summary>Builds widgets in code on a root canvas, placed at known canvas points.</summary>
public sealed class WidgetFixture
{
    public WidgetFixture()
    {
        UI = new UIFixture();
        Canvas = UI.Canvas();
    }

    public UIFixture UI { get; }
    public Canvas Canvas { get; }
    public EngineCore Engine => UI.Engine;
    public Backends.Headless.HeadlessHost Host => UI.Host;

    /// <summary>A UI object of <paramref name="size"/> centred on the canvas point <paramref name="center"/>, with a flat image.</summary>
    public GameObject Panel(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var go = UIObjects.Create(Engine, name, parent ?? Canvas.Transform);
        go.Rect().Place(Vector2.Zero, size);
        go.Transform.Position = new Vector3(center, 0);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>A child stretched over its parent.</summary>
    public GameObject Fill(string name, Transform parent, bool image = false)
    {
        var go = UIObjects.Create(Engine, name, parent);
        go.Rect().Stretch();
        if (image) go.AddComponent<Image>();
        return go;
    }

    public Toggle Toggle(string name, Vector2 center, ToggleGroup? group = null, bool isOn = false)
    {
        var go = Panel(name, center, new Vector2(80, 80));
        var check = Fill("Check", go.Transform, image: true);
        check.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.Graphic = check.GetComponent<Image>();
        toggle.IsOn = isOn;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A 400 x 40 horizontal slider centred at (540, 960): its track runs from x 340 to 740; handle 20 wide.</summary>
    public Slider Slider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var go = Panel("Slider", new Vector2(540, 960), new Vector2(400, 40));
        var fillArea = Fill("Fill Area", go.Transform);
        var fill = Fill("Fill", fillArea.Transform, image: true);
        var handleArea = Fill("Handle Slide Area", go.Transform);
        var handle = UIObjects.Create(Engine, "Handle", handleArea.Transform);
        handle.Rect().SizeDelta = new Vector2(20, 0);
        handle.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill.Rect();
        slider.HandleRect = handle.Rect();
        return slider;
    }
}

/// <summary>A window-like component whose methods templates name; records every call with its argument.</summary>
public sealed class WidgetProbe : Component
{
    public List<string> Calls { get; } = new();

    public void OnToggle(bool on) => Calls.Add("toggle " + on);

    public void OnScrolled(Vector2 position) => Calls.Add($"scrolled {position.Y:0.###}");

    public void OnName(string name) => Calls.Add("name " + name);
}
