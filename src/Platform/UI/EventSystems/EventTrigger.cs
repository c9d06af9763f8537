/*
 * Receives the interface events sent to its object and passes each to the callbacks registered for
 * that event type. Callbacks are added through AddListener or Get, which fill a slot in an array
 * indexed by the enum value; each handler method then calls Raise with its own type. The handlers
 * are virtual, so an override that skips the base call silences its callbacks.
 */
using Platform.Scene;

namespace Platform.UI.EventSystems;

/// <summary>The interface events an <see cref="EventTrigger"/> can forward.</summary>
public enum EventTriggerType
{
    /// <summary>
    /// The values are indexes into the trigger's event array, so they must stay unique and within
    /// its length.
    /// </summary>
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>
/// Forwards the interface events of its object to callbacks, one event per event type, so that scenes can
/// bind behaviour methods to pointer down, pointer up and the rest without a handler class of their own.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Length 17 covers values 0 to 16 (Cancel); a type numbered 17 would need a longer array.
    /// </summary>
    private readonly SceneEvent<BaseEventData>?[] _events = new SceneEvent<BaseEventData>?[17];

    /// <summary>The callbacks of <paramref name="type"/> (created on first use).</summary>
    public SceneEvent<BaseEventData> Get(EventTriggerType type) => _events[(int)type] ??= new SceneEvent<BaseEventData>();

    /// <summary>Adds a run-time callback for <paramref name="type"/>.</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> callback) => Get(type).AddListener(callback);

    /// <summary>
    /// An empty slot is skipped, not created. Callbacks get the sender's own data object, so
    /// calling Use() on it is visible to the sender: a submit callback that does so stops a cancel
    /// due in the same frame.
    /// </summary>
    private void Raise(EventTriggerType type, BaseEventData data) => _events[(int)type]?.Invoke(data);

    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    /// <summary>
    /// Comes at the press, before the drag threshold is tested. A callback must cast the data to
    /// PointerEventData to turn UseDragThreshold off.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    /// <summary>
    /// Goes to what lies under the pointer at release, ahead of the dragged object's EndDrag.
    /// </summary>
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    /// <summary>
    /// Runs while the selection is changing, so a callback that selects another object is refused
    /// with a logged error.
    /// </summary>
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// Cast the data to AxisEventData to read the direction.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Raise(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
}
