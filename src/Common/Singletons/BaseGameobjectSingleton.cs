using System.Reflection;
using Platform.Log;
using Platform.Scene;
using Tarvello.Common.ExtensionMethods.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;

namespace Tarvello.Common.Singletons.Runtime;

/// <summary>
/// A behaviour with one live instance per concrete class <typeparamref name="T"/>. <see cref="Instance"/>
/// finds it in the loaded scenes, instantiates it from a template or creates it on a new scene object,
/// in the order that the class's <see cref="SingletonAttribute"/> lists. A behaviour of the class that
/// the engine creates on its own (placed in a scene) is adopted when there is no instance yet, and
/// destroyed as a duplicate when there is one. <see cref="Initialise"/> runs once per instance.
/// Main thread only.
/// </summary>
/// <remarks>
/// The state is per engine: when a new engine becomes current (a new host in tests), the class starts
/// again from empty instead of staying disposed from the previous engine's shutdown.
/// Subclasses that override <see cref="OnCreate"/> or <see cref="OnDestroyed"/> must call the base.
/// </remarks>
public abstract class BaseGameobjectSingleton<T> : Behaviour where T : BaseGameobjectSingleton<T>
{
    private static T? _instance;
    private static bool s_isDisposed;
    private static bool s_isInitialised;
    private static Engine? s_engine;
    private static readonly SingletonAttribute? s_attribute = typeof(T).GetCustomAttribute<SingletonAttribute>(false);
    private static readonly string s_typeName = typeof(T).Name;

    /// <summary>The instance, found or made on demand, initialised; null when it cannot be had.</summary>
    public static T? Instance => GetInstance();

    protected static bool IsDisposed
    {
        get { SyncEngine(); return s_isDisposed; }
    }

    protected static bool IsInitialised
    {
        get { SyncEngine(); return s_isInitialised; }
    }

    /// <summary>One-time set-up of the instance.</summary>
    protected virtual void Initialise() { }

    /// <summary>Tear-down when the instance is destroyed.</summary>
    protected virtual void CleanUp() { }

    protected static T? GetInstance()
    {
        SyncEngine();
        if (s_isDisposed)
        {
            Log.WarningFormat("{0} is disposed, you cannot get the instance. This message is harmless.", s_typeName);
            return null;
        }
        if (_instance is not null && _instance.IsAlive)
        {
            if (!s_isInitialised) _instance.Init();
            return _instance;
        }
        _instance = null;

        if (s_attribute is not null)
        {
            var priority = s_attribute.SingletonTypePriority ?? Array.Empty<SingletonAttribute.Type>();
            for (int i = 0; i < priority.Length; i++)
            {
                if (TryGenerateInstance(priority[i], s_attribute.DestroyOnLoad, s_attribute.HideFlags,
                        s_attribute.OverrideHideFlags, s_attribute.ResourcesLoadPath, i == priority.Length - 1))
                    break;
            }
            return _instance is not null && _instance.IsAlive ? _instance : null;
        }

        Log.WarningFormat("Cannot find Singleton attribute on {0}. This message is harmless.", s_typeName);
        var found = EngineObject.FindFirstObjectByType<T>();
        if (found is null)
        {
            var go = new SceneObject(ObjectName);
            found = (T)go.AddComponent(typeof(T));
        }
        _instance = found;
        DontDestroyOnLoad(found);
        found.Init();
        return found;
    }

    private static string ObjectName => s_typeName.AddSpaceBeforeCapitalLetter(true);

