using System.Numerics;

namespace Platform.Physics;

/// <summary>Scene-wide physics queries and settings of the running engine.</summary>
public static class Physics
{
    /// <summary>Gravity of the world, m/s² (default 9.81 down).</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? new Vector3(0, -9.81f, 0);
        set => PhysicsWorld.GetOrCreate().Gravity = value;
    }

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within <paramref name="maxDistance"/> whose
    /// object's layer is in <paramref name="layerMask"/>. Triggers are skipped unless asked for.
    /// Triangle meshes are hit from their front side only.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var world = PhysicsWorld.Current;
        if (world is null)
        {
            hit = default;
            return false;
        }
        return world.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers) => Raycast(origin, direction, out _, maxDistance, layerMask);
}
