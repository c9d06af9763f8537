using System.Collections;
using Platform.Scene;
using Tarvello.Common.Singletons.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;

namespace Tarvello.Common.Utils.Runtime;

/// <summary>
/// Main-thread dispatcher. Any thread hands it an action or a routine; every frame the dispatcher
/// starts what is queued as routines on itself, on the main thread. An action runs at the end of
/// the frame whose tick picked it up, in the order the actions were enqueued. The dispatcher's
/// scene object is made by <see cref="RuntimeBootstrap.BeforeFirstSceneLoad"/>.
/// </summary>
[Singleton(SingletonAttribute.Type.CreateOnNewGameObject, false, false, HideFlags.None, true)]
public sealed class MainThreadHelper : BaseGameobjectSingleton<MainThreadHelper>
{
    /// <summary>Pending routines. The queue is also the (re-entrant) lock that guards it.</summary>
    private static readonly Queue<IEnumerator> ExecutionQueue = new();

    /// <summary>The one end-of-frame wait every wrapped action waits on.</summary>
    private static readonly Platform.Routines.WaitForEndOfFrame WaitForEndOfFrame = Platform.Routines.WaitForEndOfFrame.Instance;

    /// <summary>Runs <paramref name="action"/> on the main thread at the end of a frame. Null is ignored.</summary>
    public static void Enqueue(Action? action)
    {
        if (action is null) return;
        Enqueue(ActionWrapper(action));
    }

    /// <summary>Starts <paramref name="enumerator"/> as a routine on the main thread during the next tick. Null is ignored.</summary>
    public static void Enqueue(IEnumerator? enumerator)
    {
        if (enumerator is null) return;
        lock (ExecutionQueue)
        {
            ExecutionQueue.Enqueue(enumerator);
        }
    }

    [RuntimeStartup(RuntimeLoadPhase.BeforeFirstSceneLoad)]
    private static void Create() => _ = Instance;

    private static IEnumerator ActionWrapper(Action action)
    {
        yield return WaitForEndOfFrame;
        action();
    }

    protected override void OnFrame()
    {
        // Held while routines start: a routine enqueued from the main thread by a first step is
        // started in this same tick, and an error on the way out releases the lock with the rest
        // of the queue left for a later tick.
        lock (ExecutionQueue)
        {
            while (ExecutionQueue.Count > 0)
            {
                var next = ExecutionQueue.Dequeue();
                if (next is not null) StartRoutine(next);
            }
        }
    }
}
