using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// Keeps a computer driver's pace in touch with the player: eases it off when it is far ahead of the
/// player's car and presses it when far behind, as its <see cref="DriverSkill"/> allows. Without a player
/// in the race, once the player has finished, or once the car is out, the driver keeps its own pace.
/// </summary>
public sealed class DriverPacer : Behaviour
{
    public VehicleAIDriver? driver;
    public PlayerData? progress;
    public DriverSkill skill = DriverSkill.Normal;

    /// <summary>The car's grid slot, which sets its place in the field's spread of pace.</summary>
    public int slot;

    /// <summary>Seed of the driver's dice, kept so a change of level keeps the race repeatable.</summary>
    public int seed;
    private RaceData? _race;

    /// <summary>Sets the driver up for <paramref name="newSkill"/> (before the start: a level chosen on the ready screen).</summary>
    public void Use(DriverSkill newSkill)
    {
        ArgumentNullException.ThrowIfNull(newSkill);
        skill = newSkill;
        if (driver != null) newSkill.Apply(driver, slot, seed);
    }

    /// <summary>Every computer driver of the scene takes the skill of <paramref name="level"/>.</summary>
    public static void UseLevelEverywhere(DifficultyLevel level)
    {
        var skill = Difficulty.SkillFor(level);
        foreach (var pacer in FindObjectsByType<DriverPacer>(includeInactive: true)) pacer.Use(skill);
    }

    protected override void OnStart()
    {
        _race = FindFirstObjectByType<RaceData>();
    }

    protected override void OnFrame()
    {
        var d = driver;
        if (d == null) return;
        var player = _race != null ? _race.PlayerData : null;
        var circuit = _race != null ? _race.WaypointCircuit : null;
        if (player == null || progress == null || ReferenceEquals(player, progress) || player.HasFinished
            || progress.IsDead || circuit == null || circuit.WaypointCount == 0 || Globals.playerFinished)
        {
            d.PaceScale = 1f;
            return;
        }
        // Progress counts waypoint segments; a segment's mean length turns it into metres.
        float segment = circuit.Length / circuit.WaypointCount;
        d.PaceScale = skill.PaceScaleFor((progress.destination - player.destination) * segment);
    }
}
