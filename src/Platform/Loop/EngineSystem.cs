namespace Platform.Loop;

/// <summary>
/// An engine-wide service ticked at fixed points of the frame (physics, animation, tweens, the
/// interface event system, audio). Systems outlive scene loads; each decides what to do with the
/// components it tracks when they are destroyed. Lower <see cref="Order"/> runs first.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>After input is polled, before behaviours start.</summary>
    public virtual void EarlyFrame() { }

    /// <summary>After behaviours' physics callbacks, once per fixed step, with the fixed step length.</summary>
    public virtual void PhysicsStep(float fixedDeltaTime) { }

    /// <summary>
    /// Once per frame after the fixed steps (also when there were none), with the scaled time banked
    /// towards the next step (0 up to one fixed step).
    /// </summary>
    public virtual void AfterFixedSteps(float pendingTime) { }

    /// <summary>After behaviours' OnFrame and the frame routines.</summary>
    public virtual void Frame() { }

    /// <summary>After behaviours' OnLateFrame.</summary>
    public virtual void LateFrame() { }

    /// <summary>Just before rendering (layout rebuilds go here).</summary>
    public virtual void PreRender() { }

    /// <summary>After the end-of-frame routines.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>After a scene load has taken effect.</summary>
    public virtual void SceneLoaded(Scene.GameScene scene, Scene.LoadSceneMode mode) { }

    /// <summary>The engine is shutting down.</summary>
    public virtual void Shutdown() { }
}
