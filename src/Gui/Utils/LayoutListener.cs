using Platform.UI;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// Carries two layout events for callbacks to be attached: <see cref="OnDimensionsChanged"/> is raised when
/// its rectangle changes size, <see cref="OnChildHierarchyChanged"/> when a child is added, removed or
/// reordered. Both pass the rectangle.
/// </summary>
public class LayoutListener : UIBehaviour
{
    private RectTransform? _rectTransform;
    private readonly LayoutEvent _onDimensionsChanged = new();
    private readonly LayoutEvent _onChildHierarchyChanged = new();

    public LayoutEvent OnDimensionsChanged => _onDimensionsChanged;

    public LayoutEvent OnChildHierarchyChanged => _onChildHierarchyChanged;

    private RectTransform? Rect => _rectTransform ??= RectTransform;

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive() && Rect is { } rt) _onDimensionsChanged.Invoke(rt);
    }

    protected override void OnTransformChildrenChanged()
    {
        if (IsActive() && Rect is { } rt) _onChildHierarchyChanged.Invoke(rt);
    }
}
