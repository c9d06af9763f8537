using System.Numerics;
using Platform.UI;
using Tarvello.Gui.Runtime.Enums;
using Tarvello.Gui.Runtime.Layouts;
using Constraint = Tarvello.Gui.Runtime.Layouts.ConstrainedAspectRatioFitter.ConstraintAxis;
using Mode = Tarvello.Gui.Runtime.Layouts.ConstrainedAspectRatioFitter.AspectMode;

namespace Gui.Tests.Layouts;

public class LayoutFitterTests
{
    [Theory]
    [InlineData(Mode.WidthControlsHeight, 2f, Constraint.Horizontal, 0.5f, 500f, 100f, 400f, 200f)]
    [InlineData(Mode.WidthControlsHeight, 2f, Constraint.Horizontal, 0.5f, 300f, 100f, 300f, 150f)]
    [InlineData(Mode.HeightControlsWidth, 0.5f, Constraint.Vertical, 1f, 100f, 700f, 300f, 600f)]
    [InlineData(Mode.FitInParent, 1f, Constraint.None, 1f, 50f, 50f, 600f, 600f)]
    [InlineData(Mode.EnvelopeParent, 1f, Constraint.None, 1f, 50f, 50f, 800f, 800f)]
    public void The_constrained_fitter_keeps_the_ratio_within_its_share_of_the_parent(
        Mode mode, float ratio, Constraint axis, float share, float width, float height, float expectedWidth, float expectedHeight)
    {
        using var f = new UiFixture();
        var parent = f.Element("Parent", null, Vector2.Zero, new Vector2(800, 600));
        var rt = f.Element("Fitted", parent, Vector2.Zero, new Vector2(width, height));
        var fitter = rt.SceneObject.AddComponent<ConstrainedAspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.constraintAxis = axis;
        fitter.ConstraintValue = share;
        fitter.aspectMode = mode;
        Assert.Equal(expectedWidth, rt.Rect.Width, 3);
        Assert.Equal(expectedHeight, rt.Rect.Height, 3);
        if (mode is Mode.FitInParent or Mode.EnvelopeParent)
        {
            Assert.Equal(Vector2.Zero, rt.AnchorMin);
            Assert.Equal(Vector2.One, rt.AnchorMax);
            Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        }
    }

    [Fact]
    public void The_controlling_side_only_shrinks_to_its_limit_and_keeps_its_size_when_the_parent_grows()
    {
        using var f = new UiFixture();
        var parent = f.Element("Parent", null, Vector2.Zero, new Vector2(800, 600));
        var rt = f.Element("Fitted", parent, Vector2.Zero, new Vector2(500, 100));
        var fitter = rt.SceneObject.AddComponent<ConstrainedAspectRatioFitter>();
        fitter.aspectRatio = 2;
        fitter.constraintAxis = Constraint.Horizontal;
        fitter.ConstraintValue = 0.5f;
        fitter.aspectMode = Mode.WidthControlsHeight;
        Assert.Equal(400f, rt.Rect.Width, 3);
        parent.SizeDelta = new Vector2(1200, 600);
        fitter.SetDirty();
        Assert.Equal(400f, rt.Rect.Width, 3);
        Assert.Equal(200f, rt.Rect.Height, 3);
    }

    [Fact]
    public void Anchoring_to_siblings_starts_the_edges_where_the_siblings_end_clamped_to_the_parent()
    {
        using var f = new UiFixture();
        var parent = f.Element("Parent", null, Vector2.Zero, new Vector2(200, 100));
        var left = f.Element("Left", parent, Vector2.Zero, Vector2.Zero);
        left.AnchorMin = new Vector2(0, 0);
        left.AnchorMax = new Vector2(0.3f, 1);
        left.OffsetMax = new Vector2(20, 0);   // its right edge 20 units right of its anchor
        var below = f.Element("Below", parent, Vector2.Zero, Vector2.Zero);
        below.AnchorMin = new Vector2(0, 0);
        below.AnchorMax = new Vector2(1, 0.9f);
        below.OffsetMax = new Vector2(0, 30);  // reaches past the parent's top
        var rt = f.Element("Anchored", parent, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.9f, 0.8f);
        var anchoring = rt.SceneObject.AddComponent<AnchorToSiblings>();
        anchoring.LeftSibling = left;
        anchoring.BottomSibling = below;
        anchoring.SetDirty();
        Assert.Equal(0.4f, rt.AnchorMin.X, 5);
        Assert.Equal(1f, rt.AnchorMin.Y, 5);    // 0.9 + 30 / 100, clamped
        Assert.Equal(new Vector2(0.9f, 0.8f), rt.AnchorMax);
    }

    [Fact]
    public void The_scroll_view_adjuster_fits_the_content_to_its_row_of_children_once()
    {
        using var f = new UiFixture();
        var viewport = f.Element("Viewport", null, Vector2.Zero, new Vector2(300, 100));
        Platform.Scene.Engine.Current!.Batch(() =>
        {
            var content = f.Element("Content", viewport, Vector2.Zero, Vector2.Zero);
            content.Stretch();
            for (int i = 0; i < 4; i++) f.Element("Child " + i, content, Vector2.Zero, new Vector2(100, 80));
            var adjust = content.SceneObject.AddComponent<AdjustScrollView>();
            adjust.Padding = 10;
            adjust.Spacing = 5;
            adjust.Parent = viewport;
            adjust.ContentContainer = content;
        });
        var c = (RectTransform)viewport.GetChild(0);
        Assert.Equal(135f, c.SizeDelta.X, 3);
        Assert.Equal(435f, c.Rect.Width, 3);
    }

