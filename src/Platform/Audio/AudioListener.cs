using Platform.Scene;

namespace Platform.Audio;

/// <summary>The ears of the game. Sound is not placed in space, so this only carries the master volume and pause.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => s_volume;
        set { if (float.IsFinite(value)) s_volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>While true every source holds still and nothing is heard.</summary>
    public static bool Pause { get; set; }

    internal static void ResetStatics()
    {
        s_volume = 1f;
        Pause = false;
    }
}
