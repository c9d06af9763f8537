using Platform.Scene;

namespace Platform.Physics;

/// <summary>Base of every collider. A trigger reports contacts without pushing anything.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider takes no part in contacts and reports no trigger events.</summary>
    public bool Enabled { get; set; } = true;
}
