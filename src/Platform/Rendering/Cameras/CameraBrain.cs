using Platform.Loop;
using Platform.Scene;

namespace Platform.Rendering.Cameras;

/// <summary>
/// Sits on the real <see cref="Camera"/> and shows the live virtual camera: each late frame, after other
/// behaviours have moved things, it updates the enabled virtual cameras, picks the one of highest
/// priority and places the camera there, easing over <see cref="DefaultBlend"/> seconds when the live
/// camera changes.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraState _fromState;
    private CameraState _output;
    private bool _hasOutput;
    private float _blendDuration;
    private float _blendElapsed;

    public override int ExecutionOrder => 10000;

    /// <summary>Blend length in seconds when the live camera changes (0 cuts).</summary>
    public float DefaultBlend { get; set; } = 0.5f;

    /// <summary>Use real time, so the camera still moves and blends while the game is paused.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>The placement given to the camera this frame.</summary>
    public CameraState Output => _output;

    protected internal override void OnLateFrame() => ManualUpdate(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One step of the brain; the engine calls it every late frame.</summary>
    public void ManualUpdate(float dt)
    {
        var reg = RenderRegistry.Current;
        if (reg is null) return;
        var list = reg.VirtualCameras;
        VirtualCamera? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var vc = list[i];
            if (!vc.IsActiveAndEnabled) continue;
            vc.UpdateState(dt);
            if (best is null || vc.Priority > best.Priority || (vc.Priority == best.Priority && vc.ActivationOrder > best.ActivationOrder)) best = vc;
        }
        if (best is null) return;

        if (!ReferenceEquals(best, _live))
        {
            if (_hasOutput && DefaultBlend > 0f && _live is not null)
            {
                // Blend from what is on screen now, which may itself be mid-blend.
                _from = IsBlending ? null : _live;
                _fromState = _output;
                _blendDuration = DefaultBlend;
                _blendElapsed = 0f;
            }
            else
            {
                _from = null;
                _blendDuration = 0f;
            }
            _live = best;
        }

        var target = best.State;
        if (_blendDuration > 0f && _blendElapsed < _blendDuration)
        {
            _blendElapsed += dt;
            if (_from is not null && _from.IsActiveAndEnabled) _fromState = _from.State;
            float t = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            float eased = t * t * (3f - 2f * t);
            _output = CameraState.Lerp(_fromState, target, eased);
            if (t >= 1f)
            {
                _from = null;
                _blendDuration = 0f;
            }
        }
        else
        {
            _from = null;
            _blendDuration = 0f;
            _output = target;
        }
        _hasOutput = true;
        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = _output.FieldOfView;
    }
}
