namespace ShellWander.Engine.UI;

/// <summary>The events an <see cref="EventTrigger"/> forwards.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Takes every pointer and selection event on its object and forwards each to the entries for its type: first
/// the template's (<see cref="Triggers"/>: "PointerClick:Method" or "PointerClick:Type.Method", the method found
/// on the object or above it, taking no argument or the event's data), then the ones added in code
/// (<see cref="Add"/>). Because it handles everything, it also catches drags, scrolls and clicks for its object.
/// Derived components override the handler methods and call the base first.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    private readonly List<(EventTriggerType Type, PersistentCall Call)> _configured = new();

    /// <summary>An entry added in code: the event type and its callback.</summary>
    public sealed class Entry
    {
        public Entry(EventTriggerType eventId) => EventId = eventId;

        public EventTriggerType EventId { get; }

        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    /// <summary>Entries added in code.</summary>
    [Templates.TemplateIgnore]
    public List<Entry> Entries { get; } = new();

    /// <summary>The template's entries, "EventType:Method" each.</summary>
    public List<string> Triggers
    {
        get => _configured.ConvertAll(e => $"{e.Type}:{e.Call.Spec}");
        set
        {
            _configured.Clear();
            if (value is null) return;
            foreach (var item in value)
            {
                int colon = item.IndexOf(':');
                if (colon <= 0 || !Enum.TryParse<EventTriggerType>(item[..colon].Trim(), ignoreCase: true, out var type) || !Enum.IsDefined(type))
                    throw new ArgumentException($"'{item}' is not 'EventType:Method' (event types: {string.Join(", ", Enum.GetNames<EventTriggerType>())})");
                _configured.Add((type, new PersistentCall(item[(colon + 1)..])));
            }
        }
    }

    /// <summary>Adds a code callback for <paramref name="type"/> (to the first entry of that type, made when missing).</summary>
    public void Add(EventTriggerType type, Action<BaseEventData> callback)
    {
        foreach (var e in Entries)
            if (e.EventId == type) { e.Callback.AddListener(callback); return; }
        var entry = new Entry(type);
        entry.Callback.AddListener(callback);
        Entries.Add(entry);
    }

    /// <summary>Removes the code callbacks of every entry; the template's stay.</summary>
    public void RemoveAllCallbacks()
    {
        foreach (var e in Entries) e.Callback.RemoveAllListeners();
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        for (int i = 0; i < _configured.Count; i++)
            if (_configured[i].Type == type) _configured[i].Call.Invoke(this, data, data.GetType());
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].EventId == type) Entries[i].Callback.Invoke(this, data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Fire(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Fire(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Fire(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Fire(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Fire(EventTriggerType.Cancel, eventData);
}
