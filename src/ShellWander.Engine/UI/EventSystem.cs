using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>
/// Sends the single pointer (the mouse acting as the touch) and the keys to the UI, once per frame at its start.
/// <list type="bullet">
/// <item>The pointer is over the top-most raycast target (see <see cref="UISystem.Raycast"/>); the object under
/// it and each of its parents get enter and exit events as the pointer comes and goes.</item>
/// <item>A press goes to the nearest down handler up from the hit object (else the nearest click handler): that
/// object is <see cref="PointerEventData.PointerPress"/> and later gets the up event. The nearest drag handler
/// gets the potential-drag event.</item>
/// <item>Moving past <see cref="PixelDragThreshold"/> canvas pixels from the press starts a drag (begin, then drag
/// every frame the pointer moves); when the drag handler is not the pressed object, the pressed object gets its up
/// event and loses the click.</item>
/// <item>The release sends up to the pressed object, then a click when the release is over the same handler and no
/// drag took the press, else a drop to the nearest drop handler under the pointer during a drag; then end-drag.</item>
/// <item>The wheel scrolls the nearest scroll handler under the pointer.</item>
/// <item>The selected object gets update-selected every frame, submit on Enter, cancel on Escape and move on the
/// arrow keys. Pressing on something that does not handle selection clears the selection; a button selects
/// itself when pressed.</item>
/// </list>
/// </summary>
public sealed class EventSystem
{
    private readonly PointerEventData _pointer;
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private Vector2 _lastPosition;
    private bool _hasLast;
    private bool _selecting;

    internal EventSystem(UISystem ui)
    {
        UI = ui;
        _pointer = new PointerEventData(this);
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
    }

    /// <summary>The event system of <paramref name="engine"/> (made with its UI on first use).</summary>
    public static EventSystem Of(EngineCore engine) => UISystem.Of(engine).Events;

    public UISystem UI { get; }

    /// <summary>Canvas pixels the pointer must move from the press before a drag starts.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float DoubleClickSeconds { get; set; } = 0.3f;

    /// <summary>False stops all dispatch (the pointer state is still tracked).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The selected object (keys go to it), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>The pointer's state as of this frame's dispatch.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>True when the pointer is over a raycast target of the UI now (the world map leaves such touches alone).</summary>
    public bool IsPointerOverUI
    {
        get
        {
            var input = UI.Engine.Input;
            return input.PointerInside && UI.Raycast(input.PointerPosition).IsValid;
        }
    }

    /// <summary>Makes <paramref name="selected"/> the selected object: deselect to the old one, select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selecting)
        {
            UI.Engine.Log.Error($"selection changed to '{selected?.Name}' while a selection change was being sent; ignored");
            return;
        }
        if (ReferenceEquals(selected, CurrentSelected)) return;
        _selecting = true;
        try
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelected, _baseData, ExecuteEvents.DeselectHandler);
            CurrentSelected = selected;
            _baseData.Reset();
            ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>One frame of dispatch; run by the UI at the start of the frame.</summary>
    internal void Process()
    {
        var input = UI.Engine.Input;
        var d = _pointer;
        var position = input.PointerPosition;
        d.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLast = true;
        d.Position = position;
        d.ScrollDelta = new Vector2(0, input.WheelDelta);
        d.Button = PointerButton.Left;
        var hit = input.PointerInside ? UI.Raycast(position) : default;
        d.PointerCurrentRaycast = hit;
        if (!Enabled) return;

        ProcessSelected(input);

        var over = hit.GameObject;
        if (input.PointerDown) Press(d, over, hit);
        if (input.PointerUp) Release(d, over);
        HandlePointerExitAndEnter(d, over);
        if (input.PointerHeld && !input.PointerUp) ProcessDrag(d);
        if (d.IsScrolling && over is not null)
        {
            d.Reset();
            ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessSelected(InputState input)
    {
        var selected = CurrentSelected;
        if (selected is null) return;
        if (!selected.IsAlive) { CurrentSelected = null; return; }
        _baseData.Reset();
        ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.UpdateSelectedHandler);
        if (input.GetKeyDown(Key.Enter))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelected, _baseData, ExecuteEvents.SubmitHandler);
        }
        if (input.GetKeyDown(Key.Escape))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelected, _baseData, ExecuteEvents.CancelHandler);
        }
        var move = input.GetKeyDown(Key.Left) ? MoveDirection.Left
            : input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : input.GetKeyDown(Key.Up) ? MoveDirection.Up
            : input.GetKeyDown(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (move != MoveDirection.None)
        {
            _axisData.Reset();
            _axisData.MoveDir = move;
            _axisData.MoveVector = move switch
            {
                MoveDirection.Left => new Vector2(-1, 0),
                MoveDirection.Right => new Vector2(1, 0),
                MoveDirection.Up => new Vector2(0, 1),
                _ => new Vector2(0, -1),
            };
            ExecuteEvents.Execute(CurrentSelected, _axisData, ExecuteEvents.MoveHandler);
        }
    }

    private void Press(PointerEventData d, GameObject? over, RaycastResult hit)
    {
        d.Reset();
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;

        // Pressing elsewhere than the selected object's handler clears the selection (a button reselects itself).
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), CurrentSelected)) SetSelectedGameObject(null);
        HandlePointerExitAndEnter(d, over);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        double time = UI.Engine.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, d.LastPress))
            d.ClickCount = time - d.ClickTime < DoubleClickSeconds ? d.ClickCount + 1 : 1;
        else
            d.ClickCount = 1;
        d.ClickTime = time;
        d.PointerPress = pressed;
        d.RawPointerPress = over;

        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData d, GameObject? over)
    {
        d.Reset();
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (d.PointerPress is not null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClickHandler);
        else if (d.PointerDrag is not null && d.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.DropHandler);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
        d.PointerDrag = null;
        d.Dragging = false;
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (!d.IsPointerMoving || d.PointerDrag is null) return;
        if (!d.Dragging && (!d.UseDragThreshold
            || (d.PressPosition - d.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            d.Reset();
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            // The drag takes the press over: the pressed object is released and gets no click.
            d.Reset();
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        d.Reset();
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    // Enter and exit go to each object of the chain from the hit object up, but not to the parents the old and
    // the new object share: moving between two children of a button keeps the button entered.
    private static void HandlePointerExitAndEnter(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter is null || d.PointerEnter is null)
        {
            for (int i = 0; i < d.Hovered.Count; i++)
            {
                d.Reset();
                ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExitHandler);
            }
            d.Hovered.Clear();
            if (newEnter is null)
            {
                d.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(d.PointerEnter, newEnter)) return;
        var common = CommonRoot(d.PointerEnter, newEnter);
        for (var go = d.PointerEnter; go is not null && !ReferenceEquals(go, common); go = go.Parent)
        {
            d.Reset();
            ExecuteEvents.Execute(go, d, ExecuteEvents.PointerExitHandler);
            d.Hovered.Remove(go);
        }
        d.PointerEnter = newEnter;
        for (var go = newEnter; go is not null && !ReferenceEquals(go, common); go = go.Parent)
        {
            d.Reset();
            ExecuteEvents.Execute(go, d, ExecuteEvents.PointerEnterHandler);
            d.Hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
