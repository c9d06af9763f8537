/*
 * Turns animation curves into objects that write values onto live components. Curves arrive by two
 * routes: typed ones carry their own delegates, while named ones are resolved by reflection in
 * NamedBinder. Both end as a BoundFloat or BoundVector, so lookups happen once at bind time and
 * Apply only evaluates and writes. A binding holds on to the component it found, so a component
 * added or swapped in later needs a new bind. A target that can't be found yields no binding
 * instead of an exception.
 */
using System.Numerics;
using System.Reflection;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>Reads and writes the channels of a vector-like value without boxing.</summary>
internal abstract class Channels<T>
{
    public abstract int Count { get; }
    /// <summary>
    /// Returns the value with one channel replaced and the rest kept. Implementations treat an
    /// index past their last channel as the last one, so a curve array must not be longer than the
    /// value has channels, or the extra entries overwrite that channel.
    /// </summary>
    public abstract T With(T value, int channel, float x);
}

internal sealed class Vector2Channels : Channels<Vector2>
{
    public static readonly Vector2Channels Instance = new();
    public override int Count => 2;
    public override Vector2 With(Vector2 v, int c, float x) { if (c == 0) v.X = x; else v.Y = x; return v; }
}

internal sealed class Vector3Channels : Channels<Vector3>
{
    public static readonly Vector3Channels Instance = new();
    public override int Count => 3;
    public override Vector3 With(Vector3 v, int c, float x)
    {
        switch (c) { case 0: v.X = x; break; case 1: v.Y = x; break; default: v.Z = x; break; }
        return v;
    }
}

internal sealed class ColorChannels : Channels<Color>
{
    public static readonly ColorChannels Instance = new();
    public override int Count => 4;
    public override Color With(Color v, int c, float x) => c switch
    {
        0 => v with { R = x },
        1 => v with { G = x },
        2 => v with { B = x },
        _ => v with { A = x },
    };
}

/// <summary>A curve bound to one live component; applying it evaluates and writes, allocation-free.</summary>
internal abstract class BoundCurve
{
    protected BoundCurve(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>
    /// A binding can outlive its component, so the owner is checked on each call and a dead one is
    /// skipped before any delegate touches it.
    /// </summary>
    public void Apply(float time)
    {
        if (!Owner.IsAlive) return;
        Write(time);
    }

    protected abstract void Write(float time);
}

internal sealed class BoundFloat : BoundCurve
{
    private readonly Action<float> _set;
    private readonly AnimationCurve _curve;

    public BoundFloat(Component owner, Action<float> set, AnimationCurve curve) : base(owner)
    {
        _set = set;
        _curve = curve;
    }

    protected override void Write(float time) => _set(_curve.Evaluate(time));
}

internal sealed class BoundVector<T> : BoundCurve
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    /// <summary>
    /// The position in the array is the channel number; a null entry means that channel is not
    /// animated.
    /// </summary>
    private readonly AnimationCurve?[] _curves;
    private readonly Channels<T> _channels;

    public BoundVector(Component owner, Func<T> get, Action<T> set, AnimationCurve?[] curves, Channels<T> channels) : base(owner)
    {
        _get = get;
        _set = set;
        _curves = curves;
        _channels = channels;
    }

    protected override void Write(float time)
    {
        // Starting from the current value keeps the channels that have no curve. With curves
        // [null, c, null], a value of (1, 2, 3) and c giving 5, the write is (1, 5, 3). All
        // channels go out in one set, so the property setter runs once per Apply.
        T v = _get();
        for (int i = 0; i < _curves.Length; i++)
        {
            var c = _curves[i];
            if (c is not null) v = _channels.With(v, i, c.Evaluate(time));
        }
        _set(v);
    }
}

/// <summary>A curve given with typed delegates; binds by finding the component type at the path.</summary>
internal abstract class TypedCurve
{
    protected TypedCurve(string path) => Path = path;

    public string Path { get; }

