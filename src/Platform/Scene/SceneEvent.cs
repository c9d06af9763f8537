namespace Platform.Scene;

/// <summary>
/// An event with two kinds of callbacks: authored ones (part of the scene or template) and run-time
/// ones added by code. <see cref="RemoveAllListeners"/> clears only the run-time callbacks.
/// Invocation walks a snapshot, so callbacks may add or remove listeners safely.
/// </summary>
public class SceneEvent
{
    private readonly List<Action> _authored = new();
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public void AddAuthored(Action callback) { _authored.Add(callback); _dirty = true; }
    public void AddListener(Action callback) { _runtime.Add(callback); _dirty = true; }
    public void RemoveListener(Action callback) { if (_runtime.Remove(callback)) _dirty = true; }
    public void RemoveAllListeners() { if (_runtime.Count == 0) return; _runtime.Clear(); _dirty = true; }

    public int AuthoredCount => _authored.Count;
    public int RuntimeCount => _runtime.Count;

    public void Invoke()
    {
        if (_dirty) Rebuild();
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i]();
    }

    private void Rebuild()
    {
        var arr = new Action[_authored.Count + _runtime.Count];
        _authored.CopyTo(arr, 0);
        _runtime.CopyTo(arr, _authored.Count);
        _snapshot = arr;
        _dirty = false;
    }
}

public class SceneEvent<T>
{
    private readonly List<Action<T>> _authored = new();
    private readonly List<Action<T>> _runtime = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public void AddAuthored(Action<T> callback) { _authored.Add(callback); _dirty = true; }
    public void AddListener(Action<T> callback) { _runtime.Add(callback); _dirty = true; }
    public void RemoveListener(Action<T> callback) { if (_runtime.Remove(callback)) _dirty = true; }
    public void RemoveAllListeners() { if (_runtime.Count == 0) return; _runtime.Clear(); _dirty = true; }

    public int AuthoredCount => _authored.Count;
    public int RuntimeCount => _runtime.Count;

    public void Invoke(T value)
    {
        if (_dirty) Rebuild();
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](value);
    }

    private void Rebuild()
    {
        var arr = new Action<T>[_authored.Count + _runtime.Count];
        _authored.CopyTo(arr, 0);
        _runtime.CopyTo(arr, _authored.Count);
        _snapshot = arr;
        _dirty = false;
    }
}

public class SceneEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _authored = new();
    private readonly List<Action<T1, T2>> _runtime = new();
    private Action<T1, T2>[] _snapshot = Array.Empty<Action<T1, T2>>();
    private bool _dirty;

    public void AddAuthored(Action<T1, T2> callback) { _authored.Add(callback); _dirty = true; }
    public void AddListener(Action<T1, T2> callback) { _runtime.Add(callback); _dirty = true; }
    public void RemoveListener(Action<T1, T2> callback) { if (_runtime.Remove(callback)) _dirty = true; }
    public void RemoveAllListeners() { if (_runtime.Count == 0) return; _runtime.Clear(); _dirty = true; }

    public void Invoke(T1 a, T2 b)
    {
        if (_dirty) Rebuild();
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](a, b);
    }

    private void Rebuild()
    {
        var arr = new Action<T1, T2>[_authored.Count + _runtime.Count];
        _authored.CopyTo(arr, 0);
        _runtime.CopyTo(arr, _authored.Count);
        _snapshot = arr;
        _dirty = false;
    }
}
