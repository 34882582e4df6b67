using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>The button of a pointer event (the mouse acts as the single touch: always left).</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The direction of a navigation move (arrow keys).</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>What the pointer hit: the graphic, its object and its canvas; default when nothing was hit.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}

/// <summary>Data every UI event carries: the event system and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by <see cref="Use"/>: a handler consumed the event.</summary>
    public bool Used { get; private set; }

    /// <summary>The selected object at the time of the event.</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelected;

    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> before the event is sent again.</summary>
    public void Reset() => Used = false;
}

/// <summary>A navigation move (arrow keys) sent to the selected object.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; internal set; }
    public MoveDirection MoveDir { get; internal set; } = MoveDirection.None;
}

/// <summary>
/// The state of the pointer as the event system tracks it through a press, a drag and a release. Positions are
/// canvas coordinates (origin bottom-left, y up).
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches this frame (y; positive away from the player).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the one that last had the enter event).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>
    /// The object that took the press (a down handler, else a click handler); it gets the up and the click.
    /// Changing it moves the previous one to <see cref="LastPress"/>.
    /// </summary>
    public GameObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }
    private GameObject? _pointerPress;

    /// <summary>The object the press landed on, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The previous press's object (double clicks).</summary>
    public GameObject? LastPress { get; set; }

    /// <summary>The drag handler of the press, once found.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The objects the pointer is inside, from the deepest up.</summary>
    public List<GameObject> Hovered { get; } = new();

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The press may still end in a click (no drag took it over).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>A drag started (the pointer moved past the threshold with a drag handler under the press).</summary>
    public bool Dragging { get; set; }

    /// <summary>A drag starts only past the event system's threshold; a potential-drag handler may turn this off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Clicks in a row on the same object (double click: 2).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} dragging {Dragging} clicks {ClickCount}";
}
