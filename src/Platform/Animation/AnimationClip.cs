using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Curves over time bound to properties of components on the animated object (path "") or on a child
/// (path "Panel/Title"), plus events called at times of the clip. By-name curves name the component's
/// type (its class or any base class, e.g. "Graphic" for an image) and a float, Vector2, Vector3 or Color
/// property; a vector or colour channel is named with a suffix (".x", ".y", ".z", ".w" or ".r", ".g",
/// ".b", ".a"). Names are resolved once when an animator binds the clip; typed curves take delegates.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<NamedCurve> _named = new();
    private readonly List<TypedCurve> _typed = new();
    private readonly List<ClipEvent> _events = new();
    private float _length = -1f;

    public AnimationClip(string name = "Clip")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    /// <summary>Whether the clip repeats while its state plays.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: set explicitly, or the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            for (int i = 0; i < _named.Count; i++) end = MathF.Max(end, _named[i].Curve.EndTime);
            for (int i = 0; i < _typed.Count; i++) end = MathF.Max(end, _typed[i].EndTime);
            for (int i = 0; i < _events.Count; i++) end = MathF.Max(end, _events[i].Time);
            return end;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    internal IReadOnlyList<NamedCurve> NamedCurves => _named;
    internal IReadOnlyList<TypedCurve> TypedCurves => _typed;
    internal IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Animates <paramref name="propertyName"/> (with an optional channel suffix) of the component named <paramref name="componentType"/>.</summary>
    public AnimationClip AddCurve(string path, string componentType, string propertyName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(propertyName);
        ArgumentNullException.ThrowIfNull(curve);
        string property = propertyName;
        int channel = -1;
        int dot = propertyName.LastIndexOf('.');
        if (dot > 0 && dot == propertyName.Length - 2)
        {
            channel = propertyName[^1] switch
            {
                'x' or 'r' or 'X' or 'R' => 0,
                'y' or 'g' or 'Y' or 'G' => 1,
                'z' or 'b' or 'Z' or 'B' => 2,
                'w' or 'a' or 'W' or 'A' => 3,
                _ => -1,
            };
            if (channel >= 0) property = propertyName[..dot];
        }
        _named.Add(new NamedCurve(path ?? string.Empty, componentType, property, channel, curve));
        return this;
    }

    /// <summary>Animates the channels of a Vector2 property by name; a null curve leaves that channel alone.</summary>
    public AnimationClip AddCurves(string path, string componentType, string propertyName, AnimationCurve? x, AnimationCurve? y)
        => AddChannels(path, componentType, propertyName, x, y, null, null);

    public AnimationClip AddCurves(string path, string componentType, string propertyName, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
        => AddChannels(path, componentType, propertyName, x, y, z, null);

    public AnimationClip AddCurves(string path, string componentType, string propertyName, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, AnimationCurve? w)
        => AddChannels(path, componentType, propertyName, x, y, z, w);

    private AnimationClip AddChannels(string path, string type, string property, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, AnimationCurve? w)
    {
        if (x is not null) _named.Add(new NamedCurve(path ?? string.Empty, type, property, 0, x));
        if (y is not null) _named.Add(new NamedCurve(path ?? string.Empty, type, property, 1, y));
        if (z is not null) _named.Add(new NamedCurve(path ?? string.Empty, type, property, 2, z));
        if (w is not null) _named.Add(new NamedCurve(path ?? string.Empty, type, property, 3, w));
        return this;
    }

    /// <summary>Animates a float through a setter on the component <typeparamref name="TComponent"/> found at <paramref name="path"/>.</summary>
    public AnimationClip AddCurve<TComponent>(string path, Action<TComponent, float> setter, AnimationCurve curve) where TComponent : Component
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(curve);
        _typed.Add(new TypedFloatCurve<TComponent>(path ?? string.Empty, setter, curve));
        return this;
    }

    /// <summary>Animates a Vector2; null channel curves keep the value read from <paramref name="getter"/>.</summary>
    public AnimationClip AddCurve<TComponent>(string path, Func<TComponent, Vector2> getter, Action<TComponent, Vector2> setter, AnimationCurve? x, AnimationCurve? y) where TComponent : Component
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _typed.Add(new TypedVectorCurve<TComponent, Vector2>(path ?? string.Empty, getter, setter, new[] { x, y }, Vector2Channels.Instance));
        return this;
    }

    public AnimationClip AddCurve<TComponent>(string path, Func<TComponent, Vector3> getter, Action<TComponent, Vector3> setter, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) where TComponent : Component
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _typed.Add(new TypedVectorCurve<TComponent, Vector3>(path ?? string.Empty, getter, setter, new[] { x, y, z }, Vector3Channels.Instance));
        return this;
    }

    public AnimationClip AddCurve<TComponent>(string path, Func<TComponent, Color> getter, Action<TComponent, Color> setter, AnimationCurve? r, AnimationCurve? g, AnimationCurve? b, AnimationCurve? a) where TComponent : Component
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _typed.Add(new TypedVectorCurve<TComponent, Color>(path ?? string.Empty, getter, setter, new[] { r, g, b, a }, ColorChannels.Instance));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playing state passes <paramref name="time"/> (each cycle when looping).</summary>
    public AnimationClip AddEvent(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        InsertEvent(new ClipEvent(Clamp(time), callback, null));
        return this;
    }

    /// <summary>Calls the method named <paramref name="functionName"/> (no arguments) of the behaviours on the animated object.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        InsertEvent(new ClipEvent(Clamp(time), null, functionName));
        return this;
    }

    private static float Clamp(float time) => float.IsFinite(time) && time > 0f ? time : 0f;

    private void InsertEvent(ClipEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }

    public override string ToString() => Name;
}

internal readonly record struct NamedCurve(string Path, string ComponentType, string Property, int Channel, AnimationCurve Curve);

internal readonly record struct ClipEvent(float Time, Action? Callback, string? FunctionName);
