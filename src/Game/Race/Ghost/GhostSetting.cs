using Platform.Settings;

/// <summary>The player's choice to race against the ghost in time trials: settings key "ghost", 1 on (the default), 0 off.</summary>
public static class GhostSetting
{
    public const string Key = "ghost";

    public static bool IsOn => SettingsStore.GetInt(Key, 1) != 0;

    /// <summary>Declares the key's range, so a damaged value is logged and put back to on.</summary>
    public static void Declare() => SettingsStore.DeclareIntRange(Key, 0, 1, 1);
}
