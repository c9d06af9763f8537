/*
 * Turns a wanted size into offset changes: SetWidth and SetHeight pair the new dimension with the
 * current other one and leave the writing to SetSize.
 */
using System.Numerics;
using Platform.UI;

namespace Tarvello.Common.ExtensionMethods.Runtime;

/// <summary>Resizing an interface rectangle about its pivot, keeping its anchors.</summary>
public static class RectTransformExtension
{
    public static void SetSize(this RectTransform rectTransform, Vector2 newSize)
    {
        Vector2 pivot = rectTransform.Pivot;
        Vector2 delta = newSize - rectTransform.Rect.Size;
        // The pivot splits the growth: 100 wider at pivot X 0.25 moves OffsetMin.X by -25 and
        // OffsetMax.X by +75.
        rectTransform.OffsetMin -= new Vector2(delta.X * pivot.X, delta.Y * pivot.Y);
        rectTransform.OffsetMax += new Vector2(delta.X * (1f - pivot.X), delta.Y * (1f - pivot.Y));
    }

    public static void SetWidth(this RectTransform rectTransform, float newWidth)
        => rectTransform.SetSize(new Vector2(newWidth, rectTransform.Rect.Size.Y));

    public static void SetHeight(this RectTransform rectTransform, float newHeight)
        => rectTransform.SetSize(new Vector2(rectTransform.Rect.Size.X, newHeight));
}
