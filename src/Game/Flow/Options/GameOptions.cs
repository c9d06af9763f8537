using Platform.Audio;
using Platform.Settings;

/// <summary>
/// The player's game options in the settings store: music and effects volume (0 to 100 %), the
/// on-screen driving buttons, the difficulty (shared with the ready screen) and the ghost car.
/// Every value is range-checked when the file is read: a damaged one is logged and replaced by its default.
/// </summary>
public static class GameOptions
{
    public const string MusicVolumeKey = "music-volume";
    public const string EffectsVolumeKey = "effects-volume";
    public const string TouchButtonsKey = "touch-buttons";
    public const string DifficultyKey = global::Difficulty.SettingsKey;
    public const string GhostKey = GhostSetting.Key;

    public const int DefaultMusicVolume = 80;
    public const int DefaultEffectsVolume = 100;
    public const int DefaultDifficulty = (int)global::Difficulty.Default;

    public static readonly string[] DifficultyNames = { "EASY", "NORMAL", "HARD" };

    public static void DeclareRanges()
    {
        SettingsStore.DeclareIntRange(MusicVolumeKey, 0, 100, DefaultMusicVolume);
        SettingsStore.DeclareIntRange(EffectsVolumeKey, 0, 100, DefaultEffectsVolume);
        SettingsStore.DeclareIntRange(TouchButtonsKey, 0, 1, 0);
        global::Difficulty.DeclareSetting();
        GhostSetting.Declare();
    }

    public static int MusicVolume => SettingsStore.GetInt(MusicVolumeKey, DefaultMusicVolume);
    public static int EffectsVolume => SettingsStore.GetInt(EffectsVolumeKey, DefaultEffectsVolume);

    /// <summary>
    /// On a desktop the on-screen buttons take about a quarter of the screen: hidden until the player shows them.
    /// </summary>
    public static bool TouchButtonsShown => SettingsStore.GetInt(TouchButtonsKey, 0) == 1;

    public static int Difficulty => (int)global::Difficulty.Stored;
    public static bool Ghost => GhostSetting.IsOn;

    /// <summary>Puts the stored volumes into the mixer.</summary>
    public static void Apply()
    {
        AudioListener.MusicVolume = MusicVolume / 100f;
        AudioListener.EffectsVolume = EffectsVolume / 100f;
    }

    public static void SetMusicVolume(int percent) => Store(MusicVolumeKey, Math.Clamp(percent, 0, 100));
    public static void SetEffectsVolume(int percent) => Store(EffectsVolumeKey, Math.Clamp(percent, 0, 100));
    public static void SetTouchButtonsShown(bool shown) => Store(TouchButtonsKey, shown ? 1 : 0);
    /// <summary>The same choice as the ready screen's: it also replaces a level given for this run on the command line.</summary>
    public static void SetDifficulty(int level) => global::Difficulty.Choose((DifficultyLevel)Math.Clamp(level, 0, 2));
    public static void SetGhost(bool on) => Store(GhostKey, on ? 1 : 0);

    private static void Store(string key, int value)
    {
        SettingsStore.SetInt(key, value);
        SettingsStore.Save();
        Apply();
    }
}
