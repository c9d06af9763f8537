using Platform.Physics;
using Platform.Scene;
using Tarvello.Common.Attributes.Runtime;
using Tarvello.Trigger.Runtime.Data;

namespace Tarvello.Trigger.Runtime;

/// <summary>
/// Forwards the trigger contacts of one collider to authored events (enter, stay on every physics
/// step, exit) and announces when the zone is switched on or off. It adds nothing of its own: no
/// filtering, no counting. The collider is authored, or else the first collider on the same object,
/// which is then made a trigger.
/// </summary>
[DisallowMultipleOfType]
public class TriggerZone : Behaviour
{
    private Collider? _collider;
    private readonly TriggerEventHandler _onTriggerEnter = new();
    private readonly TriggerEventHandler _onTriggerStay = new();
    private readonly TriggerEventHandler _onTriggerExit = new();
    private readonly TriggerColliderStateEventHandler _onTriggerColliderStateChanged = new();

    /// <summary>The watched collider. Set when the zone is authored (<c>new TriggerZone { Collider = box }</c>).</summary>
    public Collider? Collider
    {
        get => _collider;
        init => _collider = value;
    }

    public TriggerEventHandler OnTriggerEntered => _onTriggerEnter;

    public TriggerEventHandler OnTriggerStayey => _onTriggerStay;

    public TriggerEventHandler OnTriggerExited => _onTriggerExit;

    public TriggerColliderStateEventHandler OnTriggerColliderStateChanged => _onTriggerColliderStateChanged;

    /// <summary>Switches the zone back on; raises the state event only when the collider was off.</summary>
    public void ResetCollider()
    {
        if (_collider is null || !_collider.IsAlive || _collider.Enabled) return;
        _collider.Enabled = true;
        _onTriggerColliderStateChanged.Invoke(this, true);
    }

    /// <summary>Switches the zone off; raises the state event only when the collider was on.</summary>
    public void DisableCollider()
    {
        if (_collider is null || !_collider.IsAlive || !_collider.Enabled) return;
        _collider.Enabled = false;
        _onTriggerColliderStateChanged.Invoke(this, false);
    }

    /// <summary>Authoring reset: picks up the collider of this object.</summary>
    protected virtual void Reset() => FindCollider();

    /// <summary>Authoring check: picks up the collider of this object when none is set and makes it a trigger.</summary>
    protected virtual void OnValidate() => FindCollider();

    protected override void OnTriggerEnter(Collider other) => _onTriggerEnter.Invoke(this, other);

    protected override void OnTriggerStay(Collider other) => _onTriggerStay.Invoke(this, other);

    protected override void OnTriggerExit(Collider other) => _onTriggerExit.Invoke(this, other);

    // Scenes are built in code: the authored values are complete when the zone is created, which is
    // where the authoring check runs.
    protected override void OnCreate() => OnValidate();

    private void FindCollider()
    {
        if (_collider is null || !_collider.IsAlive) _collider = GetComponent<Collider>();
        if (_collider is not null && !_collider.IsTrigger) _collider.IsTrigger = true;
    }
}
