// Calls handlers listed per event type (pointer down, drag, up...) when the event system delivers that event here.
namespace Orvik.Platform.UI;

/// <summary>One event type and what it calls.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId;
    /// <summary>
    /// Created with the entry so listeners can be added at once; the field is public and can be set
    /// to null, in which case Fire skips it.
    /// </summary>
    public UIEvent<BaseEventData> Callback = new();

    public EventTriggerEntry() { }

    /// <summary>
    /// With a null handler the entry keeps an empty Callback, to which listeners can be added
    /// later.
    /// </summary>
    public EventTriggerEntry(EventTriggerType eventId, Action<BaseEventData>? handler = null)
    {
        EventId = eventId;
        if (handler is not null) Callback.AddListener(handler);
    }
}

/// <summary>
/// Each handler method only pairs its event with an EventTriggerType and passes it to Fire, so
/// supporting another event takes both its interface and such a method.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Never null, since the setter swaps null for an empty list; Add and Fire rely on that.
    /// </summary>
    List<EventTriggerEntry> _triggers = new();

    /// <summary>The entries, called in list order; several may share an event type.</summary>
    public List<EventTriggerEntry> Triggers { get => _triggers; set => _triggers = value ?? new(); }

    /// <summary>
    /// Appends a new entry even when the type already has one, so a handler added twice runs twice.
    /// </summary>
    public void Add(EventTriggerType type, Action<BaseEventData> handler) => _triggers.Add(new EventTriggerEntry(type, handler));

    void Fire(EventTriggerType type, BaseEventData data)
    {
        // Entries added by a handler wait for the next event.
        int n = _triggers.Count;
        // The live count is checked too because a handler may shrink the list: with three entries,
        // if the first handler removes the last, the loop ends after index 1 instead of reading
        // past the end.
        for (int i = 0; i < n && i < _triggers.Count; i++)
        {
            var e = _triggers[i];
            // Callers can put null entries into the public list, hence the check.
            if (e is not null && e.EventId == type) e.Callback?.Invoke(data, this);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
}
