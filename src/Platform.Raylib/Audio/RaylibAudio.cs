using Platform.Audio;
using Platform.Scene;

namespace Platform.Raylib.Audio;

/// <summary>Connects the engine's sound to the machine's audio device through raylib.</summary>
public static class RaylibAudio
{
    private static bool s_deviceMissing;

    /// <summary>
    /// Opens the audio device for <paramref name="engine"/>. Without a working device the game stays
    /// silent and says so in one log line; sources still track their play state. Returns whether sound is on.
    /// </summary>
    public static bool Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = AudioSystem.Of(engine);
        if (system.HasDevice) return true;
        // A machine without a device does not grow one: try once, say so once.
        if (s_deviceMissing) return false;
        var output = RaylibAudioOutput.TryOpen();
        if (output is null)
        {
            s_deviceMissing = true;
            Log.Log.Warning("No audio device could be opened; the game runs without sound.");
            return false;
        }
        system.SetOutput(output);
        return true;
    }
}
