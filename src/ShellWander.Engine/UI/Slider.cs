using System.Numerics;

namespace ShellWander.Engine.UI;

/// <summary>The way a slider or a scrollbar grows from its minimum to its maximum.</summary>
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers only with
/// <see cref="WholeNumbers"/>), shown by a fill rectangle that grows along <see cref="Direction"/> (a filled
/// <see cref="Image"/> on it takes the fill amount instead) and a handle placed at the value. Pressing on the
/// slider outside the handle jumps the value there; dragging moves it (from where the handle was taken, so
/// grabbing the handle off-centre does not make it jump). The arrow keys along the slider's axis step it by one
/// (whole numbers) or a tenth of the range. <see cref="OnValueChanged"/> is raised with the new value whenever it
/// changes, except through <see cref="SetValueWithoutNotify"/>. A template may set the value before the range:
/// it is clamped when the slider wakes.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect, _handleRect;
    private Vector2 _offset;

    /// <summary>The rectangle that grows with the value (its parent is the fill area).</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>The rectangle placed at the value (its parent is the area the pointer is measured in).</summary>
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

    public float MinValue
    {
        get => _min;
        set { if (_min == value) return; _min = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (_max == value) return; _max = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    /// <summary>The value is rounded to a whole number.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    /// <summary>The value, inside the range (rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value, MidpointRounding.AwayFromZero) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 (minimum) to 1 (maximum); 0 when the range is empty.</summary>
    [Templates.TemplateIgnore]
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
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

    /// <summary>The axis the value runs along.</summary>
    public RectAxis Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? RectAxis.Horizontal : RectAxis.Vertical;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData)) return;
        _offset = Vector2.Zero;
        if (_handleRect is { } handle && handle.GameObject.ActiveInHierarchy && handle.ContainsScreenPoint(eventData.Position))
            _offset = handle.ScreenToLocal(eventData.Position);
        else
            UpdateDrag(eventData.Position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData.Position);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        bool horizontal = eventData.MoveDir is MoveDirection.Left or MoveDirection.Right;
        if (horizontal != (Axis == RectAxis.Horizontal)) return;
        float sign = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up ? 1 : -1;
        if (Reversed) sign = -sign;
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value = Value + sign * step;
        eventData.Use();
    }

    protected internal override void Awake() => _value = Clamp(_value);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private bool MayDrag(PointerEventData d) => IsActiveAndEnabled && IsInteractable() && d.Button == PointerButton.Left;

    // The pointer's place along the area the handle moves in (else the fill area), minus where the handle was taken.
    private void UpdateDrag(Vector2 canvasPoint)
    {
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;
        if (area is null) return;
        int axis = (int)Axis;
        var rect = area.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        if (size <= 0) return;
        var local = area.ScreenToLocal(canvasPoint) - new Vector2(rect.X, rect.Y) - _offset;
        float t = Math.Clamp((axis == 0 ? local.X : local.Y) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float value, bool notify)
    {
        // Before the slider wakes (a template still setting it up) the value is kept as given.
        if (!Awoken) { _value = value; return; }
        float v = Clamp(value);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(this, v);
    }

    private void UpdateVisuals()
    {
        if (!Awoken) return;
        float n = NormalizedValue;
        int axis = (int)Axis;
        if (_fillRect is { } fill)
        {
            if (fill.GameObject.GetComponent<Image>() is { Type: ImageType.Filled } image)
            {
                image.FillAmount = n;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed) SetAxis(ref min, axis, 1f - n);
                else SetAxis(ref max, axis, n);
                fill.SetAnchors(min, max);
            }
        }
        if (_handleRect is { } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.SetAnchors(min, max);
        }
    }

    internal static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
