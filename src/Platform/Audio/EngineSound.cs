using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// The engine note of a car: drives the looping <see cref="AudioSource"/> on the same object from a speed
/// value. Set <see cref="Speed01"/> (0 standing, 1 top speed) and <see cref="Throttle"/> every frame; pitch
/// and volume follow smoothly.
/// </summary>
public sealed class EngineSound : Behaviour
{
    private AudioSource? _source;
    private float _level;

    public float Speed01 { get; set; }

    /// <summary>0..1; a car on the throttle sounds a little louder and higher.</summary>
    public float Throttle { get; set; }

    public float IdlePitch { get; set; } = 0.75f;
    public float TopPitch { get; set; } = 2.3f;
    public float IdleVolume { get; set; } = 0.25f;
    public float TopVolume { get; set; } = 0.6f;

    /// <summary>Seconds for pitch and volume to follow a change.</summary>
    public float Smoothing { get; set; } = 0.08f;

    /// <summary>Pitch the note aims at for a speed and throttle.</summary>
    public float TargetPitch(float speed01, float throttle)
    {
        float s = Math.Clamp(speed01, 0f, 1f);
        // A rising curve that flattens near the top, like an engine through its gears. Its slope at rest is
        // finite (a square root's is not): a car creeping on its springs on the grid keeps a steady idle.
        float curve = 1f - (1f - s) * (1f - s);
        return IdlePitch + (TopPitch - IdlePitch) * curve + 0.08f * Math.Clamp(throttle, 0f, 1f);
    }

    public float TargetVolume(float speed01, float throttle)
        => IdleVolume + (TopVolume - IdleVolume) * (0.7f * Math.Clamp(speed01, 0f, 1f) + 0.3f * Math.Clamp(throttle, 0f, 1f));

    protected internal override void OnStart()
    {
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.Clip ??= SoundSynth.EngineLoop();
        _source.Loop = true;
        _source.Pitch = TargetPitch(Speed01, Throttle);
        _source.Volume = TargetVolume(Speed01, Throttle);
        _level = 0;
        if (!_source.IsPlaying) _source.Play();
    }

    protected internal override void OnFrame()
    {
        var source = _source;
        if (source is null || EngineObject.IsMissing(source)) return;
        float k = Platform.Rendering.Cameras.Damping.Factor(Smoothing, Loop.Time.DeltaTime);
        source.Pitch += (TargetPitch(Speed01, Throttle) - source.Pitch) * k;
        _level += (TargetVolume(Speed01, Throttle) - _level) * k;
        source.Volume = _level;
    }
}
