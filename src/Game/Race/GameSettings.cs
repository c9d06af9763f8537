using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Rendering;
using Platform.Scene;
using Tarvello.Common.Data.Runtime;

/// <summary>
/// The build configuration: the game's name and icon, package name, signing keystore path, scenes in
/// build order and the ad unit ids of the build. The running game does not read it; the ad ids used
/// at run time come from the ads settings asset.
/// </summary>
public sealed class GameSettings : DataAsset
{
    public const string PackagePrefix = "com.corvane.";

    public string GameName = "";

    /// <summary>The application icon; set by the build tooling, not read from the asset file.</summary>
    [JsonIgnore]
    public Texture2D? Icon;

    public string PackageName = "";

    /// <summary>Where the signing keystore lies (the path only; no secret belongs here).</summary>
    public string KeystorePath = "";

    /// <summary>Scenes in build order by index: 0 the front end, the tracks after it.</summary>
    [JsonConverter(typeof(SceneFieldArrayConverter))]
    public SceneField[] Scenes = Array.Empty<SceneField>();

    public string AdmobBannerId = "";
    public string AdmobInterstitialId = "";
    public string AdmobRewardedId = "";

    /// <summary>Edit-time rule: an empty package name is filled in from the game's name.</summary>
    public void OnValidate()
    {
        if (!string.IsNullOrEmpty(PackageName) || string.IsNullOrEmpty(GameName)) return;
        PackageName = PackagePrefix + GameName.ToLower(CultureInfo.InvariantCulture).Replace(" ", string.Empty, StringComparison.Ordinal);
    }

    protected override void OnLoaded() => OnValidate();

    /// <summary>Reads and writes the scene list as plain build indices.</summary>
    private sealed class SceneFieldArrayConverter : JsonConverter<SceneField[]>
    {
        public override SceneField[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var indices = JsonSerializer.Deserialize<int[]>(ref reader, options) ?? Array.Empty<int>();
            return Array.ConvertAll(indices, i => new SceneField(i));
        }

        public override void Write(Utf8JsonWriter writer, SceneField[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var s in value) writer.WriteNumberValue(s.SceneIndex);
            writer.WriteEndArray();
        }
    }
}
