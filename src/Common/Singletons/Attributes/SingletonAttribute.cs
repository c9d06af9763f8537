using Platform.Scene;

namespace Tarvello.Common.Singletons.Runtime.Attributes;

/// <summary>
/// How <see cref="BaseGameobjectSingleton{T}"/> finds or makes the one instance of a class: the
/// creation methods to try in order, whether the instance persists across scene loads, its hide
/// flags and when it initialises. At most one per class; a class may have none.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class SingletonAttribute : Attribute
{
    /// <summary>A way to obtain the instance.</summary>
    public enum Type : byte
    {
        /// <summary>Find a live behaviour of the class in the loaded scenes.</summary>
        ExistsInScene = 0,
        /// <summary>Instantiate the object template at <see cref="ResourcesLoadPath"/>.</summary>
        LoadedFromResources = 1,
        /// <summary>Create an empty scene object and attach a new behaviour.</summary>
        CreateOnNewGameObject = 2,
    }

    public SingletonAttribute(
        Type singletonCreateType,
        bool destroyInstanceOnLevelLoad = true,
        bool initialiseOnAwake = false,
        HideFlags hideFlags = HideFlags.None,
        bool overrideHideFlags = true,
        bool destroyComponentOnly = false,
        string resourcesPath = "")
        : this(new[] { singletonCreateType }, destroyInstanceOnLevelLoad, initialiseOnAwake, hideFlags, overrideHideFlags, destroyComponentOnly, resourcesPath)
    {
    }

    public SingletonAttribute(
        Type[] singletonCreateTypePriority,
        bool destroyInstanceOnLevelLoad = true,
        bool initialiseOnAwake = false,
        HideFlags hideFlags = HideFlags.None,
        bool overrideHideFlags = true,
        bool destroyComponentOnly = false,
        string resourcesPath = "")
    {
        SingletonTypePriority = singletonCreateTypePriority;
        DestroyOnLoad = destroyInstanceOnLevelLoad;
        InitialiseOnAwake = initialiseOnAwake;
        HideFlags = hideFlags;
        OverrideHideFlags = overrideHideFlags;
        DestroyComponentOnly = destroyComponentOnly;
        ResourcesLoadPath = resourcesPath;
    }

    /// <summary>The instance belongs to the current scene and goes with it; false keeps it across scene loads.</summary>
    public bool DestroyOnLoad { get; set; }

    /// <summary>Apply <see cref="HideFlags"/> to what is created or found.</summary>
    public bool OverrideHideFlags { get; set; }

    /// <summary>Initialise as soon as a behaviour is adopted as the instance when it is created.</summary>
    public bool InitialiseOnAwake { get; set; }

    /// <summary>When a duplicate shares its scene object with other components, remove only the duplicate.</summary>
    public bool DestroyComponentOnly { get; set; }

    public HideFlags HideFlags { get; set; }

    /// <summary>The creation methods to try, in order.</summary>
    public Type[] SingletonTypePriority { get; set; }

    /// <summary>Resource-folder path of the object template, for <see cref="Type.LoadedFromResources"/>.</summary>
    public string ResourcesLoadPath { get; set; }
}
