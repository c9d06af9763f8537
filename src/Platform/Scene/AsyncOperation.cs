namespace Platform.Scene;

/// <summary>A background operation (a scene load). Routines can wait on it by yielding it.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false, a scene load stops at progress 0.9 and does not activate.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Raised once when the operation finishes; a callback added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
