using System.Numerics;

namespace ShellWander.Engine.UI;

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> (the part of the content in view) and whose place is
/// <see cref="Value"/> (0 to 1 along <see cref="Direction"/>, in <see cref="NumberOfSteps"/> steps when that is 2 or
/// more). Dragging the handle moves it; pressing the bar beside the handle moves it by one handle length towards
/// the pointer. A <see cref="ScrollRect"/> given this bar keeps it in step with its content and scrolls when the
/// player moves it. <see cref="OnValueChanged"/> is raised whenever the value changes, by the player or by the
/// scroll area.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private RectTransform? _handleRect;
    private SliderDirection _direction;
    private float _value, _size = 0.2f;
    private int _steps;
    private Vector2 _offset;

    /// <summary>The handle; its parent is the area it slides in.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>The handle's place, 0 to 1 (a scroll area pulled past an edge may set it a little outside).</summary>
    public float Value
    {
        get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value;
        set => Set(Math.Clamp(value, 0f, 1f), fromPlayer: true);
    }

    /// <summary>The handle's length as a part of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_size == value) return;
            _size = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value snaps to this many evenly spaced places; 0 or 1 for none.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); UpdateVisuals(); }
    }

    /// <summary>Raised with the new value when it changes: the template's calls first, then code listeners.</summary>
    [Templates.TemplateIgnore]
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The template's value-changed calls, as written.</summary>
    public List<string> OnValueChangedCalls
    {
        get => OnValueChanged.PersistentCalls.ConvertAll(c => c.Spec);
        set => WidgetCalls.Assign(OnValueChanged.PersistentCalls, value);
    }

    public RectAxis Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? RectAxis.Horizontal : RectAxis.Vertical;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The scroll area this bar drives (set by the scroll area).</summary>
    internal Action<float>? ScrolledBy;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> or moving a scroll area.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, 0f, 1f);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || _handleRect is not { } handle) return;
        if (handle.ContainsScreenPoint(eventData.Position)) return;
        // Beside the handle: one page towards the pointer.
        var local = handle.ScreenToLocal(eventData.Position) - handle.Rect.Center;
        float along = Axis == RectAxis.Horizontal ? local.X : local.Y;
        float change = along < 0 ? -_size : _size;
        Value = Value + (Reversed ? -change : change);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        if (!MayDrag(eventData) || _handleRect is not { } handle) return;
        if (handle.ContainsScreenPoint(eventData.PressPosition))
            _offset = handle.ScreenToLocal(eventData.PressPosition) - handle.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || _handleRect is not { } handle || handle.Parent is not RectTransform area) return;
        var rect = area.Rect;
        int axis = (int)Axis;
        float length = axis == 0 ? rect.Width : rect.Height;
        float free = length * (1 - _size);
        if (free <= 0) return;
        // Where the handle's lower corner would be, measured from the area's lower corner.
        var centre = area.ScreenToLocal(eventData.Position) - _offset - new Vector2(rect.X, rect.Y);
        var handleSize = handle.Size;
        float corner = (axis == 0 ? centre.X - handleSize.X / 2 : centre.Y - handleSize.Y / 2);
        float t = Math.Clamp(corner / free, 0f, 1f);
        Value = Reversed ? 1f - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The scroll area moved: show its position (unclamped), tell listeners, do not scroll back.</summary>
    internal void SetValueFromScroll(float value)
    {
        float before = Value;
        _value = value;
        UpdateVisuals();
        if (Value != before) OnValueChanged.Invoke(this, Value);
    }

    private bool MayDrag(PointerEventData d) => IsActiveAndEnabled && IsInteractable() && d.Button == PointerButton.Left;

    private void Set(float value, bool fromPlayer)
    {
        float before = Value;
        _value = value;
        if (Value == before) return;
        UpdateVisuals();
        OnValueChanged.Invoke(this, Value);
        if (fromPlayer) ScrolledBy?.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is not { } handle) return;
        int axis = (int)Axis;
        float movement = Math.Clamp(Value, 0f, 1f) * (1 - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Reversed)
        {
            Slider.SetAxis(ref min, axis, 1 - movement - _size);
            Slider.SetAxis(ref max, axis, 1 - movement);
        }
        else
        {
            Slider.SetAxis(ref min, axis, movement);
            Slider.SetAxis(ref max, axis, movement + _size);
        }
        handle.SetAnchors(min, max);
    }
}
