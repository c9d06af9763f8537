using System.Reflection;

namespace Platform.Scene;

/// <summary>The per-frame callbacks of <see cref="Behaviour"/> that a class overrides.</summary>
[Flags]
internal enum BehaviourPhases : byte
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}

/// <summary>
/// Which per-frame callbacks each behaviour class overrides, worked out once a class. A frame calls
/// every enabled behaviour in each phase, and most override one phase or none; the base callbacks
/// are empty, so leaving them out changes nothing but the time.
/// </summary>
internal static class BehaviourPhaseTable
{
    private static readonly Dictionary<Type, BehaviourPhases> s_table = new();
    private static readonly Lock s_gate = new();

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static BehaviourPhases For(Type type)
    {
        lock (s_gate)
        {
            if (s_table.TryGetValue(type, out var known)) return known;
            var phases = BehaviourPhases.None;
            if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) phases |= BehaviourPhases.PhysicsStep;
            if (Overrides(type, nameof(Behaviour.OnFrame))) phases |= BehaviourPhases.Frame;
            if (Overrides(type, nameof(Behaviour.OnLateFrame))) phases |= BehaviourPhases.LateFrame;
            s_table[type] = phases;
            return phases;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        try
        {
            var method = type.GetMethod(name, Instance, Type.EmptyTypes);
            // Anything but the base's own empty method is called, as is anything this look cannot tell.
            return method is null || method.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
