/*
 * Checks how a RectTransform derives its rectangle and position from anchors, pivot, offsets and
 * its parent's size. Rect is expressed relative to the element's own pivot, while LocalPosition is
 * where that pivot lies in the parent's space, so the tests check the two separately. Most cases
 * use a bare headless host and a parent of known size; the one on world corners and screen points
 * needs the fixture's overlay canvas. Values are read straight after a property is set, without
 * stepping a frame.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    // Parent is 400 x 200 with its pivot at the centre, so its rectangle spans (-200,-100)..(200,100).
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rect x, y, w, h and local position x, y
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50, 0, 0)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200, 0, 0)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, -190, -95, 380, 190, 0, 0)]
    [InlineData(0, 1, 0, 1, 0, 1, 10, -5, 80, 30, 0, -30, 80, 30, -190, 95)]
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 50, 40, -50, 0, 50, 40, 190, -90)]
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 20, 0, 40, -200, 0, 400, 40, 0, -80)]
    public void RectAndLocalPositionFollowAnchorsPivotAndOffsets(
        float aminX, float aminY, float amaxX, float amaxY, float pX, float pY, float apX, float apY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P", new RectTransform());
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(400, 200);
        var child = new SceneObject("C", new RectTransform());
        child.Transform.SetParent(prt, false);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(pX, pY);
        rt.AnchoredPosition = new Vector2(apX, apY);
        rt.SizeDelta = new Vector2(sdX, sdY);

        // Size is the anchor span plus SizeDelta: in the third row 400 - 20 = 380 and 200 - 10 =
        // 190. The origin follows from the pivot: in the fourth row a pivot of (0, 1) puts the 80
        // x 30 rectangle at (0, -30).
        Assert.Equal(new Platform.Rendering.Rect(rx, ry, rw, rh), rt.Rect);
        // The pivot lies at the anchor point plus AnchoredPosition. In the fourth row the anchor
        // is the parent's top left corner, (-200, 100), and adding (10, -5) gives (-190, 95).
        Assert.Equal(lx, rt.LocalPosition.X, 3);
        Assert.Equal(ly, rt.LocalPosition.Y, 3);
    }

    [Fact]
    public void OffsetsEdgeInsetsAndParentResizeKeepTheLayout()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P", new RectTransform());
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(400, 200);
        var child = new SceneObject("C", new RectTransform());
        child.Transform.SetParent(prt, false);
        var rt = (RectTransform)child.Transform;

        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With anchors on the parent's corners, the offsets are margins: the width is 400 - 10 -
        // 30 = 360 and the height 200 - 20 - 40 = 140.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(360, 140), rt.Rect.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);

        // Stretched child follows a parent resize, keeping its margins.
        int dims = 0;
        // The counter is attached after the offsets are set, so it sees only the parent resize
        // that follows, which must notify exactly once.
        child.AddComponent<DimensionCounter>().Changed = () => dims++;
        prt.SizeDelta = new Vector2(500, 300);
        Assert.Equal(new Vector2(460, 240), rt.Rect.Size);
        Assert.Equal(1, dims);

        // This moves both vertical anchors to the top edge. The parent is now 300 high, so its top
        // is at 150, and the pivot lies 15 of inset plus half the height of 50 below that.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 15, 50);
        Assert.Equal(new Vector2(1, 1), new Vector2(rt.AnchorMin.Y, rt.AnchorMax.Y));
        Assert.Equal(150 - 15 - 25, rt.LocalPosition.Y, 3);

        // The horizontal anchors still span the 500 wide parent, so a width of 100 has to be
        // reached through a negative SizeDelta.X of -400.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, rt.Rect.Width, 3);

        // Non-finite values are refused.
        rt.AnchoredPosition = new Vector2(float.NaN, 0);
        Assert.True(float.IsFinite(rt.AnchoredPosition.X));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionAndCornersAndScreenPointsAgree()
    {
        using var fx = new UiFixture();
        var a = fx.Element("A", null, new Vector2(-300, 0), new Vector2(200, 200));
        var b = fx.Element("B", null, new Vector2(300, 100), new Vector2(100, 50));
        // The position is taken before the move, as the reference for what SetParent must
        // preserve.
        var world = b.Position;
        b.SetParent(a, true);
        Assert.Equal(world.X, b.Position.X, 3);
        Assert.Equal(world.Y, b.Position.Y, 3);
        // The anchored position is recomputed for the new parent: B is at 300 and A at -300, so B
        // lies 600 to the right.
        Assert.Equal(600, b.AnchoredPosition.X, 3);

        // Overlay canvas: world space is screen pixels; B's centre is at 640 + 300, 360 + 100.
        var corners = new Vector3[4];
        b.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, half of the 100 x 50 size away
        // from the centre at (940, 460).
        Assert.Equal(new Vector3(890, 435, 0), corners[0]);
        Assert.Equal(new Vector3(990, 485, 0), corners[2]);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b, new Vector2(900, 440)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(b, new Vector2(880, 440)));
        // The point is B's centre, which is also its pivot, so the local result is zero.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(b, new Vector2(940, 460), out var local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainTransformAndKeepsTheHierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var go = new SceneObject("C");
        go.Transform.SetParent(parent.Transform, false);
        var child = new SceneObject("G");
        child.Transform.SetParent(go.Transform, false);

        // Adding this component swaps the object's transform, so the links in both directions, to
        // the parent and from the child, must be carried over to the new one.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, child.Transform.Parent);
    }

    /// <summary>
    /// Passes dimension notifications on to a delegate. Changed may be null, so a notification that
    /// arrives before the test assigns it is ignored and not counted.
    /// </summary>
    private sealed class DimensionCounter : Behaviour
    {
        public Action? Changed;
        protected internal override void OnRectTransformDimensionsChange() => Changed?.Invoke();
    }
}