    public abstract float EndTime { get; }

    /// <summary>
    /// Returns null when the path or the component is missing and logs nothing, so the caller has
    /// to handle that case.
    /// </summary>
    public abstract BoundCurve? Bind(SceneObject root);

    /// <summary>
    /// An empty path means the root itself; any other path is looked up from the root's transform.
    /// </summary>
    protected static SceneObject? Resolve(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        return root.Transform.Find(path)?.SceneObject;
    }
}

internal sealed class TypedFloatCurve<TComponent> : TypedCurve where TComponent : Component
{
    private readonly Action<TComponent, float> _setter;
    private readonly AnimationCurve _curve;

    public TypedFloatCurve(string path, Action<TComponent, float> setter, AnimationCurve curve) : base(path)
    {
        _setter = setter;
        _curve = curve;
    }

    public override float EndTime => _curve.EndTime;

    public override BoundCurve? Bind(SceneObject root)
    {
        var target = Resolve(root, Path)?.GetComponent<TComponent>();
        if (target is null) return null;
        // The local copy lets the lambda capture just the delegate and the target instead of this
        // curve object.
        var setter = _setter;
        return new BoundFloat(target, v => setter(target, v), _curve);
    }
}

internal sealed class TypedVectorCurve<TComponent, T> : TypedCurve where TComponent : Component
{
    private readonly Func<TComponent, T> _getter;
    private readonly Action<TComponent, T> _setter;
    private readonly AnimationCurve?[] _curves;
    private readonly Channels<T> _channels;

    public TypedVectorCurve(string path, Func<TComponent, T> getter, Action<TComponent, T> setter, AnimationCurve?[] curves, Channels<T> channels) : base(path)
    {
        _getter = getter;
        _setter = setter;
        _curves = curves;
        _channels = channels;
    }

    public override float EndTime
    {
        get
        {
            // The longest channel decides: ends of 0.5 and 2 give 2. With no curves at all the
            // result is 0.
            float end = 0f;
            foreach (var c in _curves) if (c is not null) end = MathF.Max(end, c.EndTime);
            return end;
        }
    }

    public override BoundCurve? Bind(SceneObject root)
    {
        var target = Resolve(root, Path)?.GetComponent<TComponent>();
        if (target is null) return null;
        var getter = _getter;
        var setter = _setter;
        return new BoundVector<T>(target, () => getter(target), v => setter(target, v), _curves, _channels);
    }
}

/// <summary>Resolves by-name curves with reflection, once, into typed delegates.</summary>
internal static class NamedBinder
{
    /// <summary>
    /// Appends to the list without clearing it, with at most one binding per group of curves that
    /// share path, component type and property. For position x, scale, position y, the first pass
    /// takes entries 0 and 2 together, the second takes scale, and entry 2 is then skipped as
    /// handled.
    /// </summary>
    public static void Bind(SceneObject root, IReadOnlyList<NamedCurve> curves, List<BoundCurve> into, EngineObject context)
    {
        // Group channel curves of the same property so one binding writes the whole value.
        var handled = new bool[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            if (handled[i]) continue;
            var head = curves[i];
            // Four slots fit the widest supported value, Color, so a channel number must be below
            // 4.
            var group = new AnimationCurve?[4];
            int wholeIndex = -1;
            for (int j = i; j < curves.Count; j++)
            {
                var c = curves[j];
                if (handled[j] || c.Path != head.Path || c.ComponentType != head.ComponentType || c.Property != head.Property) continue;
                handled[j] = true;
                // A negative channel marks a curve for the whole property. If two curves in a
                // group claim the same channel, or both are whole, the later one wins.
                if (c.Channel < 0) wholeIndex = j;
                else group[c.Channel] = c.Curve;
            }
            var bound = BindOne(root, head, wholeIndex >= 0 ? curves[wholeIndex].Curve : null, group, context);
            if (bound is not null) into.Add(bound);
        }
    }

