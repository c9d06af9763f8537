/*
 * Checks canvas scaling, the layout components, rich text parsing and text layout against values
 * worked out by hand. Layout groups and the canvas scaler take effect when a frame is stepped, so
 * those tests set everything up, step the host once and then read the rectangles. The aspect
 * fitter and the text layout are read straight after a property is set, without a frame in
 * between. The fixture's screen starts at 1280 x 720.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public class LayoutAndTextTests
{
    [Fact]
    public void CanvasScalerFollowsTheScreenOnResize()
    {
        using var fx = new UiFixture();
        var scaler = fx.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        fx.Host.Step();
        // Here 1280 / 1920 and 720 / 1080 are both two thirds, so the match setting has no
        // influence yet.
        Assert.Equal(1280f / 1920f, fx.Canvas.ScaleFactor, 4);
        Assert.Equal(1920, fx.Root.Rect.Width, 2);

        // Now the two ratios differ, 1 for the width and 0.5 for the height, which brings the
        // match value of 0.5 into play.
        Platform.App.Screen.SetSize(1920, 540);
        fx.Host.Step();
        // log-average of 1 (width) and 0.5 (height)
        Assert.Equal(MathF.Sqrt(0.5f), fx.Canvas.ScaleFactor, 4);
        // The root is measured in canvas units, screen pixels divided by the scale, or about 2715;
        // its position stays in pixels, at the middle of the 1920 wide screen.
        Assert.Equal(1920 / MathF.Sqrt(0.5f), fx.Root.Rect.Width, 1);
        Assert.Equal(960, fx.Root.Position.X, 2);
    }

    [Fact]
    public void VerticalGroupAndContentSizeFitterSizeFromLayoutElements()
    {
        using var fx = new UiFixture();
        // The height of 10 is only a starting value, which the content size fitter replaces with
        // the preferred height of the group.
        var group = fx.Element("Group", null, Vector2.Zero, new Vector2(300, 10));
        var vlg = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 10;
        vlg.Padding = new RectOffset(5, 5, 20, 0);
        vlg.ChildForceExpandHeight = false;
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var heights = new[] { 50f, 30f, 20f };
        var items = new List<RectTransform>();
        foreach (var h in heights)
        {
            var item = fx.Element("Item", group, Vector2.Zero, new Vector2(10, 10));
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = h;
            items.Add(item);
        }
        fx.Host.Step();

        // Top padding, then the three items with a spacing of 10 between them, make 140.
        Assert.Equal(20 + 50 + 10 + 30 + 10 + 20, group.Rect.Height, 3);
        // The items were created 10 wide; the group widens them to its own 300 less 5 of padding
        // on each side.
        Assert.Equal(290, items[0].Rect.Width, 3);
        // Top of each child measured from the group's top edge.
        float top = group.Rect.YMax;
        // LocalPosition is the item's pivot, so adding Rect.YMax gives its top edge in the group's
        // space. The offsets build up as 20, then 20 + 50 + 10 = 80, then 80 + 30 + 10 = 120.
        Assert.Equal(top - 20, items[0].LocalPosition.Y + items[0].Rect.YMax, 3);
        Assert.Equal(top - 80, items[1].LocalPosition.Y + items[1].Rect.YMax, 3);
        Assert.Equal(top - 120, items[2].LocalPosition.Y + items[2].Rect.YMax, 3);
    }

    [Fact]
    public void GridPlacesCellsInRowsAndAspectFitterFitsTheParent()
    {
        using var fx = new UiFixture();
        // A width of 230 holds two cells of 100 with a gap of 10, but three would need 320, so the
        // third cell starts a new row.
        var grid = fx.Element("Grid", null, Vector2.Zero, new Vector2(230, 500));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 3; i++) cells.Add(fx.Element("Cell", grid, Vector2.Zero, Vector2.One));
        fx.Host.Step();
        Assert.Equal(new Vector2(100, 50), cells[2].Rect.Size);
        Assert.Equal(cells[0].LocalPosition.Y, cells[1].LocalPosition.Y, 3);
        // One column step is the cell width plus spacing, 100 + 10; one row step is 50 + 10,
        // downwards and therefore negative.
        Assert.Equal(110, cells[1].LocalPosition.X - cells[0].LocalPosition.X, 3);
        Assert.Equal(-60, cells[2].LocalPosition.Y - cells[0].LocalPosition.Y, 3);

        var parent = fx.Element("Parent", null, Vector2.Zero, new Vector2(800, 600));
        var child = fx.Element("Child", parent, Vector2.Zero, new Vector2(10, 10));
        var fit = child.SceneObject.AddComponent<AspectRatioFitter>();
        fit.AspectRatio = 1;
        fit.Mode = AspectRatioFitter.AspectMode.FitInParent;
        // With a ratio of 1 in an 800 x 600 parent, fitting inside takes the smaller side, and
        // enveloping takes the larger one.
        Assert.Equal(new Vector2(600, 600), child.Rect.Size);
        fit.Mode = AspectRatioFitter.AspectMode.EnvelopeParent;
        Assert.Equal(new Vector2(800, 800), child.Rect.Size);
    }

    [Fact]
    public void RichTextParsesNestedTagsAndKeepsBrokenMarkupAsText()
    {
        var runs = new List<RichTextRun>();
        // A new run starts wherever the style changes, so the plain spaces between tags become
        // runs of their own.
        RichText.Parse("3<sup>rd</sup> <b>big <i>win</i></b> <color=#ff0000>red</color>", runs);
        Assert.Equal(new[] { "3", "rd", " ", "big ", "win", " ", "red" }, runs.Select(r => r.Text));
        Assert.Equal(TextScript.Superscript, runs[1].Script);
        // "win" lies inside both tags, so the inner one must add to the outer style and not
        // replace it.
        Assert.True(runs[4].Bold && runs[4].Italic);
        Assert.Equal(Color.Red, runs[6].Color);

        // An unclosed tag styles the rest; a closing tag out of order and an unknown tag stay visible.
        Assert.Equal("a b</i> <wat>", RichText.Strip("a <b>b</i> <wat>"));
        // The tag name is known here but its value is not a number, so the whole tag is kept as
        // text.
        Assert.Equal("x<size=abc>y", RichText.Strip("x<size=abc>y"));
    }

    [Fact]
    public void TextWrapsTruncatesAndBestFitChoosesTheLargestSizeThatFits()
    {
        using var fx = new UiFixture();
        var rt = fx.Element("Label", null, Vector2.Zero, new Vector2(200, 100));
        var text = rt.SceneObject.AddComponent<Platform.UI.Text>();
        // The kerning checks below need the metrics of a real font, so a fallback is ruled out
        // first.
        Assert.False(text.Font.IsFallback);
        text.FontSize = 20;
        text.Value = "one two three four five six seven eight nine ten";
        var layout = text.GetLayout();
        Assert.True(layout.Lines.Count > 1);
        foreach (var line in layout.Lines) Assert.True(line.Width <= 200.01f);

        // Truncation drops lines that do not fit; overflow keeps them.
        rt.SizeDelta = new Vector2(200, 30);
        // A height of 30 has room for one line at size 20, and this is checked before the overflow
        // mode is changed.
        Assert.Single(text.GetLayout().Lines);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.True(text.GetLayout().Lines.Count > 1);

        // Best fit: the largest whole size that fits, reported in pixels.
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        rt.SizeDelta = new Vector2(400, 60);
        text.Value = "Fit me";
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        // The upper limit is far above what 60 units of height can hold, so it is the box that
        // decides the size and not the limit.
        text.ResizeTextMaxSize = 300;
        int size = text.FontSizeUsedForBestFit;
        Assert.InRange(size, 30, 60);
        var l = text.GetLayout();
        Assert.True(l.TotalHeight <= 60.01f && l.Width <= 400.01f);
        Assert.Equal(size, (int)MathF.Round(l.FontSize));

        // Kerning pulls "AV" together: narrower than its two advances, and the layout places V accordingly.
        text.Value = "AV";
        var av = text.GetLayout();
        var face = text.Font.Regular;
        // Advances are in font units, so they are multiplied by the font size and divided by the
        // units per em to compare with the layout.
        float plain = (face.Advance('A') + face.Advance('V')) * av.FontSize / face.UnitsPerEm;
        Assert.True(face.Kerning('A', 'V') < 0);
        Assert.True(av.Width < plain - 0.5f);
        // The total width is the offset of V plus the advance of V. Taking that advance away must
        // leave the distance between the two glyphs, with the kerning already included.
        Assert.Equal(av.Width - av.Glyphs[1].Advance, av.Glyphs[1].Position.X - av.Glyphs[0].Position.X, 3);

        // Superscript glyphs are smaller and raised.
        text.ResizeTextForBestFit = false;
        text.Value = "3<sup>rd</sup>";
        var glyphs = text.GetLayout().Glyphs;
        Assert.True(glyphs[1].Size < glyphs[0].Size);
        Assert.True(glyphs[1].Position.Y > glyphs[0].Position.Y);
    }
}
