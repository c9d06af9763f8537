using Platform.Vehicles;

/// <summary>
/// How a computer driver drives at one difficulty: its pace, how hard it corners and brakes, how fast it
/// reacts, how often it slips, and how it answers the player's distance (it eases off when far ahead and
/// pushes when far behind, within the limits given here). Only the driver's choices change; the car's
/// physics stay as the vehicle's design made them.
/// </summary>
public sealed record DriverSkill
{
    /// <summary>Share of the car's top speed and bend speed the quickest driver of the field dares.</summary>
    public required float Pace { get; init; }

    /// <summary>How much less each further driver of the field dares (share of <see cref="Pace"/> per grid slot, over four slots).</summary>
    public required float PaceSpread { get; init; }

    /// <summary>Sideways acceleration the driver allows itself in bends, m/s².</summary>
    public required float CornerGrip { get; init; }

    /// <summary>Deceleration it plans its braking with, m/s².</summary>
    public required float BrakingDeceleration { get; init; }

    /// <summary>Seconds its steering takes to follow a new aim.</summary>
    public required float ReactionTime { get; init; }

    /// <summary>Slips (running wide, braking late, lifting off) a minute, on average.</summary>
    public required float MistakesPerMinute { get; init; }

    /// <summary>Most of its pace it gives up when far ahead of the player (0.1 = a tenth).</summary>
    public required float EaseWhenAhead { get; init; }

    /// <summary>Most pace it adds when far behind the player.</summary>
    public required float PushWhenBehind { get; init; }

    /// <summary>Metres of gap to the player at which the whole ease or push applies; closer than <see cref="BandDeadZone"/> nothing changes.</summary>
    public float BandDistance { get; init; } = 160f;

    public float BandDeadZone { get; init; } = 25f;

    public static readonly DriverSkill Easy = new()
    {
        Pace = 0.86f,
        PaceSpread = 0.03f,
        CornerGrip = 7.2f,
        BrakingDeceleration = 6f,
        ReactionTime = 0.2f,
        MistakesPerMinute = 3f,
        EaseWhenAhead = 0.15f,
        PushWhenBehind = 0.02f,
        BandDeadZone = 5f,
        BandDistance = 100f,
    };

    public static readonly DriverSkill Normal = new()
    {
        Pace = 0.96f,
        PaceSpread = 0.04f,
        CornerGrip = 8.5f,
        BrakingDeceleration = 7f,
        ReactionTime = 0.12f,
        MistakesPerMinute = 1.2f,
        EaseWhenAhead = 0.12f,
        PushWhenBehind = 0.04f,
        BandDeadZone = 5f,
        BandDistance = 120f,
    };

    public static readonly DriverSkill Hard = new()
    {
        Pace = 1.01f,
        PaceSpread = 0.02f,
        CornerGrip = 9.3f,
        BrakingDeceleration = 7.5f,
        ReactionTime = 0.09f,
        MistakesPerMinute = 0.4f,
        EaseWhenAhead = 0.02f,
        PushWhenBehind = 0.07f,
    };

    /// <summary>
    /// The pace of the computer driver in grid slot <paramref name="slot"/>: a step or more below the
    /// level's full pace, spread so the field does not run nose to tail.
    /// </summary>
    public float PaceOf(int slot) => Pace * (1f - PaceSpread * (1 + slot % 4));

    /// <summary>Sets a computer driver up; <paramref name="slot"/> &lt; 0 drives at the skill's full pace (the player's autopilot).</summary>
    public void Apply(VehicleAIDriver driver, int slot, int seed)
    {
        ArgumentNullException.ThrowIfNull(driver);
        driver.SpeedFactor = slot < 0 ? Pace : PaceOf(slot);
        driver.CornerGrip = CornerGrip;
        driver.BrakingDeceleration = BrakingDeceleration;
        driver.ReactionTime = ReactionTime;
        driver.MistakesPerMinute = MistakesPerMinute;
        driver.PaceScale = 1f;
        driver.Seed = seed;
    }

    /// <summary>The pace scale for a driver <paramref name="gapMetres"/> ahead of the player (negative: behind).</summary>
    public float PaceScaleFor(float gapMetres)
    {
        if (!float.IsFinite(gapMetres)) return 1f;
        float beyond = MathF.Abs(gapMetres) - BandDeadZone;
        if (beyond <= 0f) return 1f;
        float share = Math.Clamp(beyond / MathF.Max(1f, BandDistance - BandDeadZone), 0f, 1f);
        return gapMetres > 0f ? 1f - EaseWhenAhead * share : 1f + PushWhenBehind * share;
    }
}
