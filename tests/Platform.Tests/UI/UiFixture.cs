using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Platform.Tests.UI;

/// <summary>A headless host with a 1280 x 720 overlay canvas, a raycaster and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new(1280, 720);
    public readonly Canvas Canvas;
    public readonly RectTransform Root;

    public UiFixture()
    {
        var go = new SceneObject("Canvas", new RectTransform());
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        Root = (RectTransform)go.Transform;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    public RectTransform Element(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent ?? Root, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Moves the pointer to a screen point (bottom-left origin) and runs a frame.</summary>
    public void Pointer(Vector2 position, bool down)
    {
        Host.Input.MousePosition = position;
        Host.Input.MouseButtons[0] = down;
        Host.Step();
    }

    public void Dispose()
    {
        // The engine logs what a behaviour throws and goes on; a test must not pass over it unseen.
        var thrown = Host.Engine.LastException;
        Host.Dispose();
        if (thrown is not null) throw new InvalidOperationException("A behaviour threw during the test.", thrown);
    }
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public int LastClickCount;
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) { Events.Add("click"); LastClickCount = e.ClickCount; }
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
    public void OnScroll(PointerEventData e) => Events.Add("scroll " + e.ScrollDelta.Y);
}
