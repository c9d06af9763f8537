namespace Platform.Scene;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so the
/// usual "is it missing?" test (<c>x == null</c>) honours destruction as well as absence.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public HideFlags HideFlags { get; set; }

    /// <summary>False once the engine has destroyed the object.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>True when the reference is null or the object behind it has been destroyed.</summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return IsDestroyed;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Meant for tests and tools; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Require().DestroyNow(obj);
    }

    /// <summary>Keeps a hierarchy root alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        Engine.Require().MakePersistent(go.Transform.Root.SceneObject);
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => Engine.Require().FindFirst<T>(includeInactive);

    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class
        => Engine.Require().FindAll(results, includeInactive);

    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Engine.Require().FindAll(list, includeInactive);
        return list.ToArray();
    }

    internal virtual void DestroyInternal() => IsDestroyed = true;
}
