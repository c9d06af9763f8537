using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Clips the graphics below it (and their pointer hits) to its rectangle, drawn with a scissor.</summary>
public class RectMask2D : UIBehaviour
{
    /// <summary>Insets of the clip area from the rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The clip area in screen pixels.</summary>
    public Rect ScreenClipRect
    {
        get
        {
            var rt = RectTransform;
            if (rt is null) return default;
            var r = RectTransformUtility.ScreenRect(rt);
            var scale = rt.LossyScale;
            var p = Padding;
            return Rect.MinMax(r.XMin + p.X * scale.X, r.YMin + p.Y * scale.Y, r.XMax - p.Z * scale.X, r.YMax - p.W * scale.Y);
        }
    }

    /// <summary>True when <paramref name="screenPoint"/> is inside the clip area.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var r = ScreenClipRect;
        return screenPoint.X >= r.XMin && screenPoint.X <= r.XMax && screenPoint.Y >= r.YMin && screenPoint.Y <= r.YMax;
    }
}
