/*
 * Each method hands Tween.To a getter and a setter that close over the component, so the
 * component's own property holds the animated value and its setter sees each step. Unless a
 * from-value is set, the getter is first read when the tween starts, not when it is made.
 * SetTarget then ties the tween to the component, which is what TweenSystem.Matches compares when
 * killing by target. A null component throws at the call instead of later inside a frame update.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tweening;

/// <summary>Tween shortcuts for interface elements; each tween is targeted at its component (dies with it, found by <c>Tween.Kill(component)</c>).</summary>
public static class UiTweenExtensions
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration).SetTarget(rect);
    }

    public static Tweener<Vector2> TweenAnchorMin(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.AnchorMin, v => rect.AnchorMin = v, endValue, duration).SetTarget(rect);
    }

    public static Tweener<Vector2> TweenAnchorMax(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.AnchorMax, v => rect.AnchorMax = v, endValue, duration).SetTarget(rect);
    }

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, endValue, duration).SetTarget(rect);
    }

    /// <summary>Fades the group's opacity.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        // CanvasGroup.Alpha clamps to 0..1, so an ease that overshoots to 1.1 shows as 1.
        return Tween.To(() => group.Alpha, v => group.Alpha = v, endValue, duration).SetTarget(group);
    }

    /// <summary>
    /// Writes all four channels, so alongside a TweenFade on the same graphic, whichever updates
    /// later in the frame decides the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);
    }

    /// <summary>Fades the alpha of the graphic's colour, leaving its hue alone.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        // Reads the colour again at each step and replaces only A, so red, green and blue changes
        // made while the fade runs are kept.
        return Tween.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, endValue, duration).SetTarget(graphic);
    }

    public static Tweener<float> TweenFillAmount(this Image image, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tween.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).SetTarget(image);
    }
}
