using System.Collections;
using Platform.Loop;
using Platform.Scene;

namespace Platform.Routines;

/// <summary>
/// Runs routines. A routine runs at once up to its first wait; then:
/// null resumes on the next frame after OnFrame; <see cref="WaitForSeconds"/> on the first frame the
/// scaled time has passed; <see cref="WaitForSecondsRealtime"/> on real time; <see cref="WaitForEndOfFrame"/>
/// after rendering of the same frame; <see cref="WaitUntil"/>/<see cref="WaitWhile"/>/<see cref="CustomWait"/>
/// after OnFrame once satisfied; another <see cref="Routine"/> or a nested <see cref="IEnumerator"/> when it ends;
/// an <see cref="AsyncOperation"/> on the first frame after it is done.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private bool _dirty;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    // Between frames the next frame is the one about to run, whose number is the current count.
    private int NextFrame => _engine.InFrame ? Time.FrameCount + 1 : Time.FrameCount;

    public int Count => _routines.Count;

    /// <summary>Starts a routine with no host: only <see cref="Stop"/> or its own end finish it.</summary>
    public Routine StartUnhosted(IEnumerator routine) => Start(routine, null);

    internal Routine Start(IEnumerator enumerator, Behaviour? host)
    {
        var r = new Routine(host);
        r.Stack.Push(enumerator);
        if (host is not null) host.RoutineCount++;
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        Finish(routine);
    }

    internal void StopAllFor(Behaviour host)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && ReferenceEquals(r.Host, host)) Finish(r);
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        r.Waiting = null;
        _dirty = true;
        if (r.Host is not null) r.Host.RoutineCount--;
        try { r.RaiseFinished(); } catch (Exception ex) { _engine.Report(ex, r.Host); }
        // A parent waiting on this routine resumes right away.
        var parent = r.Parent;
        r.Parent = null;
        if (parent is not null && !parent.IsDone && ReferenceEquals(parent.WaitingOn, r))
        {
            parent.WaitingOn = null;
            Advance(parent);
        }
    }

    internal void Process(RoutinePhase phase)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Phase != phase) continue;
            if (Ready(r)) Advance(r);
        }
        if (_dirty && phase != RoutinePhase.FixedStep)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _dirty = false;
        }
    }

    private static bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return Time.FrameCount >= r.WakeFrame;
            case WaitForSeconds:
                return Time.ScaledTime >= r.WakeTime - 1e-6;
            case WaitForSecondsRealtime:
                return Time.RealtimeSinceStartupAsDouble >= r.WakeTime - 1e-9;
            case WaitUntil wu:
                return wu.Condition();
            case WaitWhile ww:
                return !ww.Condition();
            case CustomWait cw:
                return !cw.KeepWaiting;
            case AsyncOperation op:
                return op.IsDone && Time.FrameCount >= r.WakeFrame;
            case WaitForEndOfFrame:
            case WaitForFixedUpdate:
                return true;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Host is not null && (r.Host.IsDestroyed || !r.Host.SceneObject.ActiveInHierarchy))
            {
                Finish(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _engine.Report(ex, r.Host);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue; // the enclosing enumerator goes on in the same step
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.Waiting = null;
                    r.Phase = RoutinePhase.Frame;
                    r.WakeFrame = NextFrame;
                    return;
                case WaitForEndOfFrame:
                    r.Waiting = y;
                    r.Phase = RoutinePhase.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.Waiting = y;
                    r.Phase = RoutinePhase.FixedStep;
                    return;
                case WaitForSeconds ws:
                    r.Waiting = y;
                    r.Phase = RoutinePhase.Frame;
                    r.WakeTime = Time.ScaledTime + ws.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    r.Waiting = y;
                    r.Phase = RoutinePhase.Frame;
                    r.WakeTime = Time.RealtimeSinceStartupAsDouble + wr.Seconds;
                    return;
                case WaitUntil or WaitWhile or CustomWait:
                    r.Waiting = y;
                    r.Phase = RoutinePhase.Frame;
                    return;
                case AsyncOperation op:
                    r.Waiting = y;
                    r.Phase = RoutinePhase.Frame;
                    r.WakeFrame = NextFrame;
                    return;
                case Routine child:
                    if (child.IsDone) continue;
                    r.Waiting = child;
                    r.WaitingOn = child;
                    child.Parent = r;
                    r.Phase = RoutinePhase.Child;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, like null.
                    r.Waiting = null;
                    r.Phase = RoutinePhase.Frame;
                    r.WakeFrame = NextFrame;
                    return;
            }
        }
    }
}
