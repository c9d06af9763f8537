namespace Platform.Scene;

/// <summary>A part of a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    protected Component() : base(string.Empty) { }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool HasOwner => _sceneObject is not null;

    /// <summary>Set once the engine has called <see cref="OnCreate"/>.</summary>
    internal bool Created { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Called once, when the component first exists on an active object.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Called when the component is destroyed, if <see cref="OnCreate"/> ran.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>The object's transform parent changed (this object or an ancestor was moved).</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child was added to or removed from, or reordered under, this object's transform.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>Raised by the interface toolkit when a rectangle's size changes.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The object's (or an ancestor's) active state changed in the hierarchy.</summary>
    protected internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal override void DestroyInternal()
    {
        base.DestroyInternal();
    }
}
