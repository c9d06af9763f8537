using System.Collections;
using Platform.Routines;

namespace Tarvello.Common.Utils.Runtime;

/// <summary>
/// A routine run without an owning behaviour, on the hidden <see cref="CoroutineHelper"/>, that reports
/// its end. Main thread only.
/// </summary>
public sealed class Run
{
    private IEnumerator? _coroutineEnumerator;
    private Routine? _innerCoroutine;
    private bool _stopped;

    private Run() { }

    /// <summary>Raised once when the routine has run to its end (not when it was stopped).</summary>
    public event Action? CoroutineEnded;

    /// <summary>Raised by <see cref="Stop"/>.</summary>
    public event Action? CoroutineStopped;

    /// <summary>Starts <paramref name="enumerator"/> at once (its first step runs inside this call).</summary>
    public static Run Coroutine(IEnumerator enumerator, Action? endedCallback = null, Action? stoppedCallback = null)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var run = new Run();
        if (endedCallback is not null) run.CoroutineEnded += endedCallback;
        if (stoppedCallback is not null) run.CoroutineStopped += stoppedCallback;
        run._coroutineEnumerator = run.Wrapper(enumerator);
        run.Start();
        return run;
    }

    /// <summary>Stops the routine and raises <see cref="CoroutineStopped"/>, also when it had already ended.</summary>
    public void Stop()
    {
        _stopped = true;
        var host = CoroutineHelper.Instance;
        if (host is not null && _innerCoroutine is not null) host.StopRoutine(_innerCoroutine);
        CoroutineStopped?.Invoke();
    }

    private void Start()
    {
        var host = CoroutineHelper.Instance;
        if (host is null || _coroutineEnumerator is null) return;
        host.StartRoutine(_coroutineEnumerator);
    }

    private IEnumerator Wrapper(IEnumerator enumerator)
    {
        var host = CoroutineHelper.Instance;
        if (host is null) yield break;
        _innerCoroutine = host.StartRoutine(enumerator);
        // A routine that ended in its first step still reports one resumption later, never inside Coroutine().
        if (_innerCoroutine.IsDone) yield return null;
        else yield return _innerCoroutine;
        if (!_stopped) CoroutineEnded?.Invoke();
    }
}
