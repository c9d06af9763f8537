using System.Numerics;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>The six planes of a view volume, for testing boxes against what a camera sees.</summary>
public struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>The planes of <paramref name="viewProjection"/> (row-vector convention: world × view × projection).</summary>
    public static ViewFrustum FromViewProjection(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = c4 + c1,
            _right = c4 - c1,
            _bottom = c4 + c2,
            _top = c4 - c2,
            _near = c4 + c3,
            _far = c4 - c3,
        };
    }

    /// <summary>False only when the box lies wholly outside one of the planes (a conservative test).</summary>
    public readonly bool Intersects(in Bounds b)
        => Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(in Vector4 p, in Bounds b)
    {
        float d = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
        float r = MathF.Abs(p.X) * b.Extents.X + MathF.Abs(p.Y) * b.Extents.Y + MathF.Abs(p.Z) * b.Extents.Z;
        return d >= -r;
    }
}

/// <summary>Decisions about what the world pass can leave out or in which order it draws.</summary>
public static class ViewCulling
{
    // Fog this close to full leaves less than half a step of an 8-bit colour channel.
    private const float InvisibleRemainder = 1f / 512f;

    /// <summary>
    /// The distance from which the fog of <see cref="RenderSettings"/> leaves nothing of a surface but the fog
    /// colour, or +∞ when it never does. Beyond it a surface is invisible only if the fog colour is also what
    /// lies behind it, so callers check <paramref name="background"/> against the fog colour.
    /// </summary>
    public static float FullFogDistance(Color background)
    {
        if (!RenderSettings.Fog || !SameColor(RenderSettings.FogColor, background)) return float.PositiveInfinity;
        switch (RenderSettings.FogMode)
        {
            case FogMode.Linear:
                float end = RenderSettings.FogEndDistance;
                return end > RenderSettings.FogStartDistance && end > 0 ? end : float.PositiveInfinity;
            case FogMode.Exponential:
                return RenderSettings.FogDensity > 0 ? -MathF.Log(InvisibleRemainder) / RenderSettings.FogDensity : float.PositiveInfinity;
            case FogMode.ExponentialSquared:
                return RenderSettings.FogDensity > 0 ? MathF.Sqrt(-MathF.Log(InvisibleRemainder)) / RenderSettings.FogDensity : float.PositiveInfinity;
            default:
                return float.PositiveInfinity;
        }
    }

    /// <summary>Squared distance from <paramref name="point"/> to the nearest point of the box (0 inside it).</summary>
    public static float DistanceSquared(in Bounds b, Vector3 point)
    {
        var d = Vector3.Max(Vector3.Abs(point - b.Center) - b.Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>True when the whole box is at least <paramref name="fullFogDistance"/> from the viewer.</summary>
    public static bool HiddenByFog(in Bounds b, Vector3 viewer, float fullFogDistance)
        => !float.IsPositiveInfinity(fullFogDistance) && DistanceSquared(b, viewer) > fullFogDistance * fullFogDistance;

    private static bool SameColor(Color a, Color b)
        => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8;
}
