/*
 * Appends one word to a list for each pointer callback it receives, so that a test can compare the
 * exact order of events on the object it is attached to.
 */
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.Tests.UI;

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Written only on a click, so it stays 0 until the first one and then holds the count of the
    /// latest.
    /// </summary>
    public int LastClickCount;
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) { Events.Add("click"); LastClickCount = e.ClickCount; }
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
    /// <summary>
    /// The vertical delta is part of the entry, so a test can check the scaled amount, as in
    /// "scroll 40".
    /// </summary>
    public void OnScroll(PointerEventData e) => Events.Add("scroll " + e.ScrollDelta.Y);
}
