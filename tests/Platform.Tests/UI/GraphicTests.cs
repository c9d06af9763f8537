/*
 * Checks the meshes that images generate, along with press forwarding and alpha fades. The mesh
 * tests set up an image, call GetMesh and examine vertex positions, which are local to the element
 * and centred on its pivot, so a 200 x 200 element spans -100 to 100. Covered area is measured by
 * summing triangles, which leaves the tests independent of how a shape is split up. The fade test
 * changes the static time scale and must put it back.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Platform.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Adds up the triangle areas of a mesh, each as half the absolute cross product of two edges.
    /// For (0,0), (200,0), (200,200) that is |200 * 200 - 200 * 0| / 2 = 20000. The absolute value
    /// makes winding order irrelevant. Overlapping triangles are counted twice, so an overlap shows
    /// up as too much area. A mesh without indices gives 0.
    /// </summary>
    private static float Area(VertexHelper vh)
    {
        float area = 0;
        var v = vh.Vertices;
        var idx = vh.Indices;
        // Every three indices form one triangle; the bound stops before an incomplete group at the
        // end.
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0.3f, 0.3f)]
    [InlineData(Image.FillMethodKind.Vertical, 0.8f, 0.8f)]
    // Radial sweeps through a square: each eighth of a turn covers an eighth of the area.
    [InlineData(Image.FillMethodKind.Radial360, 0.125f, 0.125f)]
    [InlineData(Image.FillMethodKind.Radial360, 0.625f, 0.625f)]
    [InlineData(Image.FillMethodKind.Radial360, 1f, 1f)]
    [InlineData(Image.FillMethodKind.Radial360, 0f, 0f)]
    public void FilledImagesCoverTheirFractionOfTheRectangle(Image.FillMethodKind method, float fill, float areaFraction)
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Fill", null, Vector2.Zero, new Vector2(200, 200));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = fill;
        // The full area is 40000, so a fill of 0.3 must give 12000 and an eighth of a turn 5000.
        // The comparison is to whole units, which absorbs rounding in the radial edge points.
        Assert.Equal(areaFraction * 200 * 200, Area(image.GetMesh()), 0);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Fill", null, Vector2.Zero, new Vector2(200, 200));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Radial360;
        image.FillOrigin = (int)Image.Origin360.Bottom;
        image.FillAmount = 0.25f;
        // From the bottom, clockwise: the quarter covers the lower-left quadrant only.
        var vertices = image.GetMesh().Vertices;
        // The loop below would pass on an empty mesh, so that case is ruled out first.
        Assert.NotEmpty(vertices);
        foreach (var v in vertices)
            Assert.True(v.Position.X <= 0.01f && v.Position.Y <= 0.01f, $"vertex {v.Position} outside the lower-left quadrant");
        // ...and the whole of it: from the centre out to the bottom-left corner.
        Assert.Contains(vertices, v => Vector2.Distance(new Vector2(v.Position.X, v.Position.Y), new Vector2(-100, -100)) < 0.01f);
        Assert.Contains(vertices, v => Vector2.Distance(new Vector2(v.Position.X, v.Position.Y), Vector2.Zero) < 0.01f);
        // With the bounds checked above, these minimums show that the shape reaches the left and
        // bottom edges without going past them.
        Assert.Equal(-100f, vertices.Min(v => v.Position.X), 2);
        Assert.Equal(-100f, vertices.Min(v => v.Position.Y), 2);
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndPreserveAspectLetterboxes()
    {
        using var fx = new UiFixture();
        var tex = new Texture2D(40, 20);
        var rt = fx.Element("Sliced", null, Vector2.Zero, new Vector2(300, 100));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Texture = tex;
        image.Type = Image.ImageType.Sliced;
        // The borders keep their size in the mesh while the middle stretches: 10 units at each
        // side of a 300 wide element put the inner columns at -140 and 140.
        image.Border = new Vector4(10, 5, 10, 5);
        var xs = image.GetMesh().Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -150f, -140f, 140f, 150f }, xs);

        image.Type = Image.ImageType.Simple;
        // The texture is 40 x 20, a ratio of 2 to 1. In a 300 x 100 element the height is the
        // limit, so the image becomes 200 x 100 and is centred, from -100 to 100 across.
        image.PreserveAspect = true;
        var ys = image.GetMesh().Vertices.Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        var xs2 = image.GetMesh().Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, 50f }, ys);
        Assert.Equal(new[] { -100f, 100f }, xs2);
    }

    [Fact]
    public void EventTriggerForwardsPressAndReleaseForTouchButtons()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Left", null, Vector2.Zero, new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>();
        var trigger = rt.SceneObject.AddComponent<EventTrigger>();
        bool held = false;
        // The flag follows the two events as a held touch button would, so it shows whether a
        // press is ever left without its release.
        trigger.AddListener(EventTriggerType.PointerDown, _ => held = true);
        trigger.AddListener(EventTriggerType.PointerUp, _ => held = false);

        fx.Pointer(new Vector2(640, 360), true);
        Assert.True(held);
        fx.Pointer(new Vector2(900, 600), true);  // sliding off keeps the press until release
        Assert.True(held);
        // The release happens far outside the element, yet it goes to the object that was pressed;
        // otherwise held would stay true.
        fx.Pointer(new Vector2(900, 600), false);
        Assert.False(held);
    }

    [Fact]
    public void CrossFadesRunOnRealTimeWhenAsked()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("G", null, Vector2.Zero, new Vector2(10, 10));
        var image = rt.SceneObject.AddComponent<Image>();
        // The time scale is shared by all code in the process, so it is restored in the finally
        // block even if an assertion fails.
        Platform.Loop.Time.TimeScale = 0;
        try
        {
            image.CrossFadeAlpha(0f, 0.1f, ignoreTimeScale: true);
            // Three frames fall short of the 0.1 s fade, so alpha is caught partway; the ten after
            // them take it to its end, where it is exactly 0.
            fx.Host.StepFrames(3);
            Assert.InRange(image.GetAlpha(), 0.01f, 0.99f);
            fx.Host.StepFrames(10);
            Assert.Equal(0f, image.GetAlpha());
            // This fade uses scaled time, which stands still at a scale of zero, so alpha must
            // stay at 0 however many frames run.
            image.CrossFadeAlpha(1f, 0.1f, ignoreTimeScale: false);
            fx.Host.StepFrames(10);
            Assert.Equal(0f, image.GetAlpha());
        }
        finally
        {
            Platform.Loop.Time.TimeScale = 1;
        }
    }
}
