using Platform.Scene;

namespace Platform.Audio;

/// <summary>PCM sound in memory: float samples in −1..1, interleaved by channel.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency) : base(name)
    {
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>
    /// A clip over <paramref name="data"/> (taken over, not copied). Throws for a channel count other than 1
    /// or 2, a frequency outside 1,000..192,000 Hz, or data that is not whole frames.
    /// </summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 or 2 channels.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip's frequency must be 1,000 to 192,000 Hz.");
        if (data.Length % channels != 0) throw new ArgumentException("The data must hold whole frames.", nameof(data));
        return new AudioClip(name, data, channels, frequency);
    }

    public int Channels { get; }

    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Loudest absolute sample.</summary>
    public float Peak()
    {
        float peak = 0;
        for (int i = 0; i < _data.Length; i++) peak = MathF.Max(peak, MathF.Abs(_data[i]));
        return peak;
    }

    /// <summary>Root mean square level of all samples.</summary>
    public float Rms()
    {
        if (_data.Length == 0) return 0;
        double sum = 0;
        for (int i = 0; i < _data.Length; i++) sum += _data[i] * _data[i];
        return (float)Math.Sqrt(sum / _data.Length);
    }
}
