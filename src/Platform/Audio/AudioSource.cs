using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// Plays a clip: volume, pitch (which also changes speed), loop, mute, pause and a position in seconds;
/// <see cref="PlayOneShot"/> starts further sounds that overlap instead of cutting each other off.
/// Sound is not placed in space. A disabled source is silent; enabling it plays <see cref="Clip"/> when
/// <see cref="PlayOnAwake"/> is on.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private int _voice = -1;
    private bool _paused;
    private double _startFrame;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast. Kept within 0.05..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value)) _pitch = Math.Clamp(value, 0.05f, 4f); }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool Mute { get; set; }

    /// <summary>Music follows <see cref="AudioListener.MusicVolume"/>; everything else <see cref="AudioListener.EffectsVolume"/>.</summary>
    public bool IsMusic { get; set; }

    private AudioMixer? Mixer => Engine.Current?.GetSystem<AudioSystem>()?.Mixer;

    /// <summary>Whether the main clip is playing (false while paused).</summary>
    public bool IsPlaying => !_paused && _voice >= 0 && (Mixer?.IsActive(_voice) ?? false);

    /// <summary>Whether playback was paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused && _voice >= 0 && (Mixer?.IsActive(_voice) ?? false);

    internal bool IsPausedForMixer => _paused;

    /// <summary>Position of the main clip in seconds. Setting it while stopped chooses where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get
        {
            var clip = Clip;
            if (clip is null) return 0;
            var mixer = Mixer;
            if (_voice >= 0 && mixer is not null && mixer.IsActive(_voice)) return (float)(mixer.PositionOf(_voice) / clip.Frequency);
            return (float)(_startFrame / clip.Frequency);
        }
        set
        {
            var clip = Clip;
            if (clip is null || !float.IsFinite(value)) return;
            double frame = Math.Clamp(value, 0f, clip.Length) * (double)clip.Frequency;
            var mixer = Mixer;
            if (_voice >= 0 && mixer is not null && mixer.IsActive(_voice)) mixer.Seek(_voice, frame);
            else _startFrame = frame;
        }
    }

    /// <summary>One-shots of this source still sounding.</summary>
    public int ActiveOneShots => Mixer?.CountOneShots(this) ?? 0;

    /// <summary>Plays <see cref="Clip"/> from the start (or from a position set while stopped), replacing the current playback.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        var clip = Clip;
        if (clip is null || EngineObject.IsMissing(clip)) return;
        var mixer = AudioSystem.Of(Engine.Require()).Mixer;
        if (_voice >= 0) mixer.Stop(_voice);
        _voice = mixer.Start(this, clip, false, 1f, _startFrame);
        _startFrame = 0;
        _paused = false;
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        Mixer?.StopAll(this);
        _voice = -1;
        _paused = false;
        _startFrame = 0;
    }

    public void Pause()
    {
        if (_voice >= 0) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> × <see cref="Volume"/>, overlapping whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || EngineObject.IsMissing(clip))
        {
            Log.Log.Warning("PlayOneShot was called without a clip.", this);
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        if (!float.IsFinite(volumeScale) || volumeScale < 0) volumeScale = 0;
        AudioSystem.Of(Engine.Require()).Mixer.Start(this, clip, true, volumeScale, 0);
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Log.WarningFormat(this, "{0} on a disabled audio source '{1}' is ignored.", what, Name);
        return false;
    }

    protected internal override void OnEnabled()
    {
        AudioSystem.Of(Engine.Require());
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
