using System.Text.Json.Serialization;
using Platform.Scene;
using Platform.Settings;

/// <summary>
/// One entry of the vehicle catalogue: the vehicle's model template (by resource path; the template's
/// name is the vehicle's identity) and whether it starts locked. An unlock is kept in the settings
/// store for good.
/// </summary>
public sealed class VehicleData
{
    public const string UnlockKeyPrefix = "unlocked-";

    [JsonInclude]
    [JsonPropertyName("_locked")]
    internal bool _locked;

    /// <summary>Resource path of the model template, for example "Vehicles/Kestrel".</summary>
    [JsonInclude]
    [JsonPropertyName("_template")]
    internal string _template = "";

    private Template? _resolved;

    public VehicleData() { }

    public VehicleData(string templatePath, bool locked)
    {
        _template = templatePath;
        _locked = locked;
    }

    /// <summary>Locked while the entry says so and no unlock has been stored for its template.</summary>
    [JsonIgnore]
    public bool Locked
    {
        get => _locked && !SettingsStore.HasKey(UnlockKeyPrefix + TemplateName);
        set
        {
            _locked = value;
            if (value) return;
            SettingsStore.SetInt(UnlockKeyPrefix + TemplateName, 1);
            SettingsStore.Save();
        }
    }

    /// <summary>The model template, or null when nothing is registered under the path.</summary>
    [JsonIgnore]
    public Template? Template
    {
        get
        {
            if (_resolved == null)
            {
                VehicleModels.EnsureRegistered();
                _resolved = Resources.Load<Template>(_template);
            }
            return _resolved;
        }
    }

    /// <summary>The template's name; the last part of its path when the template is missing.</summary>
    [JsonIgnore]
    public string TemplateName
    {
        get
        {
            var t = Template;
            if (t != null) return t.Name;
            int slash = _template.LastIndexOf('/');
            return slash >= 0 ? _template[(slash + 1)..] : _template;
        }
    }
}
