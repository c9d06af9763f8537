using Platform.Physics;
using Platform.Vehicles;

/// <summary>
/// The physical materials of a track: the barriers' friction and how the land beside the road drives.
/// The road itself drives as tarmac. Off the road a car is slower and slides more but can always drive
/// back: every surface keeps well over 40 % of a car's road top speed under full throttle.
/// </summary>
public static class TrackSurfaces
{
    /// <summary>Barrier friction: low, so a car that meets a barrier slides along it instead of digging in and spinning.</summary>
    public const float BarrierFriction = 0.05f;

    /// <summary>Grip, top-speed share and drag (per second) of the land of a scenery kind.</summary>
    public static (float grip, float topSpeed, float drag) Land(string? kind) => kind switch
    {
        "desert" => (0.7f, 0.55f, 0.18f),   // sand
        "coast" => (0.72f, 0.6f, 0.15f),    // grass and dune sand
        "snow" => (0.6f, 0.6f, 0.12f),
        "canyon" => (0.75f, 0.65f, 0.1f),   // packed dirt
        _ => (0.75f, 0.65f, 0.1f),          // grass
    };

    /// <summary>Makes the collider drive as the land of <paramref name="kind"/>.</summary>
    public static DrivingSurface ApplyLand(Collider ground, string? kind)
    {
        var (grip, topSpeed, drag) = Land(kind);
        var surface = ground.SceneObject.GetComponent<DrivingSurface>() ?? ground.SceneObject.AddComponent<DrivingSurface>();
        surface.Grip = grip;
        surface.TopSpeed = topSpeed;
        surface.Drag = drag;
        return surface;
    }
}
