/*
 * Holds sizes set by hand and reports them through ILayoutElement, and can ask the parent group to
 * skip the object through IgnoreLayout. Setters, enabling, disabling and a change of parent all go
 * through SetDirty, which asks LayoutRebuilder for a new layout; the rebuild then reads the values
 * from the properties.
 */
namespace Platform.UI;

/// <summary>Overrides the sizes an object reports to layout groups; -1 leaves a value to the object's other elements.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// The default of 1 ranks these values above those of a LayoutGroup on the same object, whose
    /// priority is 0.
    /// </summary>
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { if (_ignoreLayout == value) return; _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set => SetValue(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => SetValue(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => SetValue(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => SetValue(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => SetValue(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => SetValue(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _priority; set { if (_priority == value) return; _priority = value; SetDirty(); } }

    /// <summary>
    /// Nothing to compute, as the reported values are stored directly.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    private void SetValue(ref float field, float value)
    {
        // NaN never equals itself, so without the finite test it would be stored and queue a
        // rebuild on each assignment.
        if (!float.IsFinite(value) || field == value) return;
        field = value;
        SetDirty();
    }

    protected internal override void OnEnabled() => SetDirty();
    protected internal override void OnDisabled() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        // Does not require the component to be enabled, so that OnDisabled can use it too.
        if (!IsAlive) return;
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

}
