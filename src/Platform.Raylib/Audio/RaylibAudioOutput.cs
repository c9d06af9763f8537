using Platform.Audio;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.Audio;

/// <summary>
/// One stereo float stream on raylib's audio device, refilled from the mixer whenever a buffer has been
/// played. Owns the stream and the device; releases both exactly once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private Raylib_cs.AudioStream _stream;
    private bool _released;

    private RaylibAudioOutput(Raylib_cs.AudioStream stream) => _stream = stream;

    public int SampleRate => 44100;

    /// <summary>Opens the device and a stream on it, or returns null (device closed again) when there is no working device.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        RL.InitAudioDevice();
        if (!(bool)RL.IsAudioDeviceReady()) return null;
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream(44100, 32, 2);
        if (!(bool)RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            return null;
        }
        RL.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public void Pump(AudioMixer mixer)
    {
        if (_released) return;
        // Both halves of the double buffer may be free at start or after a stall.
        for (int i = 0; i < 3 && (bool)RL.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_buffer, BufferFrames);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
