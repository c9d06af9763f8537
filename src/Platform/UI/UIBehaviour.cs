using Platform.Scene;

namespace Platform.UI;

/// <summary>Base of the interface behaviours: an activity test and the rectangle's own transform.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rectTransform;

    /// <summary>The element's rectangle; null when the object has a plain transform.</summary>
    public RectTransform? RectTransform
    {
        get
        {
            if (_rectTransform is null || !ReferenceEquals(_rectTransform, Transform)) _rectTransform = Transform as RectTransform;
            return _rectTransform;
        }
    }

    /// <summary>
    /// Called on the interface behaviours of an animator's object each time the animator has written the
    /// animated properties, so an element can bring its own state in line with what was written.
    /// </summary>
    public virtual void OnDidApplyAnimationProperties() { }

    /// <summary>True while enabled on an active object.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>Nearest canvas above (or on) this element.</summary>
    protected Canvas? FindCanvas() => GetComponentInParent<Canvas>();

    /// <summary>The rectangle, or a clear error when the element was given a plain transform.</summary>
    protected RectTransform RequireRect()
        => RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform (new SceneObject(name, new RectTransform())).");
}
