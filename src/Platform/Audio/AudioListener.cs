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

    private static float s_musicVolume = 1f;
    private static float s_effectsVolume = 1f;

    /// <summary>Volume of the sources marked as music (<see cref="AudioSource.IsMusic"/>), 0..1, on top of the master volume.</summary>
    public static float MusicVolume
    {
        get => s_musicVolume;
        set { if (float.IsFinite(value)) s_musicVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Volume of every other source, 0..1, on top of the master volume.</summary>
    public static float EffectsVolume
    {
        get => s_effectsVolume;
        set { if (float.IsFinite(value)) s_effectsVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>While true every source holds still and nothing is heard.</summary>
    public static bool Pause { get; set; }

    internal static void ResetStatics()
    {
        s_volume = 1f;
        s_musicVolume = 1f;
        s_effectsVolume = 1f;
        Pause = false;
    }
}
