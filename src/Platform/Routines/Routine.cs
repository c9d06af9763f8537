using System.Collections;
using Platform.Scene;

namespace Platform.Routines;

/// <summary>Handle of a running resumable routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutinePhase Phase;
    internal double WakeTime;
    internal int WakeFrame;
    internal object? Waiting;
    internal Routine? WaitingOn;
    internal Routine? Parent;

    internal Routine(Behaviour? host) => Host = host;

    public Behaviour? Host { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Raised once when the routine ends, whether it ran out or was stopped.</summary>
    public event Action<Routine>? Finished;

    internal void RaiseFinished()
    {
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }

    internal static Routine CreateFinished() => new(null) { IsDone = true };
}

internal enum RoutinePhase
{
    Frame,
    FixedStep,
    EndOfFrame,
    Child,
}
