using System.Numerics;

namespace Platform.Tweening;

/// <summary>A damped swing around the start value that always ends on it.</summary>
internal sealed class PunchTweener : Tweener<Vector3>
{
    private readonly Vector3 _punch;
    private readonly float _halfSwings;
    private readonly float _elasticity;

    public PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(Vector3Plugin.Instance, getter, setter, Vector3.Zero, duration)
    {
        _punch = punch;
        // vibrato counts swings (out or back) a second; at least one out and one back.
        _halfSwings = MathF.Max(2f, MathF.Round(Math.Max(1, vibrato) * Duration));
        _elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        _ease = Ease.Linear;
        _relative = true; // the end value (zero) is an offset: the punch ends where it began
    }

    protected override Vector3 Compute(Vector3 start, Vector3 end, float eased)
    {
        float t = Math.Clamp(eased, 0f, 1f);
        float swing = MathF.Sin(MathF.PI * _halfSwings * t) * (1f - t);
        if (swing < 0f) swing *= _elasticity;
        return start + _punch * swing;
    }
}
