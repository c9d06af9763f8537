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

    /// <summary>The stored choice as a catalogue index; a stale index outside the catalogue picks the first vehicle.</summary>
    public int ChosenIndex()
    {
        int index = Platform.Settings.SettingsStore.GetInt(VehicleIndexKey, 0);
        if (index >= 0 && index < _vehicles.Count) return index;
        Platform.Log.Log.WarningFormat("The chosen vehicle {0} is not in the catalogue of {1}; using the first vehicle.", index, _vehicles.Count);
        return 0;
    }
}
