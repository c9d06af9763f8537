using Platform.Scene;

namespace Platform.Vehicles;

/// <summary>
/// How a surface drives, on the object of the collider that is that surface (the ground beside a
/// road, say). Colliders without one drive like tarmac. A <see cref="VehicleController"/> applies it
/// to each wheel that stands on the collider: less grip, a lower top speed under power and a drag
/// that slows a coasting car, while keeping a car that has left the road able to drive back onto it.
/// </summary>
public sealed class DrivingSurface : Component
{
    private float _grip = 1f;
    private float _topSpeed = 1f;
    private float _drag;

    /// <summary>Multiplier on the tyres' grip, 0.2 .. 1.</summary>
    public float Grip { get => _grip; set => _grip = float.IsFinite(value) ? Math.Clamp(value, 0.2f, 1f) : 1f; }

    /// <summary>Share of the car's top speed its engine can reach here, 0.4 .. 1.</summary>
    public float TopSpeed { get => _topSpeed; set => _topSpeed = float.IsFinite(value) ? Math.Clamp(value, 0.4f, 1f) : 1f; }

    /// <summary>Deceleration per m/s of speed with every wheel on this surface, 1/s (0 .. 1).</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
}
