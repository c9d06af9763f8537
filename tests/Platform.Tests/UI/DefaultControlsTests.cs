/*
 * Builds a scroll view of ten buttons with the default control factories, then feeds raw mouse
 * state frame by frame to show that a tap clicks an item while a drag only scrolls.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Platform.Tests.UI;

public class DefaultControlsTests
{
    [Fact]
    public void ScrollViewOfButtonsClicksWhenTappedAndScrollsWithoutClickingWhenDragged()
    {
        using var host = new HeadlessHost(1920, 1080);
        var canvas = DefaultControls.CreateCanvas("Menu", new Vector2(1920, 1080));
        Assert.NotNull(EventSystem.Current);
        var scroll = DefaultControls.CreateScrollView("List", canvas.Transform, new Vector2(400, 500));
        var clicked = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // The lambda captures the variable, and a for loop shares one i across its passes, so
            // without this copy each button would add 10.
            int n = i;
            var b = DefaultControls.CreateButton("Item" + i, scroll.Content!, new Vector2(100, 80), "Item " + i, () => clicked.Add(n));
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        }
        host.StepFrames(2);
        Assert.Equal(10 * 80 + 9 * 8, scroll.Content!.Rect.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The handle size is the visible share of the content: 500 / 872 is about 0.57.
        Assert.InRange(scroll.VerticalScrollbar!.Size, 0.5f, 0.6f);

        // A tap on the first item clicks it. The list's top is at 540 + 250 on screen.
        var input = host.Input;
        input.MousePosition = new Vector2(950, 790 - 40);
        // Press and release take a frame each, so that the event system sees both changes.
        input.MouseButtons[0] = true; host.Step();
        input.MouseButtons[0] = false; host.Step();
        Assert.Equal(new[] { 0 }, clicked);

        // A drag upwards scrolls the list and does not click.
        input.MouseButtons[0] = true; host.Step();
        // The pointer travels 200 px in all, leaving the top of the list on the way, and the drag
        // goes on outside it.
        for (int i = 1; i <= 10; i++) { input.MousePosition = new Vector2(950, 750 + i * 20); host.Step(); }
        input.MouseButtons[0] = false; host.Step();
        Assert.Equal(new[] { 0 }, clicked);
        Assert.True(scroll.Content.AnchoredPosition.Y > 150);
        host.StepSeconds(2f);
        // An upper bound below 1 shows that the list did not spring back to its top.
        Assert.InRange(scroll.VerticalNormalizedPosition, -0.01f, 0.99f);
        Assert.Equal(scroll.VerticalNormalizedPosition, scroll.VerticalScrollbar.Value, 3);
    }
}
