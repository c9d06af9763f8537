namespace Platform.Audio;

/// <summary>A sound device the mixer feeds. The window backend provides one; without it sound is only tracked.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Output frames a second.</summary>
    int SampleRate { get; }

    /// <summary>Mixes and queues as much as the device wants now.</summary>
    void Pump(AudioMixer mixer);
}
