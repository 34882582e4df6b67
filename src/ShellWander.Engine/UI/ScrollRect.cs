using System.Numerics;

namespace ShellWander.Engine.UI;

/// <summary>What a scroll area does when its content is moved past the edges of the viewport.</summary>
public enum ScrollMovementType
{
    /// <summary>The content moves freely, past the edges too.</summary>
    Unrestricted = 0,
    /// <summary>The content can be pulled past the edges (harder the further) and springs back when let go.</summary>
    Elastic = 1,
    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A scroll area: <see cref="Content"/> (a child of <see cref="Viewport"/>, by default this object's own rectangle)
/// is moved by dragging and by the mouse wheel, horizontally and/or vertically, and held inside the viewport as
/// <see cref="MovementType"/> says. Let go, it keeps moving with <see cref="Inertia"/>, slowing down by
/// <see cref="DecelerationRate"/> per second until it is slower than one canvas pixel per second; an elastic
/// content springs back over about <see cref="Elasticity"/> seconds. Time is unscaled, so pausing the game does not
/// freeze scrolling. Positions are normalised per axis: 0 shows the left or bottom end of the content, 1 the right
/// or top end (content no larger than the viewport reads 0, or 1 when it sits above the viewport's lower edge).
/// <see cref="OnValueChanged"/> is raised with <see cref="NormalizedPosition"/> once in every frame the content or
/// its size moved (drags, the wheel, inertia, elastic return and positions set by code alike), after the
/// component's late update; template calls (<see cref="OnValueChangedCalls"/>) stay when code listeners are removed.
/// Put a <see cref="RectMask"/> on the viewport to clip the content; the pointer reaches the content only inside it.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content, _viewport;
    private Scrollbar? _horizontalBar, _verticalBar;
    private Bounds _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Vector2 _velocity;
    private Vector2 _pointerStartLocal, _contentStartPosition;
    private bool _dragging;
    private bool _barsDirty;

    /// <summary>The rectangle that scrolls (a child of the viewport).</summary>
    public RectTransform? Content
    {
        get => _content;
        set { _content = value; _hasPrev = false; }
    }

    /// <summary>The visible window onto the content; null uses this object's rectangle.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set { _viewport = value; _hasPrev = false; }
    }

