using Platform.Physics;
using Platform.Scene;

namespace Tarvello.Trigger.Runtime.Data;

/// <summary>A trigger contact: (the zone, the other collider).</summary>
public sealed class TriggerEventHandler : SceneEvent<Component, Collider>
{
}
