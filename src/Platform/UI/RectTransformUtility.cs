using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Conversions between screen pixels (origin bottom-left, y up) and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in the rectangle's local
    /// space. False when the plane is edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>The world point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        ArgumentNullException.ThrowIfNull(rect);
        var m = rect.LocalToWorldMatrix;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        var origin = m.Translation;
        // Overlay canvases look straight down the z axis: the ray runs along +z through the pixel.
        var rayOrigin = new Vector3(screenPoint.X, screenPoint.Y, origin.Z - 1000f);
        var dir = Vector3.UnitZ;
        float denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - rayOrigin, normal) / denom;
        worldPoint = rayOrigin + dir * t;
        return true;
    }

    /// <summary>World point to screen pixels (overlay canvases: world space is screen space).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);

    /// <summary>True when <paramref name="screenPoint"/> lies inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (rect is null) return false;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The screen-space bounding rectangle of <paramref name="rect"/>'s corners.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Flips the layout axis of <paramref name="rect"/> (and optionally its children): pivot, anchors and position.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect is null) return;
        if (recursive)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
        var pivot = rect.Pivot;
        RectTransform.Set(ref pivot, axis, 1 - RectTransform.Get(pivot, axis));
        rect.Pivot = pivot;
        if (keepPositioning) return;
        var ap = rect.AnchoredPosition;
        RectTransform.Set(ref ap, axis, -RectTransform.Get(ap, axis));
        rect.AnchoredPosition = ap;
        var amin = rect.AnchorMin; var amax = rect.AnchorMax;
        float t = RectTransform.Get(amin, axis);
        RectTransform.Set(ref amin, axis, 1 - RectTransform.Get(amax, axis));
        RectTransform.Set(ref amax, axis, 1 - t);
        rect.AnchorMin = amin;
        rect.AnchorMax = amax;
    }
}
