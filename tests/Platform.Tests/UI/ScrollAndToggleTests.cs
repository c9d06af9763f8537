/*
 * Drives the scroll view, toggle, slider and pro text through a headless host and checks the state
 * they end up in. Every test builds its own UiFixture, adds elements under its 1280 x 720 canvas
 * and feeds pointer, wheel or key state, with a frame run after it so that the components react.
 * An element at anchored position (0, 0) sits at screen point (640, 360), and the pointer
 * coordinates below follow from that. MakeScrollView serves the two scroll tests; the others set
 * up their own elements.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Pro;

namespace Platform.Tests.UI;

public class ScrollAndToggleTests
{
    /// <summary>
    /// Builds a 500 x 500 view around content 1500 high, which leaves 1000 units of vertical
    /// travel: content Y 0 shows the top and 1000 the bottom. The closing step lets the new
    /// components run a frame before a test touches them.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) MakeScrollView(UiFixture fx)
    {
        var view = fx.Element("View", null, Vector2.Zero, new Vector2(500, 500));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = fx.Element("Content", view, Vector2.Zero, new Vector2(0, 1500));
        // Anchors on both top corners make the width follow the view, so the size delta of 0 means
        // 500 wide. With the pivot on the top edge, anchored Y reads directly as the distance
        // scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        fx.Host.Step();
        return (scroll, content);
    }

    [Fact]
    public void ElasticDragRubberBandsPastTheEdgeAndSpringsBack()
    {
        using var fx = new UiFixture();
        var (scroll, content) = MakeScrollView(fx);
        fx.Pointer(new Vector2(640, 360), true);
        fx.Pointer(new Vector2(640, 340), true);   // past the drag threshold: the drag starts here
        fx.Pointer(new Vector2(640, 240), true);   // 100 units further: 100 past the top edge
        Assert.True(scroll.IsDragging);
        // The pull of 100 is damped against the view height of 500: 100 * 0.55 / 500 + 1 = 1.11,
        // and (1 - 1 / 1.11) * 500 is about 49.55. The content follows the pointer down, hence the
        // minus sign below.
        float expected = (1 - 1 / (100 * 0.55f / 500 + 1)) * 500;
        Assert.Equal(-expected, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, content.AnchoredPosition.X, 3);

        fx.Pointer(new Vector2(640, 240), false);
        // A second without the button gives the spring time to bring the content home; the
        // position is then compared to the nearest whole unit.
        fx.Host.StepSeconds(1f);
        Assert.False(scroll.IsDragging);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void InertiaDeceleratesAndClampedContentStaysInside()
    {
        using var fx = new UiFixture();
        var (scroll, content) = MakeScrollView(fx);
        scroll.Velocity = new Vector2(0, 1000);
        // One second of gliding leaves 13.5 % of the speed, 1000 * 0.135 = 135. The distance
        // covered on the way is about 432, well short of the 1000 available, so no edge disturbs
        // the figure.
        fx.Host.StepFrames(60);
        Assert.Equal(135, scroll.Velocity.Y, 0);
        Assert.True(content.AnchoredPosition.Y > 400);

        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Enough speed to glide some 2500 units, far more than remain, so the content has to stop
        // at exactly 1000.
        scroll.Velocity = new Vector2(0, 5000);
        fx.Host.StepSeconds(5f);
        Assert.Equal(1000, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The wheel moves the content too, and clamps at the edge.
        var values = new List<Vector2>();
        // Attached only now, so the list holds nothing from the glides above.
        scroll.OnValueChanged.AddListener(values.Add);
        // The pointer has to be over the view for the wheel to reach it.
        fx.Host.Input.MousePosition = new Vector2(640, 360);
        fx.Host.Input.Scroll = new Vector2(0, 1.5f);   // 30 units
        fx.Host.Step();
        Assert.Equal(970, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(values);

        // Vertical position 1 is the top and 0 the bottom, so one half puts the content at 0.5 *
        // 1000 = 500.
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(500, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void TogglesFlipOnClickAndGroupsKeepOneOn()
    {
        using var fx = new UiFixture();
        var groupGo = fx.Element("Group", null, Vector2.Zero, new Vector2(10, 10));
        var group = groupGo.SceneObject.AddComponent<ToggleGroup>();
        var a = fx.Element("A", null, new Vector2(-200, 0), new Vector2(100, 100));
        a.SceneObject.AddComponent<Image>();
        var ta = a.SceneObject.AddComponent<Toggle>();
        var b = fx.Element("B", null, new Vector2(200, 0), new Vector2(100, 100));
        b.SceneObject.AddComponent<Image>();
        var tb = b.SceneObject.AddComponent<Toggle>();
        ta.Group = group;
        tb.Group = group;
        var changes = new List<bool>();
        ta.OnValueChanged.AddListener(changes.Add);

        // A is centred 200 left of the middle, at x = 440, and B at x = 840. A click takes a press
        // and a release, one frame for each.
        fx.Pointer(new Vector2(440, 360), true);
        fx.Pointer(new Vector2(440, 360), false);
        Assert.True(ta.IsOn);
        fx.Pointer(new Vector2(840, 360), true);
        fx.Pointer(new Vector2(840, 360), false);
        Assert.True(tb.IsOn);
        Assert.False(ta.IsOn);
        // The false comes from the click on B: the group switches A off, and A reports that to its
        // own listeners.
        Assert.Equal(new[] { true, false }, changes);

        // Without switch-off, clicking the one that is on keeps it on.
        fx.Pointer(new Vector2(840, 360), true);
        fx.Pointer(new Vector2(840, 360), false);
        Assert.True(tb.IsOn);
    }

    [Fact]
    public void SliderFollowsThePointerAndTheArrowKeys()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Slider", null, Vector2.Zero, new Vector2(200, 20));
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        var fill = fx.Element("Fill", rt, Vector2.Zero, Vector2.Zero);
        var handle = fx.Element("Handle", rt, Vector2.Zero, new Vector2(20, 20));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider spans x = 540 to 740, so 690 gives (690 - 540) / 200 = 0.75 of the range 0 to
        // 10.
        fx.Pointer(new Vector2(640 + 50, 360), true);       // three quarters along
        Assert.Equal(7.5f, slider.Value, 3);
        fx.Pointer(new Vector2(640 + 500, 360), true);      // dragged past the end: clamped
        fx.Pointer(new Vector2(640 + 500, 360), false);
        Assert.Equal(10f, slider.Value, 3);
        // The fill shows the value through its right anchor, which is 1 at full; Y is blanked
        // because it is not under test.
        Assert.Equal(new Vector2(1, 0), fill.AnchorMax with { Y = 0 });

        slider.WholeNumbers = true;
        // Held for one frame and let go in the next, so the value moves by a single whole step, 10
        // to 9. The test makes no selection itself and relies on the pointer press above for the
        // key to arrive.
        fx.Host.Input.Keys[(int)Platform.Input.Key.LeftArrow] = true;
        fx.Host.Step();
        fx.Host.Input.Keys[(int)Platform.Input.Key.LeftArrow] = false;
        fx.Host.Step();
        Assert.Equal(9f, slider.Value);
        // An exact list: the release at the same point, the switch to whole numbers at 10 and the
        // frame after the key add no entries.
        Assert.Equal(new[] { 7.5f, 10f, 9f }, values);
    }

    [Fact]
    public void ProTextIsReachableByPropertyNames()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Pro", null, Vector2.Zero, new Vector2(300, 80));
        var pro = rt.SceneObject.AddComponent<ProText>();
        // The lookup goes through the runtime type, as a caller knowing just a Graphic would do
        // it. The property names are matched by exact spelling and case, so renaming either one
        // gives null here and fails the test.
        Graphic g = pro;
        var textProp = g.GetType().GetProperty("text");
        var sizeProp = g.GetType().GetProperty("fontSize");
        textProp!.SetValue(g, "Hello");
        sizeProp!.SetValue(g, 17.5f);
        Assert.Equal("Hello", pro.text);
        Assert.Equal(17.5f, (float)sizeProp.GetValue(g)!);
        // The layout must take the fractional size as it is, without rounding it to 17 or 18.
        Assert.Equal(17.5f, pro.GetLayout().FontSize);
        Assert.Equal(5, pro.GetLayout().Glyphs.Count);
    }
}
