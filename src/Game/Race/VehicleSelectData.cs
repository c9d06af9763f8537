using System.Text.Json.Serialization;
using Platform.Scene;

/// <summary>The vehicle catalogue, in display order, loaded from the resource folder at "Vehicles".</summary>
public sealed class VehicleSelectData : DataAsset
{
    public const string VehicleSelectSettings = "Vehicles";

    /// <summary>Settings key of the chosen vehicle's catalogue index.</summary>
    public const string VehicleIndexKey = "vehicle-index";

    [JsonInclude]
    [JsonPropertyName("_vehicles")]
    internal List<VehicleData> _vehicles = new();

    public List<VehicleData> Vehicles => _vehicles;

    public static VehicleSelectData? Load() => Resources.Load<VehicleSelectData>(VehicleSelectSettings);

    /// <summary>
    /// The stored choice as a catalogue index. Only an unlocked vehicle can be the player's car: a stale
    /// index outside the catalogue, or one of a vehicle that is locked, picks the first unlocked vehicle
    /// (the first vehicle when every one is locked).
    /// </summary>
    public int ChosenIndex()
    {
        int index = Platform.Settings.SettingsStore.GetInt(VehicleIndexKey, 0);
        if (index >= 0 && index < _vehicles.Count)
        {
            if (!_vehicles[index].Locked) return index;
            int unlocked = FirstUnlocked();
            Platform.Log.Log.WarningFormat("The chosen vehicle {0} is locked; using vehicle {1}.", index, unlocked);
            return unlocked;
        }
        int fallback = FirstUnlocked();
        Platform.Log.Log.WarningFormat("The chosen vehicle {0} is not in the catalogue of {1}; using vehicle {2}.", index, _vehicles.Count, fallback);
        return fallback;
    }

    private int FirstUnlocked()
    {
        for (int i = 0; i < _vehicles.Count; i++)
        {
            if (!_vehicles[i].Locked) return i;
        }
        return 0;
    }
}
