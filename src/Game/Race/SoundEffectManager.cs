using Platform.Audio;
using Platform.Scene;

/// <summary>Plays a race's one-shot cues through one audio source; cues overlap rather than cut each other off.</summary>
public sealed class SoundEffectManager : Behaviour
{
    public AudioSource? _audioSource;
    public AudioClip? _countDown;
    public AudioClip? _nitro;

    public void PlayCoundown() => PlaySound(_countDown, 0.7f);

    public void PlayNitro() => PlaySound(_nitro, 0.5f);

    private void PlaySound(AudioClip? clip, float volume)
    {
        if (_audioSource == null || clip == null) return;
        _audioSource.PlayOneShot(clip, volume);
    }
}