    private static BoundCurve? BindOne(SceneObject root, NamedCurve head, AnimationCurve? whole, AnimationCurve?[] channels, EngineObject context)
    {
        string where = head.Path.Length == 0 ? root.Name : root.Name + "/" + head.Path;
        var obj = head.Path.Length == 0 ? root : root.Transform.Find(head.Path)?.SceneObject;
        if (obj is null)
        {
            Log.Log.WarningFormat(context, "Animation path '{0}' was not found under '{1}'; its curves are ignored.", head.Path, root.Name);
            return null;
        }
        var component = FindComponent(obj, head.ComponentType);
        if (component is null)
        {
            Log.Log.WarningFormat(context, "No component '{0}' on '{1}' to animate; its curves are ignored.", head.ComponentType, where);
            return null;
        }
        // The runtime type is searched, not the type named by the curve, so a curve naming a base
        // class can still reach a property of the derived one.
        var type = component.GetType();
        // The exact spelling is tried first, so it wins over a property that differs only in case.
        var prop = type.GetProperty(head.Property, BindingFlags.Public | BindingFlags.Instance)
            ?? type.GetProperty(head.Property, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        // Called without arguments, these accessor lookups return public methods only, so a
        // property with a private setter is refused, as are indexers.
        if (prop is null || prop.GetSetMethod() is null || prop.GetGetMethod() is null || prop.GetIndexParameters().Length > 0)
        {
            Log.Log.WarningFormat(context, "'{0}' has no readable and writable property '{1}' to animate; its curves are ignored.", head.ComponentType, head.Property);
            return null;
        }
        var getM = prop.GetGetMethod()!;
        var setM = prop.GetSetMethod()!;
        var pt = prop.PropertyType;
        if (pt == typeof(float))
        {
            // For a plain float the whole curve comes first, then channel 0; curves on other
            // channels are not used.
            var curve = whole ?? channels[0];
            if (curve is null) return null;
            return new BoundFloat(component, setM.CreateDelegate<Action<float>>(component), curve);
        }
        if (pt == typeof(Vector2)) return Vector(component, getM, setM, whole, channels, 2, Vector2Channels.Instance, head);
        if (pt == typeof(Vector3)) return Vector(component, getM, setM, whole, channels, 3, Vector3Channels.Instance, head);
        if (pt == typeof(Color)) return Vector(component, getM, setM, whole, channels, 4, ColorChannels.Instance, head);
        Log.Log.WarningFormat(context, "Property '{0}.{1}' is a {2}; only float, Vector2, Vector3 and Color properties can be animated.", head.ComponentType, head.Property, pt.Name);
        return null;
    }

    /// <summary>
    /// Builds one curve per channel, where a channel's own curve beats the whole one: a whole curve
    /// w plus a y curve on a Vector3 gives [w, y, w]. Channels at or above count are dropped, so a
    /// Vector2 whose only curve is on channel 2 yields null without a warning.
    /// </summary>
    private static BoundCurve? Vector<T>(Component c, MethodInfo getM, MethodInfo setM, AnimationCurve? whole, AnimationCurve?[] channels, int count, Channels<T> ch, NamedCurve head)
    {
        var used = new AnimationCurve?[count];
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            // A curve without a channel suffix drives every channel of the value (a uniform scale, a grey level).
            used[i] = channels[i] ?? whole;
            any |= used[i] is not null;
        }
        if (!any) return null;
        // Delegates tied to the component replace reflective invocation, which would box the value
        // on each read and write.
        return new BoundVector<T>(c, getM.CreateDelegate<Func<T>>(c), setM.CreateDelegate<Action<T>>(c), used, ch);
    }

    /// <summary>
    /// Returns the first live component, in the object's component order, whose class or a base
    /// class has the given short or full name. The walk stops before Component, so that name itself
    /// matches nothing. When several components match, only the first is animated.
    /// </summary>
    internal static Component? FindComponent(SceneObject obj, string typeName)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.IsAlive) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }
}
