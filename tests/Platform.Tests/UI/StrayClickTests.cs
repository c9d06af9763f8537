/*
 * Checks how pointer presses affect the object selected for keyboard use. Both tests lay buttons
 * out in a row on a UiFixture canvas, select A through the EventSystem, then press and release
 * elsewhere and read the selection back. A press on something that cannot take the selection must
 * leave A selected, while a press on an enabled button must move it there.
 */
using System.Numerics;
using Platform.Input;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Platform.Tests.UI;

public sealed class StrayClickTests
{
    [Theory]
    [InlineData("empty")]
    [InlineData("disabled button")]
    [InlineData("plain image")]
    public void A_press_that_selects_nothing_leaves_the_keyboard_selection_in_place(string target)
    {
        using var fx = new UiFixture();
        var a = fx.Element("A", null, new Vector2(-300, 0), new Vector2(160, 60));
        a.SceneObject.AddComponent<Image>();
        int aClicks = 0;
        a.SceneObject.AddComponent<Button>().OnClick.AddListener(() => aClicks++);
        var disabled = fx.Element("Disabled", null, new Vector2(0, 0), new Vector2(160, 60));
        disabled.SceneObject.AddComponent<Image>();
        disabled.SceneObject.AddComponent<Button>().Interactable = false;
        var plain = fx.Element("Plain", null, new Vector2(300, 0), new Vector2(160, 60));
        plain.SceneObject.AddComponent<Image>();
        fx.Host.Step();
        var es = EventSystem.Current!;
        es.SetSelectedObject(a.SceneObject);

        // Elements sit at y = 360 and reach 30 up and down, so y = 650 hits none of them. The
        // default arm stands for the plain image, so a new case name without its own arm would
        // silently press there.
        var at = target switch
        {
            "empty" => new Vector2(640, 650),
            "disabled button" => new Vector2(640, 360),
            _ => new Vector2(940, 360),
        };
        fx.Pointer(at, true);
        fx.Pointer(at, false);
        Assert.Same(a.SceneObject, es.CurrentSelectedObject);

        // Return must still work A. The pointer never touched A, so a count of 1 can come from the
        // key alone, and it also shows that A was clicked once, not twice.
        fx.Host.Input.Tap(Key.Return);
        fx.Host.StepFrames(2);
        Assert.Equal(1, aClicks);
    }

    [Fact]
    public void A_press_on_another_button_moves_the_selection_to_it()
    {
        using var fx = new UiFixture();
        var a = fx.Element("A", null, new Vector2(-300, 0), new Vector2(160, 60));
        a.SceneObject.AddComponent<Image>();
        a.SceneObject.AddComponent<Button>();
        var b = fx.Element("B", null, new Vector2(300, 0), new Vector2(160, 60));
        b.SceneObject.AddComponent<Image>();
        b.SceneObject.AddComponent<Button>();
        fx.Host.Step();
        var es = EventSystem.Current!;
        es.SetSelectedObject(a.SceneObject);
        // B is centred 300 right of the middle, at x = 940.
        fx.Pointer(new Vector2(940, 360), true);
        fx.Pointer(new Vector2(940, 360), false);
        Assert.Same(b.SceneObject, es.CurrentSelectedObject);
    }
}
