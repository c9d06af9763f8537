using Platform.Scene;

namespace Platform.Rendering.Cameras;

/// <summary>
/// A camera placement the <see cref="CameraBrain"/> can show: the enabled virtual camera with the
/// highest <see cref="Priority"/> is live (on a tie, the one enabled last). With a <see cref="Rig"/> and
/// a <see cref="Follow"/> target it moves with the target; without, it stays at its object's placement,
/// turned towards <see cref="LookAt"/> when that is set. Its object follows the computed placement.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static long s_activation;
    private CameraState _state;
    private bool _hasState;
    private int _updatedFrame = -1;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public CameraRig? Rig { get; set; }

    /// <summary>Vertical field of view in degrees while this camera is live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The placement computed this frame.</summary>
    public CameraState State => _state;

    /// <summary>Whether <see cref="State"/> has been computed since the camera was enabled.</summary>
    public bool HasState => _hasState;

    internal long ActivationOrder { get; private set; }

    /// <summary>Drops the damping history: the next update jumps straight to the ideal placement (after a respawn, say).</summary>
    public void Snap() => _hasState = false;

    protected internal override void OnEnabled()
    {
        ActivationOrder = ++s_activation;
        _hasState = false;
        var list = RenderRegistry.Of(Engine.Require()).VirtualCameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Current?.VirtualCameras.Remove(this);

    /// <summary>Computes this frame's placement once per frame, whoever asks first.</summary>
    public void UpdateState(float dt)
    {
        int frame = Loop.Time.FrameCount;
        if (_updatedFrame == frame && _hasState) return;
        _updatedFrame = frame;
        bool snap = !_hasState;
        var t = Transform;
        if (Rig is not null && Follow is { } target && !EngineObject.IsMissing(target))
        {
            if (snap) _state = new CameraState(t.Position, t.Rotation, FieldOfView);
            Rig.Update(target, dt, snap, ref _state);
            t.SetPositionAndRotation(_state.Position, _state.Rotation);
        }
        else
        {
            _state.Position = t.Position;
            if (LookAt is { } look && !EngineObject.IsMissing(look))
            {
                var d = look.Position - _state.Position;
                if (d.LengthSquared() > 1e-10f)
                {
                    t.Rotation = MathUtil.LookRotation(d, System.Numerics.Vector3.UnitY);
                }
            }
            _state.Rotation = t.Rotation;
        }
        _state.FieldOfView = FieldOfView;
        _hasState = true;
    }
}
