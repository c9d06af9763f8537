using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Audio;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.Audio;

/// <summary>
/// One stereo float stream on raylib's audio device whose samples the device's own thread asks the mixer
/// for as it plays them. Mixing there, not at the end of a frame, means a slow or stalled frame (a scene
/// load, a busy machine) cannot leave the device without samples: it used to play gaps of silence, heard as
/// clicks. Owns the stream and the device; releases both exactly once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 44100;

    // The device thread reaches the mixer through this: raylib's callback carries no user pointer, and
    // there is one device per process.
    private static AudioMixer? s_mixer;
    private static Exception? s_failure;
    private static bool s_failureReported;

    private Raylib_cs.AudioStream _stream;
    private bool _released;

    private RaylibAudioOutput(Raylib_cs.AudioStream stream) => _stream = stream;

    public int SampleRate => Rate;

    /// <summary>Opens the device and a stream on it, or returns null (device closed again) when there is no working device.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        RL.InitAudioDevice();
        if (!(bool)RL.IsAudioDeviceReady()) return null;
        var stream = RL.LoadAudioStream(Rate, 32, 2);
        if (!(bool)RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            return null;
        }
        return new RaylibAudioOutput(stream);
    }

    public void Pump(AudioMixer mixer)
    {
        if (_released) return;
        if (s_mixer is null)
        {
            // The first pump hands the mixer to the device thread and starts the stream.
            Volatile.Write(ref s_mixer, mixer);
            RL.SetAudioStreamCallback(_stream, &Fill);
            RL.PlayAudioStream(_stream);
        }
        if (Volatile.Read(ref s_failure) is { } failure && !s_failureReported)
        {
            s_failureReported = true;
            Log.Log.Error("The sound mixer failed; the game goes on without sound: " + failure.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer is null || s_failure is not null)
        {
            output.Clear();
            return;
        }
        try
        {
            mixer.Mix(output, (int)frames);
        }
        catch (Exception e)
        {
            // Nothing may unwind into the native audio thread; the game thread reports it.
            output.Clear();
            Volatile.Write(ref s_failure, e);
        }
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        RL.StopAudioStream(_stream);
        // Unloading waits for a callback in progress (raylib holds its audio lock round both).
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
        Volatile.Write(ref s_mixer, null);
    }
}