    /// <summary>Whether the content scrolls left and right.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic content takes (roughly) to spring back inside the viewport.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The content keeps moving after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The part of its speed a content moving by inertia keeps after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas pixels the content moves per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>A scrollbar that shows and sets the horizontal position.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => LinkBar(ref _horizontalBar, value, 0);
    }

    /// <summary>A scrollbar that shows and sets the vertical position.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => LinkBar(ref _verticalBar, value, 1);
    }

    /// <summary>Raised with the normalised position in every frame the content moved: template calls first, then code listeners.</summary>
    [Templates.TemplateIgnore]
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The template's value-changed calls, as written.</summary>
    public List<string> OnValueChangedCalls
    {
        get => OnValueChanged.PersistentCalls.ConvertAll(c => c.Spec);
        set => WidgetCalls.Assign(OnValueChanged.PersistentCalls, value);
    }

    /// <summary>The content's speed in canvas pixels per second (inertia and elastic return move it).</summary>
    [Templates.TemplateIgnore]
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The viewport in use: <see cref="Viewport"/>, else this object's rectangle.</summary>
    public RectTransform? ViewRect => _viewport ?? RectTransform;

    /// <summary>Both normalised positions (x horizontal, y vertical).</summary>
    [Templates.TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left end, 1 its right end; values outside while it is pulled past an edge.</summary>
    [Templates.TemplateIgnore]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom, 1 its top; values outside while it is pulled past an edge.</summary>
    [Templates.TemplateIgnore]
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the content where it is (inertia and elastic return restart from rest).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null || ViewRect is not { } view) return;
        UpdateBounds();
        _pointerStartLocal = view.ScreenToLocal(eventData.Position);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null || ViewRect is not { } view) return;
        UpdateBounds();
        var pointerDelta = view.ScreenToLocal(eventData.Position) - _pointerStartLocal;
        var position = _contentStartPosition + pointerDelta;
        // Put the content back in the view, then (elastic) let it out again by the rubber-band amount.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turned away from the player shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        RequireRect();
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null || ViewRect is null) return;
        UI.UpdateLayout();
        UpdateBounds();
        float dt = Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    float edge = p + off;
                    p = SmoothDamp(p, edge, ref v, Elasticity, dt);
                    // Nearly home and nearly still: settle on the edge instead of creeping at a fraction of a pixel.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                        if (MathF.Abs(edge - p) < 0.5f) p = edge;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                Slider.SetAxis(ref _velocity, axis, v);
                Slider.SetAxis(ref position, axis, p);
            }
            if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var dragVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, dragVelocity, MathF.Min(1f, dt * 10));
        }
        if (_barsDirty)
        {
            _barsDirty = false;
            UpdateScrollbars(offset);
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            UpdateScrollbars(offset);
            UpdatePrevData();
            // The first frame only records where things are: nothing moved yet.
            if (!first) OnValueChanged.Invoke(this, NormalizedPosition);
        }
    }

    /// <summary>Moves the content to <paramref name="position"/> along the axes that scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var current = _content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = Get(_contentBounds.Size, axis), view = Get(_viewBounds.Size, axis);
        float viewMin = Get(_viewBounds.Min, axis), contentMin = Get(_contentBounds.Min, axis);
        if (content <= view || MathF.Abs(content - view) < 1e-4f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (content - view);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || ViewRect is null) return;
        UI.UpdateLayout();
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float contentMin = Get(_viewBounds.Min, axis) - value * hidden;
        var position = _content.AnchoredPosition;
        float target = Get(position, axis) + contentMin - Get(_contentBounds.Min, axis);
        if (MathF.Abs(Get(position, axis) - target) <= 0.01f) return;
        Slider.SetAxis(ref position, axis, target);
        _content.AnchoredPosition = position;
        Slider.SetAxis(ref _velocity, axis, 0);
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        if (ViewRect is not { } view) return;
        var vr = view.Rect;
        _viewBounds = new Bounds(new Vector2(vr.X, vr.Y), new Vector2(vr.XMax, vr.YMax));
        if (_content is null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        _content.GetWorldCorners(corners);
        Matrix3x2.Invert(view.LocalToWorld, out var toView);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(corners[i], toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view counts as view-sized, grown away from its pivot (a list pinned at its top
        // stays at the top).
        var size = max - min;
        var center = (min + max) / 2;
        var excess = _viewBounds.Size - size;
        var pivot = _content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = new Bounds(center - size / 2, center + size / 2);
    }

    // How far the content must move to sit inside the view after moving by delta (zero when free to move).
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.Max.X - max.X, minOffset = _viewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.Max.Y - max.Y, minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalBar is { } h)
        {
            h.Size = _contentBounds.Size.X > 0 ? Math.Clamp((_viewBounds.Size.X - MathF.Abs(offset.X)) / _contentBounds.Size.X, 0f, 1f) : 1f;
            h.SetValueFromScroll(HorizontalNormalizedPosition);
        }
        if (_verticalBar is { } v)
        {
            v.Size = _contentBounds.Size.Y > 0 ? Math.Clamp((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / _contentBounds.Size.Y, 0f, 1f) : 1f;
            v.SetValueFromScroll(VerticalNormalizedPosition);
        }
    }

    private void LinkBar(ref Scrollbar? field, Scrollbar? bar, int axis)
    {
        if (ReferenceEquals(field, bar)) return;
        if (field is not null) field.ScrolledBy = null;
        field = bar;
        if (bar is not null) bar.ScrolledBy = v => SetNormalizedPosition(v, axis);
        _barsDirty = true;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // Pulling the content d past the edge of a view s long moves it less and less: never more than s.
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target (the usual game "smooth damp"), no speed limit.
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float output = target + (change + temp) * e;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
