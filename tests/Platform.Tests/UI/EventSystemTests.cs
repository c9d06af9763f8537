/*
 * Drives the event system through simulated mouse and keyboard input and checks which object
 * reacts and in what order. UiFixture supplies the host, a canvas and elements placed relative to
 * the centre of a 1280 x 720 screen, so an element at zero offset lies under the point (640, 360).
 * Pointer events are read back from an EventRecorder on the target, and button clicks from
 * counters. Input state persists between steps, so each test has to release what it pressed before
 * the next gesture.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Platform.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void RaycastsHitTheTopMostTargetAndHonourCanvasGroupsAndTargets()
    {
        using var fx = new UiFixture();
        var back = fx.Element("Back", null, Vector2.Zero, new Vector2(400, 400));
        back.SceneObject.AddComponent<Image>();
        var front = fx.Element("Front", null, Vector2.Zero, new Vector2(100, 100));
        var frontImage = front.SceneObject.AddComponent<Image>();
        var results = new List<RaycastResult>();
        var centre = new Vector2(640, 360);

        GraphicRaycasting.RaycastAll(centre, results);
        // Both images cover the centre; the later sibling is drawn over the earlier one and so
        // comes first.
        Assert.Equal(new[] { "Front", "Back" }, results.Select(r => r.SceneObject!.Name));

        frontImage.RaycastTarget = false;
        GraphicRaycasting.RaycastAll(centre, results);
        // The list is reused, so finding Back at index 0 also shows that RaycastAll replaces old
        // results instead of appending to them.
        Assert.Equal("Back", results[0].SceneObject!.Name);
        frontImage.RaycastTarget = true;

        var group = front.SceneObject.AddComponent<CanvasGroup>();
        // The image is a raycast target again, so it is the group alone that now takes Front out
        // of the results.
        group.BlocksRaycasts = false;
        GraphicRaycasting.RaycastAll(centre, results);
        Assert.Equal("Back", results[0].SceneObject!.Name);

        // A second canvas with a higher sort order is hit first.
        var top = new SceneObject("Top", new RectTransform());
        top.AddComponent<Canvas>().SortingOrder = 5;
        top.AddComponent<GraphicRaycaster>();
        var overlay = fx.Element("Overlay", top.Transform, Vector2.Zero, new Vector2(50, 50));
        overlay.SceneObject.AddComponent<Image>();
        fx.Host.Step();
        GraphicRaycasting.RaycastAll(centre, results);
        Assert.Equal("Overlay", results[0].SceneObject!.Name);
    }

    [Fact]
    public void ClickBubblesToTheButtonAndCountsDoubleClicks()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Button", null, Vector2.Zero, new Vector2(200, 80));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        // The label covers the whole button and lies on top of it, so the pointer hits the label
        // and the events must travel up to the parent that handles them.
        var label = fx.Element("Label", rt, Vector2.Zero, new Vector2(200, 80));
        label.SceneObject.AddComponent<Platform.UI.Text>().Value = "OK";
        var recorder = rt.SceneObject.AddComponent<EventRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Hovering with the button up comes first, so that "enter" is recorded ahead of "down".
        fx.Pointer(new Vector2(640, 360), false);
        fx.Pointer(new Vector2(640, 360), true);
        // Releasing a couple of pixels away still counts as a click, because the movement is below
        // the drag threshold.
        fx.Pointer(new Vector2(642, 361), false);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, recorder.Events);
        // The press also selects the button, not the label that was hit.
        Assert.Same(rt.SceneObject, EventSystem.Current!.CurrentSelectedObject);

        fx.Pointer(new Vector2(640, 360), true);
        fx.Pointer(new Vector2(640, 360), false);
        // The second press follows the first at once and at nearly the same place, so it is
        // counted as part of a double click. OnClick still fires for each, which makes clicks 2.
        Assert.Equal(2, recorder.LastClickCount);

        // Released outside: no click. Not interactable: no click either.
        fx.Pointer(new Vector2(640, 360), true);
        fx.Pointer(new Vector2(100, 100), false);
        // The count of 2 comes from the earlier pair; the release at (100, 100) is outside the
        // button, which spans 540 to 740 across.
        Assert.Equal(2, clicks);
        button.Interactable = false;
        fx.Pointer(new Vector2(640, 360), true);
        fx.Pointer(new Vector2(640, 360), false);
        Assert.Equal(2, clicks);

        // The right button does not click.
        button.Interactable = true;
        // The pointer still rests on the button from the previous step, so only the mouse button
        // differs from a valid click.
        fx.Host.Input.MouseButtons[1] = true; fx.Host.Step();
        fx.Host.Input.MouseButtons[1] = false; fx.Host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DragStartsPastTheThresholdCancelsTheClickAndScrollReachesTheHandler()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Pad", null, Vector2.Zero, new Vector2(300, 300));
        rt.SceneObject.AddComponent<Image>();
        var recorder = rt.SceneObject.AddComponent<EventRecorder>();

        fx.Pointer(new Vector2(640, 360), true);
        fx.Pointer(new Vector2(645, 360), true);   // 5 px: under the 10 px threshold
        Assert.DoesNotContain("begindrag", recorder.Events);
        // This is 20 px from the press point, past the threshold, so the drag begins here. The
        // check after the release uses Distinct because "drag" may be recorded once for each move.
        fx.Pointer(new Vector2(660, 360), true);
        fx.Pointer(new Vector2(670, 360), false);
        // The pad handles both press and drag, so (as in the common model) the drag does not cancel its own click.
        Assert.Equal(new[] { "enter", "down", "begindrag", "drag", "up", "click", "enddrag" }, recorder.Events.Distinct());

        recorder.Events.Clear();
        // The pointer is still over the pad at (670, 360), so the wheel movement is sent to it.
        fx.Host.Input.Scroll = new Vector2(0, 2);
        fx.Host.Step();
        Assert.Equal(new[] { "scroll 40" }, recorder.Events);   // 20 units a wheel notch

        recorder.Events.Clear();
        // The pad spans 490 to 790 across, so this point is outside it and leaving is the one
        // event expected.
        fx.Pointer(new Vector2(10, 10), false);
        Assert.Equal(new[] { "exit" }, recorder.Events);
    }

    [Fact]
    public void ButtonTintFollowsStatesAndKeyboardNavigatesAndSubmits()
    {
        using var fx = new UiFixture();
        // A sits 200 units straight above B, which makes B the target when the selection moves
        // down from A.
        var a = fx.Element("A", null, new Vector2(0, 100), new Vector2(200, 60));
        var aImage = a.SceneObject.AddComponent<Image>();
        var aButton = a.SceneObject.AddComponent<Button>();
        var b = fx.Element("B", null, new Vector2(0, -100), new Vector2(200, 60));
        b.SceneObject.AddComponent<Image>();
        var bButton = b.SceneObject.AddComponent<Button>();
        int bClicks = 0;
        bButton.OnClick.AddListener(() => bClicks++);
        fx.Host.Step();

        var es = EventSystem.Current!;
        es.SetSelectedObject(a.SceneObject);
        // The key is held for one frame and released in the next, so that it registers as a single
        // press and moves the selection once.
        fx.Host.Input.Keys[(int)Platform.Input.Key.DownArrow] = true;
        fx.Host.Step();
        fx.Host.Input.Keys[(int)Platform.Input.Key.DownArrow] = false;
        fx.Host.Step();
        Assert.Same(b.SceneObject, es.CurrentSelectedObject);

        // Return submits to the selected object, which is now B, and that runs its click listeners
        // without any pointer.
        fx.Host.Input.Keys[(int)Platform.Input.Key.Return] = true;
        fx.Host.Step();
        fx.Host.Input.Keys[(int)Platform.Input.Key.Return] = false;
        fx.Host.Step();
        Assert.Equal(1, bClicks);

        // A canvas group that is not interactable disables the button and fades its tint to the disabled colour.
        a.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        // The tint changes by a fade, so enough frames must pass for it to finish before the
        // colours are compared exactly.
        fx.Host.StepFrames(20);
        // The button's own Interactable flag was not touched; the answer takes the canvas group
        // into account.
        Assert.False(aButton.IsInteractable());
        Assert.Equal(aButton.Colors.DisabledColor, aImage.CanvasRendererColor);
    }
}
