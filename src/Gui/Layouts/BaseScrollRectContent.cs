using System.Numerics;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Layouts;

/// <summary>
/// A content that a <see cref="ContentDrivenScrollRect"/> scrolls. The scroll view never moves the content
/// itself: it asks the content to go to a coordinate on its axis and tells it when a drag has ended, and the
/// content decides where it actually goes. It takes part in layout as a group of its children.
/// </summary>
public abstract class BaseScrollRectContent : UIBehaviour, ILayoutGroup
{
    private RectTransform? _rectTransform;

    /// <summary>0 for horizontal, 1 for vertical; the scroll view treats any non-zero value as vertical.</summary>
    public abstract int LayoutAxis { get; }

    /// <summary>The content's anchored position.</summary>
    public Vector2 AnchoredPosition => RectTransform.AnchoredPosition;

    /// <summary>The content's rectangle, taken from its own object at first use.</summary>
    public new RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || !_rectTransform.IsAlive) _rectTransform = RequireRect();
            return _rectTransform;
        }
        set => _rectTransform = value;
    }

    /// <summary>Moves the content to <paramref name="position"/> on its axis.</summary>
    public abstract void UpdateAnchorPosition(float position);

    /// <summary>Called by the scroll view when a drag has ended.</summary>
    public abstract void UpdateAfterDrag();

    /// <summary>
    /// Called by the scroll view after a wheel scroll moved the content by <paramref name="delta"/> on its
    /// axis. The base does nothing.
    /// </summary>
    public virtual void UpdateAfterScroll(float delta) { }

    public virtual void SetLayoutHorizontal() { }

    public virtual void SetLayoutVertical() { }

    public virtual void CalculateLayoutInputVertical() { }
}
