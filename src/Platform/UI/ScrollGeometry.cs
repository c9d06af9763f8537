using System.Numerics;

namespace Platform.UI;

/// <summary>Geometry every scroll view shares: where its view and content lie in the view's frame, and the elastic pull.</summary>
public static class ScrollGeometry
{
    /// <summary>How far an elastic edge lets the content be pulled for a pull of <paramref name="overStretching"/>; never reaches <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// The view's box and the content's box, both in the view's frame. A content smaller than the view on
    /// an axis counts as filling it there, placed by its pivot, so it neither scrolls nor springs on that
    /// axis. <paramref name="corners"/> is scratch room for four corners (no allocation).
    /// </summary>
    public static void Measure(RectTransform view, RectTransform? content, Vector3[] corners, out Bounds viewBounds, out Bounds contentBounds)
    {
        var rect = view.Rect;
        viewBounds = new Bounds(new Vector3(rect.Center, 0), new Vector3(rect.Size, 0));
        contentBounds = default;
        if (content is null || !content.IsAlive) return;
        content.GetWorldCorners(corners);
        var toLocal = view.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        var centre = min + size * 0.5f;
        var pivot = content.Pivot;
        var excess = viewBounds.Size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Size.Y;
        }
        contentBounds = new Bounds(centre, size);
    }
}
