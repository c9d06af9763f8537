using Platform.Scene;

namespace Tarvello.Trigger.Runtime.Data;

/// <summary>The zone was switched: (the zone, whether its collider is now enabled).</summary>
public sealed class TriggerColliderStateEventHandler : SceneEvent<Component, bool>
{
}