    private static bool TryGenerateInstance(SingletonAttribute.Type type, bool destroyOnLoad, HideFlags hideFlags,
        bool overrideHideFlags, string? resourcesLoadPath, bool warn)
    {
        if ((byte)type >= 3) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown singleton creation method.");

        switch (type)
        {
            case SingletonAttribute.Type.ExistsInScene:
                {
                    _instance = EngineObject.FindFirstObjectByType<T>();
                    if (_instance is null)
                    {
                        if (warn) Log.ErrorFormat("Cannot find an object of type {0}. Please add one to the scene.", s_typeName);
                        return false;
                    }
                    break;
                }
            case SingletonAttribute.Type.LoadedFromResources:
                {
                    if (string.IsNullOrEmpty(resourcesLoadPath))
                    {
                        if (warn) Log.ErrorFormat("SingletonAttribute.ResourcesLoadPath is not a valid Resources location in {0}.", s_typeName);
                        return false;
                    }
                    var template = Resources.Load<Template>(resourcesLoadPath);
                    if (template is null || !template.IsAlive)
                    {
                        if (warn)
                            Log.ErrorFormat("Failed to load prefab with {0} component attached to it from folder Resources/{1}. Please add a prefab with the component to that location, or update the location.", s_typeName, resourcesLoadPath);
                        return false;
                    }
                    SceneObject? copy = null;
                    try
                    {
                        copy = SceneObject.Instantiate(template);
                    }
                    catch (Exception ex)
                    {
                        if (warn) Log.Exception(ex);
                    }
                    var made = copy is not null && copy.IsAlive ? copy.GetComponentInChildren<T>(true) : null;
                    if (made is null)
                    {
                        // A copy without the behaviour is of no use; do not leave one behind per attempt.
                        if (copy is not null && copy.IsAlive) EngineObject.DestroyImmediate(copy);
                        if (warn)
                            Log.ErrorFormat("Failed to create instance of prefab {0} with component {1}. Please check your memory constraints.", template, s_typeName);
                        return false;
                    }
                    _instance = made;
                    break;
                }
            default:
                {
                    SceneObject? go = null;
                    try
                    {
                        go = new SceneObject(ObjectName);
                        if (overrideHideFlags) go.HideFlags = hideFlags;
                    }
                    catch (Exception ex)
                    {
                        if (warn) Log.Exception(ex);
                    }
                    if (go is null)
                    {
                        if (warn) Log.ErrorFormat("Failed to create gameobject for instance of {0}. Please check your memory constraints.", s_typeName);
                        return false;
                    }
                    T? added = null;
                    try
                    {
                        added = (T)go.AddComponent(typeof(T));
                    }
                    catch (Exception ex)
                    {
                        if (warn) Log.Exception(ex);
                    }
                    if (added is null || !added.IsAlive)
                    {
                        if (warn)
                            Log.ErrorFormat(go, "Failed to add component of {0} to {1}. Please check your memory constraints.", s_typeName, go.Name);
                        if (go.IsAlive) EngineObject.DestroyImmediate(go);
                        _instance = null;
                        return false;
                    }
                    _instance = added;
                    // The flags already sit on the scene object.
                    overrideHideFlags = false;
                    break;
                }
        }

        var instance = _instance!;
        if (overrideHideFlags) instance.HideFlags = hideFlags;
        if (!destroyOnLoad) DontDestroyOnLoad(instance);
        instance.Init();
        return true;
    }

    private void Init()
    {
        if (s_isInitialised) return;
        Initialise();
        s_isInitialised = true;
    }

    protected override void OnCreate()
    {
        SyncEngine();
        if (ReferenceEquals(_instance, this)) return;

        bool hasInstance = _instance is not null && _instance.IsAlive;
        if (hasInstance || s_isDisposed)
        {
            // A duplicate never gets to run: it is switched off before its removal takes effect.
            Enabled = false;
            int count = SceneObject.ComponentCount;
            if (s_attribute is not null)
            {
                if (hasInstance && s_attribute.InitialiseOnAwake) _instance!.Init();
                if (count >= 3 && s_attribute.DestroyComponentOnly) Destroy(this);
                else Destroy(SceneObject);
            }
            else
            {
                if (count == 2) Destroy(SceneObject);
                else Destroy(this);
            }
            return;
        }

        _instance = (T)this;
        if (s_attribute is not null)
        {
            if (s_attribute.InitialiseOnAwake) Init();
            if (s_attribute.DestroyOnLoad) return;
        }
        DontDestroyOnLoad(this);
    }

    protected override void OnDestroyed()
    {
        SyncEngine();
        if (_instance is not null && _instance.IsAlive && !ReferenceEquals(_instance, this)) return;

        try
        {
            CleanUp();
        }
        finally
        {
            _instance = null;
            if (s_attribute is { DestroyOnLoad: true })
            {
                s_isInitialised = false;
                s_isDisposed = false;
            }
            else
            {
                s_isDisposed = true;
            }
        }
    }

    private static void SyncEngine()
    {
        var current = Engine.Current;
        if (ReferenceEquals(current, s_engine)) return;
        s_engine = current;
        _instance = null;
        s_isDisposed = false;
        s_isInitialised = false;
    }
}