    [Theory]
    [InlineData(LayoutDirection.Positive, 0, 0)]
    [InlineData(LayoutDirection.Negative, 0, 0)]
    [InlineData(LayoutDirection.Positive, 5, 7)]   // paddings at the kept and at the far edge
    [InlineData(LayoutDirection.Negative, 5, 7)]
    public void The_extendable_group_stacks_its_children_and_grows_to_their_extent(LayoutDirection direction, int keptPadding, int farPadding)
    {
        using var f = new UiFixture();
        var group = f.Element("Group", null, Vector2.Zero, new Vector2(200, 40));
        float top = group.Rect.YMax + group.LocalPosition.Y;
        float bottom = group.Rect.YMin + group.LocalPosition.Y;
        var heights = new[] { 50f, 30f, 20f };
        var children = new RectTransform[3];
        bool positive = direction == LayoutDirection.Positive;
        for (int i = 0; i < 3; i++)
        {
            children[i] = f.Element("Child " + i, group, Vector2.Zero, new Vector2(200, heights[i]));
            // Pinned by the edge the group keeps.
            float edge = positive ? 1 : 0;
            children[i].AnchorMin = children[i].AnchorMax = new Vector2(0.5f, edge);
            children[i].Pivot = new Vector2(0.5f, edge);
        }
        var layout = group.SceneObject.AddComponent<ExtendableVerticalOrHorizontalLayoutGroup>();
        layout.LayoutAxis = LayoutAxis.Vertical;
        layout.LayoutDirection = direction;
        layout.Padding = positive ? new RectOffset(0, 0, keptPadding, farPadding) : new RectOffset(0, 0, farPadding, keptPadding);
        f.Host.Step();

        Assert.Equal(100f + keptPadding + farPadding, group.Rect.Height, 3);
        float sign = positive ? -1 : 1;
        float[] expected = { keptPadding * sign, (keptPadding + 50f) * sign, (keptPadding + 80f) * sign };
        Assert.Equal(expected, children.Select(c => c.AnchoredPosition.Y).ToArray());
        float kept = positive ? top : bottom;
        Assert.Equal(kept, positive ? group.Rect.YMax + group.LocalPosition.Y : group.Rect.YMin + group.LocalPosition.Y, 3);
        // Each child still sits where the stacking put it, measured from the kept edge, inside the group.
        for (int i = 0; i < 3; i++)
            Assert.Equal(kept + expected[i], children[i].Position.Y - 360, 3);
        f.Host.StepFrames(3);
        Assert.Equal(100f + keptPadding + farPadding, group.Rect.Height, 3);
    }

    [Theory]
    [InlineData(LayoutDirection.Positive, 5, 7)]
    [InlineData(LayoutDirection.Negative, 5, 7)]
    [InlineData(LayoutDirection.Positive, 0, 9)]
    [InlineData(LayoutDirection.Negative, 9, 0)]
    public void Along_the_horizontal_axis_the_group_keeps_the_right_edge_when_positive_and_the_left_when_negative(
        LayoutDirection direction, int keptPadding, int farPadding)
    {
        using var f = new UiFixture();
        var group = f.Element("Group", null, Vector2.Zero, new Vector2(40, 200));
        float right = group.Rect.XMax + group.LocalPosition.X;
        float left = group.Rect.XMin + group.LocalPosition.X;
        var widths = new[] { 50f, 30f, 20f };
        var children = new RectTransform[3];
        bool positive = direction == LayoutDirection.Positive;
        for (int i = 0; i < 3; i++)
        {
            children[i] = f.Element("Child " + i, group, Vector2.Zero, new Vector2(widths[i], 200));
            float edge = positive ? 1 : 0;
            children[i].AnchorMin = children[i].AnchorMax = new Vector2(edge, 0.5f);
            children[i].Pivot = new Vector2(edge, 0.5f);
        }
        var layout = group.SceneObject.AddComponent<ExtendableVerticalOrHorizontalLayoutGroup>();
        layout.LayoutAxis = LayoutAxis.Horizontal;
        layout.LayoutDirection = direction;
        // Top and bottom paddings (11, 13) play no part along this axis.
        layout.Padding = positive ? new RectOffset(farPadding, keptPadding, 11, 13) : new RectOffset(keptPadding, farPadding, 11, 13);
        f.Host.Step();

        Assert.Equal(100f + keptPadding + farPadding, group.Rect.Width, 3);
        Assert.Equal(200f, group.Rect.Height, 3);
        float sign = positive ? -1 : 1;
        float[] expected = { keptPadding * sign, (keptPadding + 50f) * sign, (keptPadding + 80f) * sign };
        Assert.Equal(expected, children.Select(c => c.AnchoredPosition.X).ToArray());
        float kept = positive ? right : left;
        Assert.Equal(kept, positive ? group.Rect.XMax + group.LocalPosition.X : group.Rect.XMin + group.LocalPosition.X, 3);
        for (int i = 0; i < 3; i++)
            Assert.Equal(kept + expected[i], children[i].Position.X - 640, 3);
    }
}
