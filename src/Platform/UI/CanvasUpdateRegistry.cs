using Platform.Scene;

namespace Platform.UI;

/// <summary>The stages of a canvas update, in order.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something rebuilt in the canvas update pass: layouts in the first three stages, graphics in the last two.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform Transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}

/// <summary>
/// Queues of elements waiting for a layout or graphic rebuild. The queues run once per canvas update,
/// layouts parents first; an element registered while its queue runs waits for the next update.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    // Sized for a busy screen from the start: a queue that first grows in the middle of play (the frame a
    // lap, a position and the times all change) would allocate then.
    private const int InitialCapacity = 64;
    private readonly List<ICanvasElement> _layout = new(InitialCapacity);
    private readonly List<ICanvasElement> _graphic = new(InitialCapacity);
    private readonly List<ICanvasElement> _running = new(InitialCapacity);
    private readonly List<int> _depths = new(InitialCapacity);
    private bool _performingLayout;
    private bool _performingGraphic;

    public static CanvasUpdateRegistry Instance => UiSystem.Current.Registry;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Instance.AddUnique(Instance._layout, element, Instance._performingLayout);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element) => RegisterCanvasElementForLayoutRebuild(element);

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Instance.AddUnique(Instance._graphic, element, Instance._performingGraphic);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        var r = UiSystem.Existing?.Registry;
        if (r is null) return;
        if (r._performingLayout || r._performingGraphic) return; // removed from the run by its IsDestroyed/inactive checks instead
        r._layout.Remove(element);
        r._graphic.Remove(element);
    }

    public static bool IsRebuildingLayout() => UiSystem.Existing?.Registry._performingLayout ?? false;

    public static bool IsRebuildingGraphics() => UiSystem.Existing?.Registry._performingGraphic ?? false;

    private bool AddUnique(List<ICanvasElement> list, ICanvasElement e, bool running)
    {
        if (e is null) return false;
        if (running && _running.Contains(e)) return false;
        if (list.Contains(e)) return false;
        list.Add(e);
        return true;
    }

    internal void PerformUpdate()
    {
        if (_layout.Count > 0)
        {
            _performingLayout = true;
            _running.Clear();
            _running.AddRange(_layout);
            _layout.Clear();
            SortByDepth(_running);
            for (int stage = 0; stage <= (int)CanvasUpdate.PostLayout; stage++)
                for (int i = 0; i < _running.Count; i++) RebuildSafe(_running[i], (CanvasUpdate)stage);
            for (int i = 0; i < _running.Count; i++)
            {
                try { _running[i].LayoutComplete(); } catch (Exception ex) { Engine.Current?.Report(ex, null); }
            }
            _running.Clear();
            _performingLayout = false;
        }
        if (_graphic.Count > 0)
        {
            _performingGraphic = true;
            _running.Clear();
            _running.AddRange(_graphic);
            _graphic.Clear();
            for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
                for (int i = 0; i < _running.Count; i++) RebuildSafe(_running[i], (CanvasUpdate)stage);
            for (int i = 0; i < _running.Count; i++)
            {
                try { _running[i].GraphicUpdateComplete(); } catch (Exception ex) { Engine.Current?.Report(ex, null); }
            }
            _running.Clear();
            _performingGraphic = false;
        }
    }

    private static void RebuildSafe(ICanvasElement e, CanvasUpdate stage)
    {
        try
        {
            if (e.IsDestroyed()) return;
            e.Rebuild(stage);
        }
        catch (Exception ex)
        {
            Engine.Current?.Report(ex, e as EngineObject);
        }
    }

    private void SortByDepth(List<ICanvasElement> list)
    {
        _depths.Clear();
        for (int i = 0; i < list.Count; i++) _depths.Add(Depth(list[i]));
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i]; int d = _depths[i];
            int j = i - 1;
            while (j >= 0 && _depths[j] > d) { list[j + 1] = list[j]; _depths[j + 1] = _depths[j]; j--; }
            list[j + 1] = x; _depths[j + 1] = d;
        }
    }

    private static int Depth(ICanvasElement e)
    {
        if (e.IsDestroyed()) return 0;
        int d = 0;
        for (var t = e.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }
}
