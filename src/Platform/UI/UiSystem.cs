using Platform.Loop;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// The engine-wide half of the interface toolkit: the enabled canvases in draw order, the canvas update
/// pass (layout and graphic rebuilds) just before rendering, and screen-size tracking.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _sortDirty = true;
    private bool _screenChanged = true;
    private readonly Action _onResized;

    public UiSystem()
    {
        _onResized = () => _screenChanged = true;
        App.Screen.Resized += _onResized;
    }

    public override int Order => 1000;

    /// <summary>The current engine's interface system, created on first use.</summary>
    public static UiSystem Current
    {
        get
        {
            var engine = Engine.Require();
            return engine.GetSystem<UiSystem>() ?? engine.AddSystem(new UiSystem());
        }
    }

    internal static UiSystem? Existing => Engine.Current?.GetSystem<UiSystem>();

    public CanvasUpdateRegistry Registry { get; } = new();

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    internal List<Selectable> Selectables { get; } = new();

    /// <summary>Enabled event systems; the last one is current.</summary>
    internal List<EventSystems.EventSystem> EventSystems { get; } = new();

    /// <summary>Root canvases, lowest sort order first (the order they are drawn in).</summary>
    public IReadOnlyList<Canvas> SortedRootCanvases
    {
        get { Sort(); return _sorted; }
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sortDirty = true;
    }

    internal void MarkSortDirty() => _sortDirty = true;

    private void Sort()
    {
        if (!_sortDirty) return;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsRootCanvas) _sorted.Add(c);
        }
        // Insertion sort: stable, allocation free, and the list is short.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortingOrder > x.SortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        _sortDirty = false;
    }

    public override void EarlyFrame()
    {
        UpdateCanvases();
    }

    public override void PreRender()
    {
        UpdateCanvases();
    }

    /// <summary>Brings every canvas up to date: scalers, root rectangles, layouts and graphics.</summary>
    public void UpdateCanvases()
    {
        bool screen = _screenChanged;
        _screenChanged = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.UpdateRoot(screen);
        }
        Sort();
        Registry.PerformUpdate();
    }

    public override void Shutdown()
    {
        App.Screen.Resized -= _onResized;
    }
}
