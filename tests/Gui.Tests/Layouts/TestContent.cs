using Platform.UI;
using Tarvello.Gui.Runtime.Layouts;

namespace Gui.Tests.Layouts;

/// <summary>A content that goes wherever the scroll view asks and counts the drag ends.</summary>
internal sealed class TestContent : BaseScrollRectContent
{
    public int Axis;
    public int DragEnds;

    public override int LayoutAxis => Axis;

    public override void UpdateAnchorPosition(float position)
    {
        var ap = AnchoredPosition;
        if (Axis == 0) ap.X = position; else ap.Y = position;
        RectTransform.AnchoredPosition = ap;
    }

    public override void UpdateAfterDrag() => DragEnds++;
}
