using System.Globalization;
using Platform.Settings;

/// <summary>How hard the computer drivers race.</summary>
public enum DifficultyLevel
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// The chosen difficulty, kept in the settings store under <see cref="SettingsKey"/>, and the driving
/// skill each level gives the computer drivers. A level changes only how the drivers drive (their pace,
/// how hard they corner, how often they slip and how they answer the player's distance), never the
/// cars' physics.
/// </summary>
public static class Difficulty
{
    public const string SettingsKey = "difficulty";
    public const DifficultyLevel Default = DifficultyLevel.Normal;

    private static readonly DifficultyLevel[] s_levels = { DifficultyLevel.Easy, DifficultyLevel.Normal, DifficultyLevel.Hard };

    public static IReadOnlyList<DifficultyLevel> Levels => s_levels;

    /// <summary>A level that wins over the stored one for this run (profile races pick theirs on the command line).</summary>
    public static DifficultyLevel? Override { get; set; }

    /// <summary>A stored value outside the levels is logged and replaced by <see cref="Default"/> when the file is read.</summary>
    public static void DeclareSetting() =>
        SettingsStore.DeclareIntRange(SettingsKey, (int)DifficultyLevel.Easy, (int)DifficultyLevel.Hard, (int)Default);

    /// <summary>The level races use: the override, else the stored choice.</summary>
    public static DifficultyLevel Current => Override ?? Stored;

    /// <summary>The player's saved choice.</summary>
    public static DifficultyLevel Stored
    {
        get
        {
            int v = SettingsStore.GetInt(SettingsKey, (int)Default);
            return v >= (int)DifficultyLevel.Easy && v <= (int)DifficultyLevel.Hard ? (DifficultyLevel)v : Default;
        }
    }

    /// <summary>Stores the player's choice and saves it (a failed save stays pending and is retried at quit); it replaces a level given for the run.</summary>
    public static void Choose(DifficultyLevel level)
    {
        if (!Enum.IsDefined(level)) level = Default;
        Override = null;
        if (SettingsStore.HasKey(SettingsKey) && Stored == level) return;
        SettingsStore.SetInt(SettingsKey, (int)level);
        SettingsStore.Save();
    }

    public static string Name(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => "Easy",
        DifficultyLevel.Hard => "Hard",
        _ => "Normal",
    };

    /// <summary>Reads "easy", "normal" or "hard" (any case), or the level's number.</summary>
    public static bool TryParse(string? text, out DifficultyLevel level)
    {
        level = Default;
        if (text is null) return false;
        var t = text.Trim();
        foreach (var l in s_levels)
        {
            if (t.Equals(Name(l), StringComparison.OrdinalIgnoreCase))
            {
                level = l;
                return true;
            }
        }
        if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= 2)
        {
            level = (DifficultyLevel)n;
            return true;
        }
        return false;
    }

    /// <summary>The computer drivers' skill at a level.</summary>
    public static DriverSkill SkillFor(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => DriverSkill.Easy,
        DifficultyLevel.Hard => DriverSkill.Hard,
        _ => DriverSkill.Normal,
    };
}
