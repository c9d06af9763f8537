using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Gui.Runtime;
using Tarvello.Gui.Runtime.Utils;

namespace Gui.Tests.Utils;

public class LayoutUtilityTests
{
    [Theory]
    [InlineData(2f, 15, 30, 15)]     // best fit settles at 30 px under a scale factor of 2
    [InlineData(1.5f, 20, 30, 20)]   // and at 30 px under 1.5
    [InlineData(1.6f, 19, 31, 20)]   // 31 px under 1.6 is 19.4 units: a partial unit rounds up, never down
    public void Matching_copies_the_best_fit_pixel_size_in_canvas_units_rounded_up(float scale, int bestFitUnits, int bestFitPixels, int expected)
    {
        using var f = new UiFixture();
        f.Canvas.ScaleFactor = scale;
        f.Host.Step();
        var reference = f.Element("Reference", null, Vector2.Zero, new Vector2(400, 100)).SceneObject.AddComponent<Text>();
        reference.Value = "Label";
        reference.ResizeTextForBestFit = true;
        reference.ResizeTextMinSize = bestFitUnits;
        reference.ResizeTextMaxSize = bestFitUnits;
        var targetObject = f.Element("Target", null, new Vector2(0, -100), new Vector2(400, 100)).SceneObject;
        var target = targetObject.AddComponent<Text>();
        target.FontSize = 40;
        var match = targetObject.AddComponent<MatchFontSize>();
        match.ReferenceText = reference;
        f.Host.Step();
        Assert.Equal(bestFitPixels, reference.FontSizeUsedForBestFit);
        Assert.Equal(expected, target.FontSize);
    }

    private static (UiFixture f, Transform parent, Transform follower) FollowRig(Action<UnparentAndFollow> configure)
    {
        var f = new UiFixture();
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 5);
        var child = new SceneObject("Follower").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 2, 3);
        child.LocalEulerAngles = new Vector3(10, 0, 0);
        configure(child.SceneObject.AddComponent<UnparentAndFollow>());
        f.Host.Step();
        return (f, parent, child);
    }

    [Fact]
    public void A_follower_keeps_its_world_offset_and_its_own_rotation_when_the_parent_turns()
    {
        var (f, parent, follower) = FollowRig(_ => { });
        using var _ = f;
        Assert.Null(follower.Parent);
        parent.Position = new Vector3(-4, 1, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(3, 3, 3);
        f.Host.Step();
        Assert.Equal(new Vector3(-4, 3, 3), follower.Position);
        Assert.Equal(10f, follower.EulerAngles.X, 3);
        Assert.Equal(0f, follower.EulerAngles.Y, 3);
        Assert.Equal(Vector3.One, follower.LocalScale);
    }

    [Fact]
    public void With_only_the_vertical_axis_applied_the_follower_turns_about_it_with_the_parent()
    {
        var (f, parent, follower) = FollowRig(u => u.ApplyYAxisRotation = true);
        using var _ = f;
        parent.EulerAngles = new Vector3(0, 45, 0);
        f.Host.Step();
        Assert.Equal(10f, follower.EulerAngles.X, 3);
        Assert.Equal(45f, follower.EulerAngles.Y, 3);
        Assert.Equal(0f, follower.EulerAngles.Z, 3);
    }

    [Fact]
    public void An_interface_follower_stays_on_its_canvas()
    {
        using var f = new UiFixture();
        var panel = f.Element("Panel", null, new Vector2(100, 0), new Vector2(200, 200));
        var badge = f.Element("Badge", panel, new Vector2(50, 50), new Vector2(20, 20));
        badge.SceneObject.AddComponent<UnparentAndFollow>();
        f.Host.Step();
        Assert.Same(f.Root, badge.Parent);
        panel.AnchoredPosition = new Vector2(-100, 0);
        f.Host.Step();
        Assert.Equal(new Vector3(640 - 100 + 50, 360 + 50, 0), badge.Position);
    }

    [Fact]
    public void An_invisible_touch_area_over_a_button_draws_nothing_but_takes_the_click()
    {
        using var f = new UiFixture();
        var rt = f.Element("Area", null, Vector2.Zero, new Vector2(200, 100));
        var area = rt.SceneObject.AddComponent<NonDrawingGraphic>();
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        f.Click(new Vector2(700, 380));
        Assert.Equal(1, clicks);
        Assert.Equal(0, area.GetMesh().CurrentVertCount);
        Assert.False(area.DrawsSomething);
    }

    [Fact]
    public void The_layout_listener_reports_size_and_child_changes()
    {
        using var f = new UiFixture();
        var rt = f.Element("Listened", null, Vector2.Zero, new Vector2(100, 100));
        var listener = rt.SceneObject.AddComponent<LayoutListener>();
        var events = new List<string>();
        listener.OnDimensionsChanged.AddListener(r => events.Add("size " + r.Rect.Width));
        listener.OnChildHierarchyChanged.AddListener(_ => events.Add("children"));
        rt.SizeDelta = new Vector2(150, 100);
        f.Element("Child", rt, Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new[] { "size 150", "children" }, events);
    }
}
