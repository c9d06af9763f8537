using Platform.Scene;

namespace Demo;

/// <summary>
/// Shows one of the demo's screens at a time: the shown one transitions out while the chosen one
/// transitions in. A request while either is still moving is refused with a log line, as the screens
/// themselves would drop it.
/// </summary>
public sealed class DemoScreenSwitcher : Behaviour
{
    private readonly List<DemoScreen> _screens = new();
    private readonly List<string> _names = new();
    private int _current = -1;

    public DemoLog? Log { get; set; }

    public int Count => _screens.Count;

    /// <summary>The index of the screen shown or coming in; -1 before the first is shown.</summary>
    public int Current => _current;

    public DemoScreen this[int index] => _screens[index];

    /// <summary>Adds a screen that starts hidden; every transition of it is reported to the log.</summary>
    public void Add(DemoScreen screen, string name)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screens.Add(screen);
        _names.Add(name);
        screen.OnBeginTransitionIn.AddListener(() => Report(name, "transition in started"));
        screen.OnFinishTransitionIn.AddListener(() => Report(name, "transition in finished"));
        screen.OnBeginTransitionOut.AddListener(() => Report(name, "transition out started"));
        screen.OnFinishTransitionOut.AddListener(() => Report(name, "transition out finished"));
    }

    public bool IsBusy
    {
        get
        {
            for (int i = 0; i < _screens.Count; i++)
                if (_screens[i].IsAlive && _screens[i].IsTransitioning) return true;
            return false;
        }
    }

    /// <summary>Swaps the shown screen for screen <paramref name="index"/>; returns whether the swap started.</summary>
    public bool Show(int index)
    {
        if (index < 0 || index >= _screens.Count)
        {
            Platform.Log.Log.WarningFormat("There is no demo screen {0}.", index);
            return false;
        }
        if (index == _current)
        {
            Log?.Write("Screen " + _names[index] + " is already shown");
            return false;
        }
        if (IsBusy)
        {
            Log?.Write("Screens are still moving; " + _names[index] + " not shown");
            return false;
        }
        if (_current >= 0) _screens[_current].Hide();
        _current = index;
        _screens[index].Show();
        return true;
    }

    private void Report(string name, string what) => Log?.Write("Screen " + name + ": " + what);
}
