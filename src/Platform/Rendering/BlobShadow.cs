using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Finds the ground below a point: true with the hit point and surface normal.</summary>
public delegate bool GroundProbe(Vector3 origin, float maxDistance, out Vector3 point, out Vector3 normal);

/// <summary>
/// A soft dark ellipse on the ground under its object (a car's contact shadow). It lies on the ground
/// found by <see cref="Probe"/> (the physics sets one up), else on the plane y = <see cref="FallbackGroundHeight"/>,
/// turns with the object's heading and fades as the object rises.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Ground query shared by every shadow; null uses the flat fallback plane.</summary>
    public static GroundProbe? Probe { get; set; }

    public static float FallbackGroundHeight { get; set; }

    /// <summary>Width (local X) and length (local Z) of the shadow in metres.</summary>
    public Vector2 Size { get; set; } = new(2.8f, 5.2f);

    /// <summary>Darkness straight under the object (0..1).</summary>
    public float Opacity { get; set; } = 0.6f;

    /// <summary>Above this height over the ground the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 5f;

    /// <summary>Offset of the shadow's centre in the object's local space.</summary>
    public Vector3 LocalOffset { get; set; }

    /// <summary>Lift off the ground, so the shadow never fights the surface for depth.</summary>
    public float SurfaceLift { get; set; } = 0.06f;

    /// <summary>Placement of the unit disc for this frame (scale, tilt to the ground, position).</summary>
    public Matrix4x4 Placement { get; private set; }

    /// <summary>Darkness this frame; 0 when too high or no ground was found.</summary>
    public float CurrentAlpha { get; private set; }

    protected internal override void OnEnabled()
    {
        var list = RenderRegistry.Of(Engine.Require()).Shadows;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Current?.Shadows.Remove(this);

    /// <summary>Places the shadow for the current transform; the world pass calls this before drawing.</summary>
    public void UpdatePlacement()
    {
        var t = Transform;
        var origin = t.TransformPoint(LocalOffset);
        Vector3 point, normal;
        float probeDistance = FadeHeight + 2f;
        var probe = Probe;
        var from = origin + new Vector3(0, 1f, 0);
        if (probe is not null)
        {
            if (!probe(from, probeDistance + 1f, out point, out normal))
            {
                CurrentAlpha = 0;
                return;
            }
        }
        else
        {
            point = new Vector3(origin.X, FallbackGroundHeight, origin.Z);
            normal = Vector3.UnitY;
        }
        float height = origin.Y - point.Y;
        if (height < -1f || height > FadeHeight)
        {
            CurrentAlpha = 0;
            return;
        }
        CurrentAlpha = Math.Clamp(Opacity * (1f - MathF.Max(0f, height) / FadeHeight), 0f, 1f);
        if (normal.LengthSquared() < 1e-8f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        var forward = t.Forward;
        forward -= normal * Vector3.Dot(forward, normal);
        if (forward.LengthSquared() < 1e-8f) forward = Vector3.Cross(t.Right, normal);
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(normal, forward));
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            normal.X, normal.Y, normal.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        var position = point + normal * SurfaceLift;
        Placement = Matrix4x4.CreateScale(Size.X * 0.5f, 1f, Size.Y * 0.5f) * basis * Matrix4x4.CreateTranslation(position);
    }
}
