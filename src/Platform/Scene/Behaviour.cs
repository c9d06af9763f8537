using Platform.Physics;
using Platform.Routines;

namespace Platform.Scene;

/// <summary>A component with an enable switch and the engine's per-frame callbacks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Execution order within a phase; lower runs first, ties in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (HasOwner && !IsDestroyed) Engine.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True while the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && HasOwner && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Engine bookkeeping.
    // Which of the per-frame callbacks this class overrides: the engine does not call the empty ones.
    internal readonly BehaviourPhases Phases;

    protected Behaviour() => Phases = BehaviourPhaseTable.For(GetType());

    internal bool EnabledState { get; set; }   // OnEnabled was called and OnDisabled not yet
    internal bool Started { get; set; }
    internal bool PendingStart { get; set; }
    internal long Sequence { get; set; }
    internal int SlotIndex { get; set; } = -1;
    internal int RoutineCount { get; set; }

    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collider other) { }

    /// <summary>Engine hook: whether the engine should call OnFrame/OnLateFrame/OnPhysicsStep at all.</summary>
    internal bool WantsFrame { get; set; } = true;

    /// <summary>
    /// Starts a resumable routine hosted by this behaviour. It runs at once up to its first wait.
    /// It ends when it returns, when stopped, or when this behaviour's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine.Require();
        if (IsDestroyed || !HasOwner || !SceneObject.ActiveInHierarchy)
        {
            Log.Log.ErrorFormat(this, "Routine couldn't be started because the scene object '{0}' is inactive!", Name);
            return Routine.CreateFinished();
        }
        return engine.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        Engine.Current?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Current?.Routines.StopAllFor(this);
}
