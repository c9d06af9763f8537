using System.Text.Json.Serialization;

/// <summary>
/// One track as authored in its JSON file: the circuit's control points (x, z pairs, in metres, in
/// driving order), the road, the race and its cars, the pickups and the scenery.
/// </summary>
public sealed class TrackDefinition
{
    public string name = "";

    /// <summary>Centre line control points as [x, z] pairs; the circuit closes from the last back to the first.</summary>
    public float[][] controlPoints = Array.Empty<float[]>();

    public float roadWidth = 12f;
    public RaceData.RaceType raceType = RaceData.RaceType.Race;
    public int laps = 3;

    /// <summary>Seconds allowed in a time trial; the other race types ignore it.</summary>
    public float timeAllowance;

    /// <summary>Cars on the grid, the player's included.</summary>
    public int cars = 4;

    /// <summary>Grid slot of the player's car; −1 races computer cars only.</summary>
    public int playerIndex;

    /// <summary>Catalogue indices of the computer cars' vehicles, used in turn.</summary>
    public int[] opponentVehicles = Array.Empty<int>();

    /// <summary>Distance between waypoints along the centre line, metres.</summary>
    public float waypointSpacing = 16f;

    public PickupDefinition[] pickups = Array.Empty<PickupDefinition>();

    public SceneryDefinition scenery = new();
}

public sealed class PickupDefinition
{
    /// <summary>Where along the lap, 0 (start line) to 1.</summary>
    public float at;

    /// <summary>Sideways from the centre line, metres, positive to the right of the driving direction.</summary>
    public float offset;

    [JsonConverter(typeof(JsonStringEnumConverter))]
    public Powerups.powerupType type = Powerups.powerupType.Nitro;
}

public sealed class SceneryDefinition
{
    public int seed = 1;

    /// <summary>The look of the land: "meadow", "forest", "desert", "snow", "coast" or "canyon".</summary>
    public string kind = "meadow";

    /// <summary>Scales how many trees, rocks and props are placed (1 is the usual amount).</summary>
    public float density = 1f;
}
