using System.Numerics;
using Tarvello.Gui.Runtime.Layouts;

namespace Gui.Tests.Layouts;

public class ContentDrivenScrollRectTests
{
    // The canvas has scale factor 1: a 500 x 500 view centred on a 1280 x 720 screen spans x 390..890, y 110..610.
    private static readonly Vector2 Centre = new(640, 360);

    private sealed class Rig : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly ContentDrivenScrollRect View;
        public readonly TestContent Content;

        public Rig(int axis, Vector2 contentSize, ContentDrivenScrollRect.MovementType movement = ContentDrivenScrollRect.MovementType.Elastic)
        {
            var view = F.Element("View", null, Vector2.Zero, new Vector2(500, 500));
            F.Image<Platform.UI.Image>(view);
            View = view.SceneObject.AddComponent<ContentDrivenScrollRect>();
            View.movementType = movement;
            var content = F.Element("Content", view, Vector2.Zero, contentSize);
            // Start with the content's top (vertical) or left (horizontal) edge on the view's.
            content.AnchoredPosition = axis == 1 ? new Vector2(0, 250 - contentSize.Y / 2) : new Vector2(contentSize.X / 2 - 250, 0);
            Content = content.SceneObject.AddComponent<TestContent>();
            Content.Axis = axis;
            View.content = Content;
            F.Host.Step();
        }

        public Vector2 Position => Content.AnchoredPosition;

