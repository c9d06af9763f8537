using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Routines;
using Platform.Scene;

namespace Tarvello.Common.ExtensionMethods.Runtime;

/// <summary>
/// Delayed calls of a behaviour's own methods, by method name: once after a delay, or after a delay
/// and then at an interval, in scaled time. The calls run as routines of the behaviour, so they stop
/// when its scene object is deactivated or destroyed.
/// </summary>
public static class BehaviourExtension
{
    private static readonly ConditionalWeakTable<Behaviour, List<PendingCall>> s_pending = new();

    private sealed class PendingCall
    {
        public required string Name;
        public Routine? Routine;
    }

    /// <summary>Calls <paramref name="method"/> once, <paramref name="delayInSeconds"/> scaled seconds from now.</summary>
    public static void Invoke(this Behaviour behaviour, Action method, float delayInSeconds)
        => Schedule(behaviour, method, delayInSeconds, repeatInterval: null);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delayInSeconds"/>, then every <paramref name="intervalInSeconds"/>.</summary>
    public static void InvokeRepeating(this Behaviour behaviour, Action method, float delayInSeconds, float intervalInSeconds)
        => Schedule(behaviour, method, delayInSeconds, intervalInSeconds);

    /// <summary>Cancels every pending call of the method's name on this behaviour.</summary>
    public static void CancelInvoke(this Behaviour behaviour, Action method)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(method);
        if (!s_pending.TryGetValue(behaviour, out var calls)) return;
        string name = method.Method.Name;
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Name != name) continue;
            var routine = calls[i].Routine;
            calls.RemoveAt(i);
            if (routine is not null) behaviour.StopRoutine(routine);
        }
    }

    /// <summary>Whether a call of the method's name is pending on this behaviour.</summary>
    public static bool IsInvoking(this Behaviour behaviour, Action method)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(method);
        if (!s_pending.TryGetValue(behaviour, out var calls)) return false;
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Name == method.Method.Name && calls[i].Routine is { IsDone: false }) return true;
        return false;
    }

    private static void Schedule(Behaviour behaviour, Action method, float delay, float? repeatInterval)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(method);
        if (!ReferenceEquals(method.Target, behaviour))
            throw new ArgumentException("The method must belong to the behaviour it is invoked on.", nameof(method));

        var call = new PendingCall { Name = method.Method.Name };
        var calls = s_pending.GetOrCreateValue(behaviour);
        calls.Add(call);
        var routine = behaviour.StartRoutine(Call(method, delay, repeatInterval));
        if (routine.IsDone)
        {
            calls.Remove(call);
            return;
        }
        call.Routine = routine;
        routine.Finished += _ => calls.Remove(call);
    }

    private static IEnumerator Call(Action method, float delay, float? repeatInterval)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        method();
        if (repeatInterval is not { } interval) yield break;
        var wait = new WaitForSeconds(MathF.Max(0f, interval));
        while (true)
        {
            yield return wait;
            method();
        }
    }
}
