/*
 * Turns overridable input callbacks into C# events, so other code can react to input on an object
 * without subclassing the trigger. The overrides share one path: the base call runs first, then
 * the matching event is raised with the same data object, so subscribers see whatever the base
 * call left in it. The class keeps no state besides the subscriber lists, which it never empties
 * itself; a handler stays attached until its owner removes it.
 */
using ShellWander.Engine.UI;

/// <summary>
/// The engine's event trigger with one event per pointer and selection notification. Each notification first
/// goes to the trigger itself (entries configured on the template or added in code), then to the event's
/// subscribers in subscription order.
/// </summary>
public class UEventTrigger : EventTrigger
{
    /// <summary>
    /// The second argument is the trigger that raised the event, so one handler can serve many
    /// objects and still tell which was clicked.
    /// </summary>
    public event Action<PointerEventData, UEventTrigger>? onPointerClick;
    public event Action<PointerEventData, UEventTrigger>? onPointerDown;
    public event Action<PointerEventData, UEventTrigger>? onPointerUp;
    public event Action<PointerEventData, UEventTrigger>? onDrag;
    /// <summary>
    /// From here on the events pass just the data; a handler shared by several triggers must
    /// capture its trigger in a closure if it needs it.
    /// </summary>
    public event Action<PointerEventData>? onBeginDrag;
    public event Action<PointerEventData>? onEndDrag;
    public event Action<PointerEventData>? onDrop;
    public event Action<PointerEventData>? onInitializePotentialDrag;
    public event Action<PointerEventData>? onPointerEnter;
    public event Action<PointerEventData>? onPointerExit;
    public event Action<PointerEventData>? onScroll;
    public event Action<AxisEventData>? onMove;
    public event Action<BaseEventData>? onSelect;
    public event Action<BaseEventData>? onDeselect;
    public event Action<BaseEventData>? onSubmit;
    public event Action<BaseEventData>? onCancel;
    public event Action<BaseEventData>? onUpdateSelected;

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Without this call the configured entries would no longer run; if it throws, the
        // subscribers are not reached.
        base.OnPointerClick(eventData);
        // The subscriber list is read after the base call, so a handler added by an entry during
        // that call already receives this click. With no subscribers the field is null and nothing
        // is raised; an exception in one subscriber keeps the later ones from running.
        onPointerClick?.Invoke(eventData, this);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onPointerDown?.Invoke(eventData, this);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onPointerUp?.Invoke(eventData, this);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        // Passes this trigger along, unlike the begin and end events of the same drag.
        onDrag?.Invoke(eventData, this);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onEndDrag?.Invoke(eventData);
    }

    public override void OnDrop(PointerEventData eventData)
    {
        base.OnDrop(eventData);
        onDrop?.Invoke(eventData);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        base.OnInitializePotentialDrag(eventData);
        onInitializePotentialDrag?.Invoke(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        onPointerEnter?.Invoke(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        onPointerExit?.Invoke(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        base.OnScroll(eventData);
        onScroll?.Invoke(eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        base.OnMove(eventData);
        // Subscribers get AxisEventData, so a pointer handler cannot be attached here.
        onMove?.Invoke(eventData);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        onSelect?.Invoke(eventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        onDeselect?.Invoke(eventData);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        onSubmit?.Invoke(eventData);
    }

    public override void OnCancel(BaseEventData eventData)
    {
        base.OnCancel(eventData);
        onCancel?.Invoke(eventData);
    }

    /// <summary>
    /// Outside code cannot raise the event directly; calling this method runs the base handling and
    /// then the subscribers.
    /// </summary>
    public override void OnUpdateSelected(BaseEventData eventData)
    {
        base.OnUpdateSelected(eventData);
        onUpdateSelected?.Invoke(eventData);
    }
}
