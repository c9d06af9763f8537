using System.Reflection;
using Platform.Log;
using Platform.Scene;

namespace Tarvello.Common.Utils.Runtime;

/// <summary>
/// Start-up steps of the libraries and the game. The program calls <see cref="BeforeFirstSceneLoad"/>
/// once its engine runs and before it loads the first scene; the after-load steps then run on their
/// own when that scene has loaded (or when <see cref="AfterFirstSceneLoad"/> is called, whichever comes
/// first). Steps come from <see cref="Register"/> and from methods marked with
/// <see cref="RuntimeStartupAttribute"/> in this library and in assemblies passed to
/// <see cref="RegisterAssembly"/>. Each phase runs once per engine; a failing step is logged and the
/// others still run. Main thread only.
/// </summary>
public static class RuntimeBootstrap
{
    private static readonly List<Action>[] s_steps = { new(), new() };
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly object s_gate = new();
    private static Engine? s_beforeRanFor;
    private static Engine? s_afterRanFor;
    private static Engine? s_hookedFor;

    static RuntimeBootstrap() => RegisterAssembly(typeof(RuntimeBootstrap).Assembly);

    /// <summary>Adds a step to a phase. A step added after its phase ran for the current engine runs at its next run.</summary>
    public static void Register(RuntimeLoadPhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (s_gate) s_steps[PhaseIndex(phase)].Add(step);
    }

    /// <summary>Removes a step added with <see cref="Register"/>; returns whether it was there.</summary>
    public static bool Unregister(RuntimeLoadPhase phase, Action step)
    {
        lock (s_gate) return s_steps[PhaseIndex(phase)].Remove(step);
    }

    /// <summary>Adds every static method of <paramref name="assembly"/> marked with <see cref="RuntimeStartupAttribute"/>. Repeats are ignored.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_gate)
        {
            if (!s_assemblies.Add(assembly)) return;
        }
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(static t => t is not null).ToArray()!;
        }
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(flags))
            {
                var attribute = method.GetCustomAttribute<RuntimeStartupAttribute>(false);
                if (attribute is null) continue;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    Log.ErrorFormat("Start-up step {0}.{1} must be static and take no arguments; it is skipped.", type.Name, method.Name);
                    continue;
                }
                Register(attribute.Phase, method.CreateDelegate<Action>());
            }
        }
    }

    /// <summary>Runs the before-load steps (the main-thread dispatcher is created here) and arranges for the after-load steps.</summary>
    public static void BeforeFirstSceneLoad()
    {
        var engine = Engine.Require();
        if (ReferenceEquals(s_beforeRanFor, engine)) return;
        s_beforeRanFor = engine;
        if (!ReferenceEquals(s_hookedFor, engine))
        {
            s_hookedFor = engine;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
        RunSteps(RuntimeLoadPhase.BeforeFirstSceneLoad);
    }

    /// <summary>Runs the after-load steps now unless they already ran for this engine.</summary>
    public static void AfterFirstSceneLoad()
    {
        var engine = Engine.Require();
        if (ReferenceEquals(s_afterRanFor, engine)) return;
        s_afterRanFor = engine;
        RunSteps(RuntimeLoadPhase.AfterFirstSceneLoad);
    }

    private static void OnSceneLoaded(GameScene scene, LoadSceneMode mode)
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        AfterFirstSceneLoad();
    }

    private static void RunSteps(RuntimeLoadPhase phase)
    {
        Action[] steps;
        lock (s_gate) steps = s_steps[PhaseIndex(phase)].ToArray();
        foreach (var step in steps)
        {
            try
            {
                step();
            }
            catch (Exception ex)
            {
                Log.ErrorFormat("Start-up step {0} failed: {1}", step.Method.Name, ex.Message);
                Log.Exception(ex);
            }
        }
    }

    private static int PhaseIndex(RuntimeLoadPhase phase) => phase switch
    {
        RuntimeLoadPhase.BeforeFirstSceneLoad => 0,
        RuntimeLoadPhase.AfterFirstSceneLoad => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, "Unknown start-up phase."),
    };
}
