/*
 * Each handler method forwards its event data to one private dispatcher, which walks the trigger
 * list and invokes the entries whose type matches. The component implements its handler interfaces
 * whether or not any entry exists. While it is enabled, a search up the hierarchy for, say, a
 * click or drag handler therefore stops at its object, and parents don't receive that event even
 * when the list is empty.
 */
using Engine.Events;

namespace Engine.EventSystems;

/// <summary>
/// Numbers are explicit and skip 6, 8 and 11, so a member's value can't be inferred from its
/// position.
/// </summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Scroll = 7,
    Select = 9,
    Deselect = 10,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Maps event-system events on its object to callbacks wired in code, for screens that need a press,
/// a drag or a release without writing a handler component of their own.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        /// <summary>
        /// An entry built without setting this responds to clicks.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public BindableEvent<BaseEventData> callback = new();
    }

    /// <summary>
    /// Several entries may share a type; they run in list order. Assigning null makes the next Add
    /// or event throw.
    /// </summary>
    public List<Entry> triggers { get; set; } = new();

    /// <summary>Adds a callback for one event type; returns the entry so it can be removed again.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> callback)
    {
        var entry = new Entry { eventID = type };
        entry.callback.AddListener(callback);
        triggers.Add(entry);
        return entry;
    }

    /// <summary>
    /// Because of the snapshot, an entry removed by an earlier callback still runs for this event,
    /// and one added waits for the next.
    /// </summary>
    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // A snapshot: a callback may add or remove entries.
        foreach (var entry in triggers.ToArray())
        {
            if (entry.eventID == id) entry.callback.Invoke(data);
        }
    }

    /// <summary>
    /// Callbacks receive the data typed as BaseEventData, so one that needs the position or button
    /// must cast to PointerEventData. An override that skips the base call silences the entries for
    /// that event.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// Selection data is often a plain BaseEventData, so a cast to PointerEventData can fail here.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
