using System.Numerics;

namespace Platform.Rendering.Cameras;

/// <summary>Frame-rate independent exponential smoothing: the same motion at 30, 60 or 144 frames a second.</summary>
public static class Damping
{
    /// <summary>Fraction of the remaining distance covered in <paramref name="dt"/> with time constant <paramref name="time"/> (0 = at once).</summary>
    public static float Factor(float time, float dt)
    {
        if (time <= 1e-5f) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(-dt / time);
    }

    public static Vector3 Toward(Vector3 current, Vector3 target, float time, float dt) => Vector3.Lerp(current, target, Factor(time, dt));

    public static float Toward(float current, float target, float time, float dt) => current + (target - current) * Factor(time, dt);

    /// <summary>Angle in degrees along the shorter way round.</summary>
    public static float TowardAngle(float current, float target, float time, float dt)
    {
        float delta = ((target - current) % 360f + 540f) % 360f - 180f;
        return current + delta * Factor(time, dt);
    }

    public static Quaternion Toward(Quaternion current, Quaternion target, float time, float dt)
        => Quaternion.Normalize(Quaternion.Slerp(current, target, Factor(time, dt)));
}
