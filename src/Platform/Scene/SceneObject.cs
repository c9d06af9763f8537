namespace Platform.Scene;

/// <summary>
/// A node of a scene: a name, an active switch, a transform (always the first component) and
/// further components. New objects are placed in the scene currently being built or the active one.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Transform _transform;
    private GameScene? _scene;

    public SceneObject(string name = "New Object") : this(name, null) { }

    /// <summary>Creates an object whose transform is <paramref name="transform"/> (a rectangle transform for interface objects).</summary>
    public SceneObject(string name, Transform? transform) : base(name)
    {
        var engine = Engine.Require();
        _transform = transform ?? new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        _scene = engine.SceneForNewObjects;
        _scene.AddRoot(this);
        engine.OnObjectCreated(this);
    }

    public Transform Transform => _transform;

    public GameScene Scene => _scene!;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = _transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    internal List<Component> ComponentList => _components;

    /// <summary>Created inside a batch whose creation callbacks have not run yet.</summary>
    internal bool PendingAwake { get; set; }

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool parentActive = _transform.Parent is null || _transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive) Engine.Current?.OnHierarchyActiveChanged(this, value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent((Component)new T());

    /// <summary>Adds an already constructed component and returns it with its own type.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AddComponent((Component)component);

    /// <summary>Adds an already constructed component. A transform replaces the current one, keeping placement and hierarchy.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.HasOwner) throw new InvalidOperationException("The component already belongs to an object.");
        if (component is Transform t)
        {
            if (_transform.GetType() == t.GetType()) throw new InvalidOperationException($"'{Name}' already has a {t.GetType().Name}.");
            t.Attach(this);
            t.TakeOver(_transform);
            _transform.IsDestroyed = true;
            _components[0] = t;
            _transform = t;
            Engine.Require().OnComponentAdded(this, t);
            return t;
        }
        component.Attach(this);
        _components.Add(component);
        Engine.Require().OnComponentAdded(this, component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c is T match) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c is T match) results.Add(match);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its children (active ones unless <paramref name="includeInactive"/>).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject go, bool includeInactive) where T : class
    {
        var c = go.GetComponent<T>();
        if (c is not null) return c;
        var children = go._transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf)) continue;
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(SceneObject go, List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (!c.IsDestroyed && c is T match) results.Add(match);
        }
        var children = go._transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf)) continue;
            CollectInChildren(child, results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var go = t.SceneObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First active object with this name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name) => Engine.Require().FindByName(name);

    /// <summary>Builds a fresh copy of a template, named "Name(Clone)".</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
        => Engine.Require().Instantiate(template, parent, worldPositionStays);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Engine.Require().Instantiate(template, parent, false, position, rotation);
        return go;
    }

    // Root list maintenance (called by Transform when the parent changes).
    internal void RemoveFromRootList() => _scene?.RemoveRoot(this);
    internal void AddToRootList() => _scene?.AddRoot(this);

    internal int RootIndex() => _scene?.RootIndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => _scene?.SetRootIndex(this, index);

    internal void MoveToScene(GameScene scene)
    {
        if (ReferenceEquals(_scene, scene)) return;
        _scene = scene;
        var children = _transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MoveToScene(scene);
    }

    internal void MoveRootToScene(GameScene scene)
    {
        _scene?.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
    }

    internal void SetSceneSilently(GameScene scene) => _scene = scene;
}
