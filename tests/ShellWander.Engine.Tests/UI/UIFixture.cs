using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

/// <summary>A headless engine with its UI started, and small builders for UI trees made in code.</summary>
public sealed class UIFixture
{
    public UIFixture()
    {
        Host = new HeadlessHost();
        UI = UISystem.Of(Engine);
    }

    public HeadlessHost Host { get; }
    public EngineCore Engine => Host.Engine;
    public UISystem UI { get; }
    public EventSystem Events => UI.Events;

    public void Step(int frames = 1) => Host.Step(frames);

    public Canvas Canvas(string name = "Canvas", int order = 0, Transform? parent = null) =>
        UIObjects.CreateCanvas(Engine, name, order, parent);

    public GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var go = UIObjects.Create(Engine, name, parent);
        go.Rect().Place(anchor, size, position);
        return go;
    }

    /// <summary>A flat image of <paramref name="size"/> whose centre sits at the canvas point <paramref name="center"/>.</summary>
    public Image Box(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = UIObjects.Create(Engine, name, parent);
        go.Rect().Place(Vector2.Zero, size);
        go.Transform.Position = new Vector3(center, 0);
        return go.AddComponent<Image>();
    }

    public Texture Texture(int w, int h, string name = "tex")
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return Engine.Rendering.CreateTexture(w, h, px, TextureFilter.Point, name);
    }
}

/// <summary>Base of the recorders: writes "Object:event" into a log shared by a test.</summary>
public abstract class Recorder : Component
{
    public List<string> Log { get; set; } = new();

    /// <summary>The last pointer data seen (click counts, drag state).</summary>
    public PointerEventData? Last { get; private set; }

    protected void Write(string what, BaseEventData? data = null)
    {
        if (data is PointerEventData p) Last = p;
        Log.Add($"{Name}:{what}");
    }
}

/// <summary>Takes presses, releases, clicks, enters and exits.</summary>
public sealed class PointerRecorder : Recorder, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerEnter(PointerEventData d) => Write("enter", d);
    public void OnPointerExit(PointerEventData d) => Write("exit", d);
    public void OnPointerDown(PointerEventData d) => Write("down", d);
    public void OnPointerUp(PointerEventData d) => Write("up", d);
    public void OnPointerClick(PointerEventData d) => Write("click", d);
}

/// <summary>Takes drags, drops and the wheel.</summary>
public sealed class DragRecorder : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public void OnInitializePotentialDrag(PointerEventData d) => Write("potential", d);
    public void OnBeginDrag(PointerEventData d) => Write("begin", d);
    public void OnDrag(PointerEventData d) => Write("drag", d);
    public void OnEndDrag(PointerEventData d) => Write("end", d);
    public void OnDrop(PointerEventData d) => Write("drop", d);
    public void OnScroll(PointerEventData d) => Write("scroll " + d.ScrollDelta.Y, d);
}

/// <summary>Takes selection and the keys sent to the selected object.</summary>
public sealed class SelectRecorder : Recorder, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    public void OnSelect(BaseEventData d) => Write("select", d);
    public void OnDeselect(BaseEventData d) => Write("deselect", d);
    public void OnSubmit(BaseEventData d) => Write("submit", d);
    public void OnCancel(BaseEventData d) => Write("cancel", d);
    public void OnMove(AxisEventData d) => Write("move " + d.MoveDir, d);
}

/// <summary>A window-like component whose methods templates call by name.</summary>
public sealed class WindowProbe : Component
{
    public List<string> Calls { get; } = new();

    public void Close() => Calls.Add("Close");

    private void OnBgDown(PointerEventData data) => Calls.Add($"down at {data.PressPosition.X:0}");

    public void OnBgClick(BaseEventData data) => Calls.Add("click " + ((PointerEventData)data).ClickCount);

    public void OnBgDrag() => Calls.Add("drag");
}
