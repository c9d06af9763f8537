using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Settings;

/// <summary>
/// The player's saved values: integers (and floats and texts) by key, in one JSON file
/// "settings.json" in the settings directory. Saving writes a temporary file, flushes it to disk and
/// renames it over the old one, so a crash mid-save leaves the previous file whole. A file that cannot
/// be read is kept aside under a new name, an error is logged, and the store starts from defaults.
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

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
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

    /// <summary>Writes the values to disk atomically. Returns false (and logs) when the disk refuses.</summary>
    public static bool Save()
    {
        lock (s_gate)
        {
            EnsureLoaded();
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
            var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

            var dir = Directory;
            var target = Path.Combine(dir, FileName);
            var temp = target + ".tmp";
            try
            {
                System.IO.Directory.CreateDirectory(dir);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var w = new StreamWriter(fs))
                {
                    w.Write(text);
                    w.Flush();
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: true);
                s_dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Log.ErrorFormat("Settings could not be saved to '{0}': {1}", target, ex.Message);
                try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        }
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
        var file = Path.Combine(Directory, FileName);
        if (!File.Exists(file)) return;
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Log.ErrorFormat("Settings file '{0}' could not be read ({1}); starting from defaults.", file, ex.Message);
            return;
        }
        try
        {
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            ReadSection(node, "ints", v => v.GetValue<int>(), s_ints);
            ReadSection(node, "floats", v => v.GetValue<float>(), s_floats);
            ReadSection(node, "strings", v => v.GetValue<string>(), s_strings);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            s_ints.Clear();
            s_floats.Clear();
            s_strings.Clear();
            var aside = Path.Combine(Directory, "settings.corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json");
            try
            {
                File.Move(file, aside);
                Log.Log.ErrorFormat("Settings file '{0}' is corrupt ({1}); it was kept as '{2}' and the game starts from defaults.", file, ex.Message, aside);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Log.ErrorFormat("Settings file '{0}' is corrupt ({1}) and could not be moved aside ({2}); starting from defaults.", file, ex.Message, moveEx.Message);
            }
        }
    }

    private static void ReadSection<T>(JsonObject root, string name, Func<JsonNode, T> read, SortedDictionary<string, T> into)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new JsonException($"'{name}' is not an object");
        foreach (var (k, v) in section)
        {
            if (v is null) throw new JsonException($"'{name}.{k}' is null");
            into[k] = read(v);
        }
    }
}
