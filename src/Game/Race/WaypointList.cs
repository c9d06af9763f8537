using Platform.Scene;

/// <summary>The ordered, closed list of a track's waypoint transforms.</summary>
public sealed class WaypointList : Component
{
    public List<Transform> Waypoints = new();
}
