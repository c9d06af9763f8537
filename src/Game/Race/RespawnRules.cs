using System.Numerics;
using Platform.Physics;
using Platform.Scene;

/// <summary>What both respawn behaviours share: the wheel test and putting a car back at its last waypoint.</summary>
internal static class RespawnRules
{
    /// <summary>True when some wheel touches the ground; a car without wheels never does.</summary>
    public static bool AnyWheelGrounded(WheelCollider[]? wheels)
    {
        if (wheels is null) return false;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w != null && w.IsGrounded) return true;
        }
        return false;
    }

    /// <summary>
    /// Two metres above a free spot beside the waypoint the car passed last, turned about the vertical
    /// from the way the waypoint faces (waypoints face back against the driving direction, so the car
    /// faces along it); see <see cref="RespawnPlacement.PutBack"/>.
    /// </summary>
    public static void PlaceAtWaypoint(Transform car, PlayerData? progress, EngineObject context)
        => RespawnPlacement.PutBack(car, progress, context);

    /// <summary>As <see cref="PlaceAtWaypoint"/> at a given waypoint, <paramref name="sideways"/> metres across the road.</summary>
    public static void PlaceAt(Transform car, Transform waypoint, float sideways)
    {
        car.Position = waypoint.Position + waypoint.Right * sideways + new Vector3(0f, 2f, 0f);
        car.EulerAngles = waypoint.EulerAngles + new Vector3(0f, 180f, 0f);
    }
}
