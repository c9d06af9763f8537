using System.Reflection;
using System.Text.RegularExpressions;
using Platform.Scene;
using Tarvello.Common.Singletons.Runtime.Attributes;

namespace Tarvello.Common.Singletons.Runtime;

/// <summary>
/// A data asset with one well-known instance per class: an already loaded asset of class
/// <typeparamref name="T"/>, or the asset named after the class in the resource folder, in the
/// sub-folder that the class's <see cref="DefaultResourceAttribute"/> gives.
/// </summary>
public abstract partial class DefaultResource<T> : BaseDefaultResource where T : DefaultResource<T>
{
    private static T? _instance;
    private static readonly DefaultResourceAttribute? s_attribute = typeof(T).GetCustomAttribute<DefaultResourceAttribute>(false);

    /// <summary>The asset, loaded on first use; a missing one is retried on every read.</summary>
    public static T? Instance
    {
        get
        {
            LoadAsset();
            return _instance;
        }
    }

    [GeneratedRegex(@"(\w+\/)+resources\/?", RegexOptions.IgnoreCase)]
    private static partial Regex ProjectResourceFolder();

    private static void LoadAsset()
    {
        if (_instance is not null && _instance.IsAlive) return;
        _instance = FirstLoaded();
        if (_instance is not null) return;

        string name = typeof(T).Name;
        if (s_attribute is { SaveInScriptFolder: false })
        {
            if (string.IsNullOrEmpty(s_attribute.SavePath)) return;
            string path = ProjectResourceFolder().Replace(s_attribute.SavePath, string.Empty);
            if (path.Length == 0)
            {
                _instance = Resources.Load<T>(name);
                if (_instance is null)
                    throw new ArgumentNullException(string.Format(null, "Couldn't load asset of type {0} at path '{0}'", name));
                return;
            }
            string combined = path.EndsWith('/') ? path + name : path + "/" + name;
            _instance = Resources.Load<T>(combined);
            if (_instance is null)
                throw new ArgumentNullException(string.Format(null, "Couldn't load asset of type {0} at path '{1}'", name, combined));
            return;
        }
        _instance = Resources.Load<T>(name);
    }

    private static T? FirstLoaded()
    {
        var loaded = Resources.FindObjectsOfTypeAll<T>();
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].IsAlive) return loaded[i];
        return null;
    }
}
