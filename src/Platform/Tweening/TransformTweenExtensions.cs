using System.Numerics;
using Platform.Scene;

namespace Platform.Tweening;

/// <summary>Tween shortcuts for transforms. Each tween is targeted at the transform: it dies with it and <c>Tween.Kill(transform)</c> stops it.</summary>
public static class TransformTweenExtensions
{
    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration)
        => transform.TweenScale(new Vector3(endValue), duration);

    /// <summary>Rotates the local rotation to the given Euler angles (degrees) along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform transform, Vector3 endEulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalRotation, q => transform.LocalRotation = q, MathUtil.FromEulerDegrees(endEulerDegrees), duration).SetTarget(transform);
    }

    /// <summary>Rotates the world rotation to the given Euler angles (degrees) along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform transform, Vector3 endEulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.Rotation, q => transform.Rotation = q, MathUtil.FromEulerDegrees(endEulerDegrees), duration).SetTarget(transform);
    }

    /// <summary>Punches the local scale towards <c>scale + punch</c> and back; see <see cref="Tween.Punch"/>.</summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local position by <paramref name="punch"/> and back.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(transform);
    }
}
