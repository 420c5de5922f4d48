/*
 * Routes interface events on one object to listeners chosen at run time. Each handler method
 * passes its event data to Run with the matching EventTriggerType, and Run invokes the callbacks
 * of the entries in Triggers with that kind. Add fills that list, and ResetAfterCopy rebuilds it.
 */
namespace Mainline.Engine.UI;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Scroll,
    InitializePotentialDrag, BeginDrag, EndDrag, Select, Deselect,
}

/// <summary>Runs listeners for chosen pointer events of its object (a hold-to-brake button, a drag pad).</summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    public sealed class Entry
    {
        /// <summary>
        /// Compared afresh on each event, so a change takes effect at once; left unset it is
        /// PointerEnter, the enum's zero value.
        /// </summary>
        public EventTriggerType EventId { get; set; }
        /// <summary>
        /// Typed to the base class because select and deselect bring no pointer data; listeners for
        /// pointer kinds must cast to PointerEventData.
        /// </summary>
        public UiEvent<BaseEventData> Callback { get; internal set; } = new();
    }

    public List<Entry> Triggers { get; private set; } = new();

    /// <summary>Whether there is an entry for the event kind.</summary>
    public bool HasEntry(EventTriggerType type)
    {
        foreach (var e in Triggers) if (e.EventId == type) return true;
        return false;
    }

    /// <summary>Adds an entry with one listener and returns it.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        // A kind that already has an entry gets another one, and both run, in list order.
        var entry = new Entry { EventId = type };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
        return entry;
    }

    private void Run(EventTriggerType type, BaseEventData data)
    {
        // Indexing lets a listener add entries during the loop, where foreach would throw. Removal
        // shifts the list: if entry 0 removes itself, the old entry 1 is skipped.
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) Triggers[i].Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
    public void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        var copy = new List<Entry>(Triggers.Count);
        // New entries with copied callbacks, since copying only the list would leave both lists
        // holding the same Entry objects.
        foreach (var e in Triggers) copy.Add(new Entry { EventId = e.EventId, Callback = e.Callback.Copy() });
        Triggers = copy;
    }
}