        /// <summary>Presses, moves past the drag threshold, then moves by <paramref name="delta"/> from there.</summary>
        public void DragBy(Vector2 delta, bool release = true)
        {
            var start = Centre;
            var begun = start + Vector2.Normalize(delta) * 20;
            F.Pointer(start, true);
            F.Pointer(begun, true);
            for (int i = 1; i <= 5; i++) F.Pointer(begun + delta * (i / 5f), true);
            if (release) F.Pointer(begun + delta, false);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void An_elastic_pull_past_the_edge_gives_way_by_the_rubber_band_and_springs_back()
    {
        using var rig = new Rig(1, new Vector2(500, 1000));
        float start = rig.Position.Y;
        // Pull the top edge 100 units below the view's top.
        rig.DragBy(new Vector2(0, -100), release: false);
        float expected = (1 - 1 / (100 * 0.55f / 500 + 1)) * 500;
        Assert.Equal(49.55f, expected, 2);
        Assert.Equal(start - expected, rig.Position.Y, 2);

        rig.F.Pointer(Centre, false);
        Assert.Equal(1, rig.Content.DragEnds);
        rig.F.Host.StepSeconds(1f);
        Assert.Equal(start, rig.Position.Y, 0);
        Assert.Equal(Vector2.Zero, rig.View.velocity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_scrollbar_shows_the_visible_share_of_the_content_and_shrinks_by_an_elastic_overshoot(int axis)
    {
        // Content twice the view along the scrolling axis, as wide as the view across it.
        using var rig = new Rig(axis, axis == 1 ? new Vector2(500, 1000) : new Vector2(1000, 500));
        var bar = rig.F.Element("Bar", null, new Vector2(400, 0), axis == 1 ? new Vector2(20, 500) : new Vector2(500, 20))
            .SceneObject.AddComponent<Platform.UI.Scrollbar>();
        bar.Size = 0.9f;
        if (axis == 1) rig.View.verticalScrollbar = bar; else rig.View.horizontalScrollbar = bar;
        rig.F.Host.Step();
        Assert.Equal(0.5f, bar.Size, 3);
        Assert.Equal(axis == 1 ? 1f : 0f, bar.Value, 3);

        // Pulled 100 units past the start edge: the rubber band gives way by 49.55 units, and the bar
        // shows only what of the view the content still covers.
        rig.DragBy(axis == 1 ? new Vector2(0, -100) : new Vector2(100, 0), release: false);
        Assert.Equal((500f - 49.55f) / 1000f, bar.Size, 2);
        rig.F.Pointer(Centre, false);
        rig.F.Host.StepSeconds(1f);
        Assert.Equal(0.5f, bar.Size, 3);

        // Scrolled to the middle, the bar's value follows.
        if (axis == 1) rig.View.verticalNormalizedPosition = 0.5f; else rig.View.horizontalNormalizedPosition = 0.5f;
        rig.F.Host.Step();
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(0.5f, bar.Size, 3);
    }

    [Fact]
    public void Inertia_keeps_a_fraction_of_the_speed_each_second_and_stops_below_one_unit_a_second()
    {
        using var rig = new Rig(1, new Vector2(500, 100000), ContentDrivenScrollRect.MovementType.Unrestricted);
        rig.View.velocity = new Vector2(0, 1000);
        rig.F.Host.StepFrames(60);
        Assert.Equal(135f, rig.View.velocity.Y, 0);
        Assert.True(rig.F.Host.StepUntil(() => rig.View.velocity == Vector2.Zero, 3f));
        float rest = rig.Position.Y;
        // Decaying from 1000 to 1 covers about 1000 / ln(1 / 0.135) units.
        Assert.InRange(rest - (250 - 50000), 480, 500);
        rig.F.Host.StepFrames(10);
        Assert.Equal(rest, rig.Position.Y);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_view_under_drag_wheel_or_inertia()
    {
        using var rig = new Rig(1, new Vector2(500, 1000), ContentDrivenScrollRect.MovementType.Clamped);
        float top = rig.Position.Y;          // content top on the view's top
        float bottom = top + 500;            // content bottom on the view's bottom
        rig.DragBy(new Vector2(0, -300));
        Assert.InRange(rig.Position.Y, top, top + 0.1f);
        rig.DragBy(new Vector2(0, 900));
        Assert.Equal(bottom, rig.Position.Y, 3);
        rig.F.Host.StepSeconds(3f);
        Assert.Equal(bottom, rig.Position.Y, 3);
        // The fling left over from the drag still pushes gently towards the bottom edge: stay within the view.
        for (int i = 0; i < 40; i++) rig.F.Wheel(Centre, new Vector2(0, 1));
        Assert.InRange(rig.Position.Y, top, top + 0.1f);
        rig.View.velocity = new Vector2(0, 5000);
        for (int i = 0; i < 120; i++)
        {
            rig.F.Host.Step();
            Assert.InRange(rig.Position.Y, top - 0.001f, bottom + 0.001f);
        }
        Assert.Equal(bottom, rig.Position.Y, 3);
    }

    [Fact]
    public void A_content_shorter_than_the_view_counts_as_filling_it()
    {
        using var rig = new Rig(1, new Vector2(500, 200));
        // Pinned by its top edge to the view's top edge.
        rig.Content.RectTransform.Pivot = new Vector2(0.5f, 1f);
        rig.Content.RectTransform.AnchoredPosition = new Vector2(0, 250);
        rig.View.StopMovement();
        rig.F.Host.Step();
        var before = rig.Position;
        rig.F.Host.StepFrames(30);
        Assert.Equal(before, rig.Position);
        Assert.Equal(Vector2.Zero, rig.View.velocity);
        float n = rig.View.verticalNormalizedPosition;
        Assert.True(n == 0f || n == 1f);
        Assert.False(rig.View.vScrollingNeeded);
    }

    [Fact]
    public void A_horizontal_content_ignores_the_vertical_part_of_a_drag()
    {
        using var rig = new Rig(0, new Vector2(2000, 500));
        var start = rig.Position;
        rig.DragBy(new Vector2(-200, -150), release: false);
        Assert.Equal(start.Y, rig.Position.Y);
        Assert.Equal(start.X - 200, rig.Position.X, 2);
        Assert.True(rig.View.isHorizontal);
    }

    [Theory]
    [InlineData(1, 0f, -1f, +1)]   // wheel down: a vertical content moves up, showing what lies below
    [InlineData(1, 0f, 1f, -1)]
    [InlineData(0, 0f, -1f, -1)]   // wheel down: a horizontal content moves left, showing what lies to the right
    [InlineData(0, 0f, 1f, +1)]
    [InlineData(0, -1f, 0f, -1)]   // tilting the wheel right acts like wheel down
    [InlineData(1, -1f, 0f, +1)]
    public void Both_wheel_directions_scroll_either_kind_of_content(int axis, float x, float y, int expectedSign)
    {
        var size = axis == 1 ? new Vector2(500, 2000) : new Vector2(2000, 500);
        using var rig = new Rig(axis, size, ContentDrivenScrollRect.MovementType.Unrestricted);
        var before = rig.Position;
        rig.F.Wheel(Centre, new Vector2(x, y));
        var moved = rig.Position - before;
        float along = axis == 0 ? moved.X : moved.Y;
        Assert.Equal(expectedSign * 20f, along, 3);
        Assert.Equal(0f, axis == 0 ? moved.Y : moved.X);
        Assert.Equal(Vector2.Zero, rig.View.velocity);
    }

    [Fact]
    public void Setting_the_normalized_position_it_already_has_moves_nothing()
    {
        using var rig = new Rig(1, new Vector2(500, 1000));
        rig.View.verticalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, rig.View.verticalNormalizedPosition, 4);
        var local = rig.Content.RectTransform.LocalPosition;
        rig.View.verticalNormalizedPosition = rig.View.verticalNormalizedPosition;
        Assert.Equal(local, rig.Content.RectTransform.LocalPosition);
    }
}
