using System.Numerics;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>Box helpers the renderer needs.</summary>
public static class BoundsMath
{
    /// <summary>The axis-aligned box around <paramref name="b"/> after <paramref name="m"/> (row-vector convention).</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = extents };
    }
}
