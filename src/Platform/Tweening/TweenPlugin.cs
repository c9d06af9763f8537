using System.Numerics;
using Platform.Rendering;

namespace Platform.Tweening;

/// <summary>
/// The arithmetic a tweener needs for its value type: blending start to end, and adding or taking away a
/// change (relative tweens, incremental loops). One shared instance per type; add your own for other types.
/// </summary>
public abstract class TweenPlugin<T>
{
    /// <summary>The value at eased position <paramref name="t"/> (may leave 0..1 for back and elastic eases).</summary>
    public abstract T Evaluate(T start, T end, float t);

    public abstract T Add(T a, T b);

    public abstract T Subtract(T a, T b);
}

public sealed class FloatPlugin : TweenPlugin<float>
{
    public static readonly FloatPlugin Instance = new();
    public override float Evaluate(float start, float end, float t) => start + (end - start) * t;
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
}

public sealed class Vector2Plugin : TweenPlugin<Vector2>
{
    public static readonly Vector2Plugin Instance = new();
    public override Vector2 Evaluate(Vector2 start, Vector2 end, float t) => start + (end - start) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
}

public sealed class Vector3Plugin : TweenPlugin<Vector3>
{
    public static readonly Vector3Plugin Instance = new();
    public override Vector3 Evaluate(Vector3 start, Vector3 end, float t) => start + (end - start) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
}

public sealed class ColorPlugin : TweenPlugin<Color>
{
    public static readonly ColorPlugin Instance = new();

    public override Color Evaluate(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
}

/// <summary>Rotations along the shortest arc; a relative end value is a rotation applied after the start.</summary>
public sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    public static readonly QuaternionPlugin Instance = new();

    public override Quaternion Evaluate(Quaternion start, Quaternion end, float t)
    {
        // Slerp clamps nothing, so overshooting eases keep rotating past the end a little.
        return Quaternion.Normalize(Quaternion.Slerp(start, end, t));
    }

    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
}
