using System.Numerics;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

namespace TestSupport;

/// <summary>
/// The interface tests' scene: a headless 1280 x 720 host with an overlay canvas (scale factor 1 unless a scaler is added), a raycaster
/// and an event system, plus helpers for elements and simulated pointer input. Captures the log.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly RectTransform Root;
    public readonly CapturingSink Log = new();

    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        Platform.Log.Log.AddSink(Log);
        var go = new SceneObject("Canvas", new RectTransform());
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        Root = (RectTransform)go.Transform;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    /// <summary>A rectangle centred on its anchor point (the parent's centre by default).</summary>
    public RectTransform Element(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent ?? Root, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    public T Image<T>(RectTransform rt) where T : Graphic, new() => rt.SceneObject.AddComponent<T>();

    /// <summary>Moves the pointer to a screen point (bottom-left origin) with the left button held or not, and runs a frame.</summary>
    public void Pointer(Vector2 position, bool down, float dt = 1f / 60f)
    {
        Host.Input.MousePosition = position;
        Host.Input.MouseButtons[0] = down;
        Host.Step(dt);
    }

    public void Click(Vector2 position)
    {
        Pointer(position, true);
        Pointer(position, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, float dt = 1f / 60f, bool release = true)
    {
        Pointer(from, true, dt);
        for (int i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, i / (float)steps), true, dt);
        if (release) Pointer(to, false, dt);
    }

    public void Wheel(Vector2 position, Vector2 scroll)
    {
        Host.Input.MousePosition = position;
        Host.Input.Scroll = scroll;
        Host.Step();
        Host.Input.Scroll = Vector2.Zero;
    }

    public void Dispose()
    {
        Platform.Log.Log.RemoveSink(Log);
        Platform.Loop.Time.TimeScale = 1f;
        // The engine logs what a behaviour throws and goes on; a test must not pass over it unseen.
        var thrown = Host.Engine.LastException;
        Host.Dispose();
        if (thrown is not null) throw new InvalidOperationException("A behaviour threw during the test.", thrown);
    }
}
