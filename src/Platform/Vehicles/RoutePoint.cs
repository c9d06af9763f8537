using System.Numerics;

namespace Platform.Vehicles;

/// <summary>A point of a circuit's smoothed route and the direction of travel there (unit length).</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction);
