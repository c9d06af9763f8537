using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Scene;

/// <summary>
/// The resource folder: data assets read from JSON files by path (without extension) and class,
/// and objects registered by code under a path (templates, shaders, meshes). Loaded assets are kept
/// in a registry and returned again on later loads.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> s_registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> s_loaded = new();
    private static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Folder holding the JSON files; by default "Content/Resources" beside the program.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content", "Resources");

    /// <summary>Registers an object under a path (replacing any earlier one).</summary>
    public static void Register(string path, object asset)
    {
        lock (s_gate) s_registered[Normalize(path)] = asset;
    }

    /// <summary>Registers a factory that makes the object the first time it is asked for.</summary>
    public static void RegisterFactory(string path, Func<object> factory)
    {
        lock (s_gate) s_factories[Normalize(path)] = factory;
    }

    public static void Unregister(string path)
    {
        lock (s_gate)
        {
            var p = Normalize(path);
            s_registered.Remove(p);
            s_factories.Remove(p);
            var stale = new List<(string, Type)>();
            foreach (var key in s_loaded.Keys) if (key.Item1 == p) stale.Add(key);
            foreach (var key in stale) s_loaded.Remove(key);
        }
    }

    /// <summary>Loads the asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        var p = Normalize(path);
        lock (s_gate)
        {
            if (s_registered.TryGetValue(p, out var reg)) return type.IsInstanceOfType(reg) ? reg : null;
            if (s_factories.TryGetValue(p, out var factory))
            {
                var made = factory();
                s_registered[p] = made;
                return type.IsInstanceOfType(made) ? made : null;
            }
            if (s_loaded.TryGetValue((p, type), out var cached))
            {
                if (cached is EngineObject eo && eo.IsDestroyed) s_loaded.Remove((p, type));
                else return cached;
            }
        }

        if (!typeof(DataAsset).IsAssignableFrom(type) && type != typeof(string)) return null;

        var file = Path.Combine(Root, p.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            var text = File.ReadAllText(file);
            object? value;
            if (type == typeof(string))
            {
                value = text;
            }
            else
            {
                value = JsonSerializer.Deserialize(text, type, JsonOptions);
                if (value is DataAsset asset)
                {
                    asset.Name = Path.GetFileName(p);
                    asset.OnLoaded();
                }
            }
            if (value is null) return null;
            lock (s_gate) s_loaded[(p, type)] = value;
            return value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Log.ErrorFormat("Resource '{0}' could not be read as {1}: {2}", p, type.Name, ex.Message);
            return null;
        }
    }

    /// <summary>Every registered or file asset of this class directly under <paramref name="folder"/>.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        List<string> keys;
        lock (s_gate) keys = new List<string>(s_registered.Keys);
        foreach (var key in keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && Load<T>(key) is { } a) result.Add(a);
        var dir = Path.Combine(Root, prefix.Replace('/', Path.DirectorySeparatorChar));
        if (Directory.Exists(dir))
        {
            foreach (var f in Directory.GetFiles(dir, "*.json"))
            {
                var key = prefix + Path.GetFileNameWithoutExtension(f);
                if (Load<T>(key) is { } a && !result.Contains(a)) result.Add(a);
            }
        }
        return result;
    }

    /// <summary>Registry of assets loaded so far of the given class.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var result = new List<T>();
        lock (s_gate)
        {
            foreach (var v in s_loaded.Values) if (v is T t) result.Add(t);
            foreach (var v in s_registered.Values) if (v is T t && !result.Contains(t)) result.Add(t);
        }
        return result;
    }

    /// <summary>Forgets what was loaded from files (registrations stay). Tests use this.</summary>
    public static void ClearCache()
    {
        lock (s_gate) s_loaded.Clear();
    }

    /// <summary>Forgets everything, registrations included.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_loaded.Clear();
            s_registered.Clear();
            s_factories.Clear();
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
