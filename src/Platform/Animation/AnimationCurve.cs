namespace Platform.Animation;

/// <summary>How tangents are made for keys added by time and value.</summary>
public enum TangentMode
{
    /// <summary>Slopes follow the neighbouring keys (Catmull-Rom); flat at the ends.</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Each key holds its value until the next.</summary>
    Constant,
}

/// <summary>
/// A curve of keyframes evaluated by cubic Hermite interpolation between keys; before the first and after
/// the last key it holds the end values. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Starts and ends flat: slow in, slow out.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve through (time, value) points with tangents made by <paramref name="mode"/>.</summary>
    public static AnimationCurve FromPoints(TangentMode mode, params (float time, float value)[] points)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in points) curve.AddKey(t, v, mode);
        return curve;
    }

    /// <summary>Adds a key and remakes the tangents of it and its neighbours; a key at the same time is replaced.</summary>
    public int AddKey(float time, float value, TangentMode mode = TangentMode.Smooth)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value))
            throw new ArgumentException("Keyframe time and value must be finite numbers.");
        var list = new List<Keyframe>(_keys);
        int at = list.FindIndex(k => k.Time == time);
        if (at >= 0) list[at] = new Keyframe(time, value);
        else
        {
            at = 0;
            while (at < list.Count && list[at].Time < time) at++;
            list.Insert(at, new Keyframe(time, value));
        }
        _keys = list.ToArray();
        for (int i = Math.Max(0, at - 1); i <= Math.Min(_keys.Length - 1, at + 1); i++) MakeTangents(i, mode);
        return at;
    }

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(_keys);
        list.RemoveAll(k => k.Time == key.Time);
        list.Add(key);
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _keys = list.ToArray();
        return list.IndexOf(key);
    }

    /// <summary>Remakes every tangent by <paramref name="mode"/>.</summary>
    public void SetTangents(TangentMode mode)
    {
        for (int i = 0; i < _keys.Length; i++) MakeTangents(i, mode);
    }

    private void MakeTangents(int i, TangentMode mode)
    {
        var k = _keys[i];
        float inT, outT;
        switch (mode)
        {
            case TangentMode.Constant:
                inT = outT = float.PositiveInfinity;
                break;
            case TangentMode.Linear:
                inT = i > 0 ? Slope(_keys[i - 1], k) : (i + 1 < _keys.Length ? Slope(k, _keys[i + 1]) : 0f);
                outT = i + 1 < _keys.Length ? Slope(k, _keys[i + 1]) : inT;
                break;
            default:
                if (i == 0 || i == _keys.Length - 1) inT = outT = 0f;
                else inT = outT = Slope(_keys[i - 1], _keys[i + 1]);
                break;
        }
        _keys[i] = k with { InTangent = inT, OutTangent = outT };
    }

    private static float Slope(Keyframe a, Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time || float.IsNaN(time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float t = (time - a.Time) / dt;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
