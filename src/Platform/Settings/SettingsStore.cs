using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Settings;

/// <summary>
/// The player's saved values: integers (and floats and texts) by key, in one JSON file
/// "settings.json" in the settings directory. Saving writes a temporary file, flushes it to disk and
/// renames it over the old one, so a crash mid-save leaves the previous file whole. A file that cannot
/// be read is kept aside under a new name, an error is logged, and the store starts from defaults.
/// A save that the disk refuses leaves the changes pending: they stay in memory, the next save (and
/// the one at quit) writes them, and <see cref="SaveFailureReason"/> says why until a save succeeds.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";
    public const string DirectoryEnvironmentVariable = "KERBLINE_CONFIG_DIR";

    private static readonly object s_gate = new();
    private static readonly SortedDictionary<string, int> s_ints = new(StringComparer.Ordinal);
    private static readonly SortedDictionary<string, float> s_floats = new(StringComparer.Ordinal);
    private static readonly SortedDictionary<string, string> s_strings = new(StringComparer.Ordinal);
    private static string? s_directory;
    private static bool s_loaded;
    private static bool s_dirty;
    private static volatile string? s_saveFailure;
    private static readonly Dictionary<string, IntRange> s_intRanges = new(StringComparer.Ordinal);

    private readonly record struct IntRange(int Min, int Max, int Default);

    /// <summary>Whether values were changed since the last successful save.</summary>
    public static bool HasUnsavedChanges
    {
        get { lock (s_gate) return s_dirty; }
    }

    /// <summary>
    /// Why the last save failed, in words for the player ("the disk is full"); null once a save has
    /// succeeded. Safe to poll every frame.
    /// </summary>
    public static string? SaveFailureReason => s_saveFailure;

    /// <summary>
    /// Declares the range of an integer key. A stored value outside it is logged and replaced by
    /// <paramref name="defaultValue"/> when the file is read (and at once, for a file already read).
    /// </summary>
    public static void DeclareIntRange(string key, int min, int max, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (min > max) throw new ArgumentOutOfRangeException(nameof(max), max, "The range's maximum is below its minimum.");
        if (defaultValue < min || defaultValue > max) throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, "The default lies outside the range.");
        lock (s_gate)
        {
            s_intRanges[key] = new IntRange(min, max, defaultValue);
            if (s_loaded) EnforceRange(key, s_intRanges[key]);
        }
    }

    /// <summary>The directory in use; null until chosen or first used.</summary>
    public static string Directory
    {
        get
        {
            lock (s_gate) return s_directory ??= DefaultDirectory();
        }
    }

    public static string FilePath => Path.Combine(Directory, FileName);

    /// <summary>The default directory: the environment variable, else the user's config directory.</summary>
    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable(DirectoryEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrWhiteSpace(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "kerbline-rally");
    }

    /// <summary>Switches to another directory and reads its file, dropping unsaved values.</summary>
    public static void UseDirectory(string directory)
    {
        lock (s_gate)
        {
            s_directory = Path.GetFullPath(directory);
            s_ints.Clear();
            s_floats.Clear();
            s_strings.Clear();
            s_loaded = false;
            s_dirty = false;
            EnsureLoaded();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return s_ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            EnsureLoaded();
            s_floats.Remove(key);
            s_strings.Remove(key);
            s_ints[key] = value;
            s_dirty = true;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return s_floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    /// <summary>Stores a float. Infinity and NaN are refused: the file could not hold them.</summary>
    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite values can be stored.");
        lock (s_gate)
        {
            EnsureLoaded();
            s_ints.Remove(key);
            s_strings.Remove(key);
            s_floats[key] = value;
            s_dirty = true;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return s_strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (s_gate)
        {
            EnsureLoaded();
            s_ints.Remove(key);
            s_floats.Remove(key);
            s_strings[key] = value;
            s_dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            return s_ints.ContainsKey(key) || s_floats.ContainsKey(key) || s_strings.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_gate)
        {
            EnsureLoaded();
            s_dirty |= s_ints.Remove(key) | s_floats.Remove(key) | s_strings.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (s_gate)
        {
            EnsureLoaded();
            s_ints.Clear();
            s_floats.Clear();
            s_strings.Clear();
            s_dirty = true;
        }
    }

    /// <summary>
    /// Writes the values to disk atomically. Returns false (and logs) when that fails; never throws.
    /// The values stay pending until a save succeeds.
    /// </summary>
    public static bool Save()
    {
        lock (s_gate)
        {
            EnsureLoaded();
            string target = FileName;
            try
            {
                var text = BuildText();
                target = Path.Combine(Directory, FileName);
                AtomicFile.WriteText(target, text);
                s_dirty = false;
                if (s_saveFailure is not null)
                {
                    s_saveFailure = null;
                    Log.Log.InfoFormat("Settings saved to '{0}'; the progress that was pending is on disk now.", target);
                }
                return true;
            }
            catch (Exception ex)
            {
                s_saveFailure = AtomicFile.DescribeFailure(ex);
                Log.Log.ErrorFormat("Settings could not be saved to '{0}': {1} ({2}). The changes are kept and written at the next save or at quit.", target, s_saveFailure, ex.Message);
                return false;
            }
        }
    }

    private static string BuildText()
    {
        var root = new JsonObject();
        var ints = new JsonObject();
        foreach (var (k, v) in s_ints) ints[k] = v;
        var floats = new JsonObject();
        foreach (var (k, v) in s_floats) floats[k] = v;
        var strings = new JsonObject();
        foreach (var (k, v) in s_strings) strings[k] = v;
        root["version"] = 1;
        root["ints"] = ints;
        root["floats"] = floats;
        root["strings"] = strings;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public static bool SaveIfDirty()
    {
        lock (s_gate) return !s_dirty || Save();
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        string file = FileName;
        try
        {
            file = Path.Combine(Directory, FileName);
            if (!File.Exists(file)) return;
        }
        catch (Exception ex)
        {
            Log.Log.ErrorFormat("Settings file '{0}' could not be found ({1}); starting from defaults.", file, ex.Message);
            return;
        }
        try
        {
            ReadFile(file);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the file is kept for the player and the game starts: a file left in
            // place would be overwritten by the next save.
            s_ints.Clear();
            s_floats.Clear();
            s_strings.Clear();
            KeepAside(file, ex.Message);
        }
        foreach (var (key, range) in s_intRanges) EnforceRange(key, range);
    }

    private static void ReadFile(string file)
    {
        var text = File.ReadAllText(file);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
        var ints = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var floats = new SortedDictionary<string, float>(StringComparer.Ordinal);
        var strings = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name)) WarnRepeated(file, section.Name);
            switch (section.Name)
            {
                case "ints":
                    ReadSection(file, section, ints, static (string key, JsonElement v, out int value) =>
                        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value)
                            ? true
                            : throw new JsonException($"'ints.{key}' is not a whole number in the integer range"));
                    break;
                case "floats":
                    ReadSection(file, section, floats, (string key, JsonElement v, out float value) =>
                    {
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out value)) throw new JsonException($"'floats.{key}' is not a number");
                        if (float.IsFinite(value)) return true;
                        Log.Log.WarningFormat("Settings file '{0}': 'floats.{1}' = {2} is too large to use; the value is dropped.", file, key, v.GetRawText());
                        return false;
                    });
                    break;
                case "strings":
                    ReadSection(file, section, strings, static (string key, JsonElement v, out string value) =>
                    {
                        value = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new JsonException($"'strings.{key}' is not a text");
                        return true;
                    });
                    break;
            }
        }
        Replace(s_ints, ints);
        Replace(s_floats, floats);
        Replace(s_strings, strings);
    }

    private delegate bool ValueReader<T>(string key, JsonElement element, out T value);

    private static void ReadSection<T>(string file, JsonProperty section, SortedDictionary<string, T> into, ValueReader<T> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"'{section.Name}' is not an object");
        // A key given twice counts once, with its last value (as JSON readers commonly do).
        into.Clear();
        foreach (var p in section.Value.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null) throw new JsonException($"'{section.Name}.{p.Name}' is null");
            bool seen = into.Remove(p.Name);
            if (seen) WarnRepeated(file, section.Name + "." + p.Name);
            if (read(p.Name, p.Value, out var value)) into[p.Name] = value;
        }
    }

    private static void WarnRepeated(string file, string key)
        => Log.Log.WarningFormat("Settings file '{0}': '{1}' appears more than once; its last value is used.", file, key);

    private static void Replace<T>(SortedDictionary<string, T> target, SortedDictionary<string, T> source)
    {
        target.Clear();
        foreach (var (k, v) in source) target[k] = v;
    }

    private static void EnforceRange(string key, IntRange range)
    {
        if (!s_ints.TryGetValue(key, out var v) || (v >= range.Min && v <= range.Max)) return;
        Log.Log.WarningFormat("Settings value '{0}' = {1} lies outside {2} to {3}; it is replaced by its default {4}.", key, v, range.Min, range.Max, range.Default);
        s_ints[key] = range.Default;
        s_dirty = true;
    }

    private static void KeepAside(string file, string reason)
    {
        string aside = file;
        try
        {
            aside = Path.Combine(Path.GetDirectoryName(file) ?? ".", "settings.corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json");
            File.Move(file, aside);
            Log.Log.ErrorFormat("Settings file '{0}' is damaged ({1}); it was kept as '{2}' and the game starts from defaults.", file, reason, aside);
        }
        catch (Exception moveEx)
        {
            Log.Log.ErrorFormat("Settings file '{0}' is damaged ({1}) and could not be moved aside ({2}); starting from defaults.", file, reason, moveEx.Message);
        }
    }
}
