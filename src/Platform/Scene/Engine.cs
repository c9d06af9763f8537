using Platform.Loop;
using Platform.Routines;

namespace Platform.Scene;

/// <summary>Where the engine gets input from and renders to: the window, or nothing at all (headless).</summary>
public interface IFrameHost
{
    void PollInput(Input.InputFrame frame);
    void BeginRender();
    void EndRender();
}

/// <summary>A drawing step of the frame (the 3D world, the canvases, the advert overlay), in <see cref="Order"/>.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Render();
}

/// <summary>
/// The running engine: loaded scenes, the lifecycle of objects and behaviours, the frame loop,
/// routines and engine systems. One engine is current at a time.
/// </summary>
public sealed class Engine
{
    private const int MaxFixedStepsPerFrame = 5;

    private static Engine? s_current;

    private readonly IClock _clock;
    private readonly List<SceneDefinition> _buildList = new();
    private readonly List<GameScene> _loaded = new();
    private GameScene _active;
    private GameScene? _persistent;
    private GameScene? _building;
    // The scene a background load is building in slices: not loaded yet, its objects not awake.
    private GameScene? _staging;
    private List<SceneObject>? _stagedObjects;
    private bool _stagingReplaces;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingAdd = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBuffer = new();
    private bool _needsCompact;
    private long _sequence;

    private readonly List<List<SceneObject>> _batches = new();
    private readonly Stack<List<SceneObject>> _batchPool = new();

    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroyBuffer = new();
    private readonly List<(EngineObject obj, float at)> _delayedDestroy = new();

    private readonly List<PendingLoad> _loads = new();
    private readonly List<PendingLoad> _loadBuffer = new();

    private readonly List<EngineSystem> _systems = new();
    private readonly List<IRenderPass> _passes = new();

    private double _lastReal;
    private double _frameStart;
    private float _accumulator;
    private bool _inFrame;
    // Scenes brought in so far, and whether the frame after the last one is still to start it up.
    private int _swaps;
    private bool _settling;

    private sealed class PendingLoad
    {
        public int Index;
        public LoadSceneMode Mode;
        public AsyncOperation? Op;
        public int Frames;
        public GameScene? Staged;
        public System.Collections.IEnumerator? Steps;
        public List<SceneObject>? Objects;
        public bool Built;
        // Past the swap: the old scenes are gone and the new one is in, waking object by object.
        public bool Swapped;
        public int SwapFrame;
        public int Woken;
        // The frame after the swap collects before anything wakes (when CompactHeapAfterLoads and Draws say so then).
        public bool CompactPending;
    }

    // While a scene that has come in wakes over several frames, what it enables starts only once all of
    // it is awake, and no physics is stepped: none of it runs before it is whole.
    private GameScene? _waking;
    private PendingLoad? _wakingLoad;
    private readonly List<Behaviour> _wakingStarts = new();
    // A single load ready to come in: the old scenes go as the next frame begins.
    private PendingLoad? _swapOut;

    public Engine(IClock clock, IFrameHost? host = null)
    {
        _clock = clock;
        Host = host;
        _active = new GameScene(-1, "Untitled");
        _loaded.Add(_active);
        Routines = new RoutineScheduler(this);
        Input = new Input.InputSystem();
        _lastReal = clock.Now;
        StartReal = clock.Now;
    }

    public static Engine? Current => s_current;

    public static Engine Require() => s_current ?? throw new InvalidOperationException("No engine is running. Create a host first.");

    /// <summary>Makes this engine the current one and resets the process-wide frame state.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        Time.Reset();
        Platform.Input.Input.Use(Input);
        SceneManager.ResetEvents();
    }

    public IFrameHost? Host { get; set; }

    public RoutineScheduler Routines { get; }

    public Input.InputSystem Input { get; }

    internal double StartReal { get; }

    public double RealTimeNow => _clock.Now - StartReal;

    /// <summary>Called with every exception a callback throws; by default it is logged and the frame goes on.</summary>
    public Action<Exception, EngineObject?>? ExceptionHandler { get; set; }

    public Exception? LastException { get; private set; }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public IReadOnlyList<GameScene> LoadedScenes => _loaded;
    public GameScene ActiveScene => _active;
    internal GameScene SceneForNewObjects => _building ?? _active;

    /// <summary>
    /// Seconds of a frame that a background load of a scene built in slices
    /// (<see cref="SceneDefinition.Steps"/>) may spend on its slices; at least one slice runs a frame.
    /// </summary>
    public float SceneBuildBudget { get; set; } = 0.008f;

    /// <summary>
    /// Whether a single scene load ends with a full compacting collection that hands the memory the
    /// managed heap no longer needs back to the system: for a background load in the frame after the old
    /// scenes have gone, before the new scene wakes (that frame does nothing else); for a load at once
    /// once the new scene has had its first frame. Building a scene leaves tens of megabytes of garbage (mesh
    /// builders, parsed files, the old scene) that would otherwise stay committed for the whole of the
    /// next scene. The collection (about 10 ms) runs under the load's cover, its time is left out of the
    /// next frame's step, and it runs only while frames are drawn (<see cref="Draws"/>): headless runs
    /// keep their pace. On by default.
    /// </summary>
    public bool CompactHeapAfterLoads { get; set; } = true;

    /// <summary>Collections run by <see cref="CompactHeapAfterLoads"/> so far.</summary>
    public int HeapCompactions { get; private set; }

    // The frame in which a scene was loaded at once: the collection follows at the end of the next one.
    private int _compactAfterFrame = -1;

    public int BehaviourCount => _behaviours.Count;

    public GameScene PersistentScene => _persistent ??= new GameScene(-1, "DontDestroyOnLoad");

    // ---------------------------------------------------------------- systems and passes

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (_systems.Contains(system)) return system;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    public void RemoveSystem(EngineSystem system) => _systems.Remove(system);

    public void AddRenderPass(IRenderPass pass)
    {
        if (_passes.Contains(pass)) return;
        int i = 0;
        while (i < _passes.Count && _passes[i].Order <= pass.Order) i++;
        _passes.Insert(i, pass);
    }

    public void RemoveRenderPass(IRenderPass pass) => _passes.Remove(pass);

    public IReadOnlyList<IRenderPass> RenderPasses => _passes;

    /// <summary>
    /// Whether frames are drawn at all (a host with at least one drawing pass). Work that only feeds
    /// the picture, such as placing wheel models, can be skipped while it is false.
    /// </summary>
    public bool Draws => Host is not null && _passes.Count > 0;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame: input, starts, fixed steps, frame, late frame, render, end of frame, loads.</summary>
    public void RunFrame()
    {
        double now = _clock.Now;
        _frameStart = now;
        float raw = (float)(now - _lastReal);
        _lastReal = now;
        if (raw < 0) raw = 0;
        float clipped = MathF.Min(raw, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = raw;
        Time.ScaledFrameDelta = clipped * Time.TimeScale;
        Time.ScaledTime += Time.ScaledFrameDelta;
        Time.UnscaledTime += raw;
        _inFrame = true;
        try
        {
            if (_swapOut is { } ready)
            {
                _swapOut = null;
                SwapOut(ready);
            }

            // 1. input
            Input.BeginFrame();
            Host?.PollInput(Input.Current);
            Input.EndPoll();
            RunSystems(SystemPhase.EarlyFrame);

            // 2. starts
            MergePendingAdds();
            if (_settling)
            {
                // A scene that has just come in starts up in this frame: that is set-up, like the swap
                // before it, and the next frame must not simulate it as play.
                _settling = false;
                double before = _clock.Now;
                RunStarts();
                ExcludeFromNextDelta(_clock.Now - before);
            }
            else RunStarts();

            // 3. fixed steps
            _accumulator = _waking is null ? _accumulator + Time.ScaledFrameDelta : 0f;
            float step = Time.FixedDeltaTime;
            int steps = 0;
            while (_accumulator >= step - 1e-6f && steps < MaxFixedStepsPerFrame)
            {
                Time.InFixedStep = true;
                Time.FixedTime += step;
                int n = _behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _behaviours[i];
                    if (!b.EnabledState || !b.Started || (b.Phases & BehaviourPhases.PhysicsStep) == 0) continue;
                    try { b.OnPhysicsStep(); } catch (Exception ex) { Report(ex, b); }
                }
                for (int i = 0; i < _systems.Count; i++)
                {
                    try { _systems[i].PhysicsStep(step); } catch (Exception ex) { Report(ex, null); }
                }
                Routines.Process(RoutinePhase.FixedStep);
                Time.InFixedStep = false;
                _accumulator -= step;
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame && _accumulator > step) _accumulator = 0;
            if (_accumulator < 0) _accumulator = 0;
            for (int i = 0; i < _systems.Count; i++)
            {
                try { _systems[i].AfterFixedSteps(_accumulator); } catch (Exception ex) { Report(ex, null); }
            }

            // 4. frame
            {
                int n = _behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _behaviours[i];
                    if (!b.EnabledState || !b.Started || (b.Phases & BehaviourPhases.Frame) == 0) continue;
                    try { b.OnFrame(); } catch (Exception ex) { Report(ex, b); }
                }
            }
            Routines.Process(RoutinePhase.Frame);
            ProcessDelayedDestroys();
            RunSystems(SystemPhase.Frame);

            // 5. late frame
            {
                int n = _behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _behaviours[i];
                    if (!b.EnabledState || !b.Started || (b.Phases & BehaviourPhases.LateFrame) == 0) continue;
                    try { b.OnLateFrame(); } catch (Exception ex) { Report(ex, b); }
                }
            }
            RunSystems(SystemPhase.LateFrame);

            // 6. render
            RunSystems(SystemPhase.PreRender);
            if (Host is not null)
            {
                Host.BeginRender();
                try
                {
                    for (int i = 0; i < _passes.Count; i++)
                    {
                        try { _passes[i].Render(); } catch (Exception ex) { Report(ex, null); }
                    }
                }
                finally
                {
                    Host.EndRender();
                }
            }

            // 7. end of frame
            Routines.Process(RoutinePhase.EndOfFrame);
            RunSystems(SystemPhase.EndOfFrame);
            ProcessDestroyQueue();
            if (_needsCompact) Compact();

            // 8. scene loads
            ProcessLoads();
        }
        finally
        {
            _inFrame = false;
            Time.InFixedStep = false;
            Time.FrameCount++;
        }
    }

    public bool InFrame => _inFrame;

    private enum SystemPhase { EarlyFrame, Frame, LateFrame, PreRender, EndOfFrame }

    // A switch rather than method-group delegates: those would allocate every frame.
    private void RunSystems(SystemPhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.EarlyFrame: s.EarlyFrame(); break;
                    case SystemPhase.Frame: s.Frame(); break;
                    case SystemPhase.LateFrame: s.LateFrame(); break;
                    case SystemPhase.PreRender: s.PreRender(); break;
                    case SystemPhase.EndOfFrame: s.EndOfFrame(); break;
                }
            }
            catch (Exception ex)
            {
                Report(ex, null);
            }
        }
    }

    private void Guard(Action a)
    {
        try { a(); } catch (Exception ex) { Report(ex, null); }
    }

    internal void Report(Exception ex, EngineObject? context)
    {
        LastException = ex;
        if (ExceptionHandler is not null) { ExceptionHandler(ex, context); return; }
        Log.Log.Exception(ex, context);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBuffer.Count; i++)
        {
            var b = _startBuffer[i];
            if (b.IsDestroyed) { b.PendingStart = false; continue; }
            if (!b.EnabledState)
            {
                // Not enabled any more: it starts when it is next enabled.
                b.PendingStart = false;
                continue;
            }
            b.PendingStart = false;
            b.Started = true;
            try { b.OnStart(); } catch (Exception ex) { Report(ex, b); }
        }
        _startBuffer.Clear();
        MergePendingAdds();
    }

    private void MergePendingAdds()
    {
        if (_pendingAdd.Count == 0) return;
        for (int i = 0; i < _pendingAdd.Count; i++)
        {
            var b = _pendingAdd[i];
            b.SlotIndex = -2;
            if (b.IsDestroyed || !b.EnabledState) { b.SlotIndex = -1; continue; }
            InsertSorted(b);
        }
        _pendingAdd.Clear();
    }

    private void InsertSorted(Behaviour b)
    {
        int order = b.ExecutionOrder;
        int lo = 0, hi = _behaviours.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _behaviours[mid];
            int mo = m.ExecutionOrder;
            if (mo < order || (mo == order && m.Sequence < b.Sequence)) lo = mid + 1;
            else hi = mid;
        }
        _behaviours.Insert(lo, b);
        b.SlotIndex = lo;
    }

    private static readonly Predicate<Behaviour> s_notListed = static b =>
    {
        if (b.EnabledState && !b.IsDestroyed) return false;
        b.SlotIndex = -1;
        return true;
    };

    private void Compact()
    {
        _behaviours.RemoveAll(s_notListed);
        _needsCompact = false;
    }

    // ---------------------------------------------------------------- lifecycle

    internal void OnObjectCreated(SceneObject go)
    {
        if (_batches.Count > 0)
        {
            _batches[^1].Add(go);
            go.PendingAwake = true;
        }
    }

    internal void OnComponentAdded(SceneObject go, Component c)
    {
        if (c is Behaviour b) b.Sequence = ++_sequence;
        if (go.PendingAwake) return;
        if (go.ActiveInHierarchy) Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        try { c.OnCreate(); } catch (Exception ex) { Report(ex, c); }
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledState) return;
        b.EnabledState = true;
        if (b.SlotIndex == -1)
        {
            b.SlotIndex = -3;
            _pendingAdd.Add(b);
        }
        try { b.OnEnabled(); } catch (Exception ex) { Report(ex, b); }
        if (!b.Started && !b.PendingStart && b.EnabledState)
        {
            b.PendingStart = true;
            (_waking is not null && ReferenceEquals(b.SceneObject.Scene, _waking) ? _wakingStarts : _pendingStart).Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledState) return;
        b.EnabledState = false;
        _needsCompact = true;
        try { b.OnDisabled(); } catch (Exception ex) { Report(ex, b); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.SceneObject;
        if (go.PendingAwake || !go.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.Created) Awaken(b);
            else Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject go, bool active)
    {
        if (active) ActivateTree(go);
        else DeactivateTree(go);
    }

    /// <summary>Awakes an object's components not yet created and enables its enabled behaviours, in order.</summary>
    private void WakeComponents(SceneObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (!c.Created) Awaken(c);
            else if (c is Behaviour b && b.Enabled) Enable(b);
        }
    }

    private void ActivateTree(SceneObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        if (!go.PendingAwake)
        {
            WakeComponents(go);
            var comps = go.ComponentList;
            for (int i = 0; i < comps.Count; i++) comps[i].OnHierarchyActiveChanged(true);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!go.ActiveInHierarchy) break;
            ActivateTree(children[i].SceneObject);
        }
    }

    private void DeactivateTree(SceneObject go)
    {
        if (go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                Disable(b);
                if (b.RoutineCount > 0) Routines.StopAllFor(b);
            }
        }
        for (int i = 0; i < comps.Count; i++) comps[i].OnHierarchyActiveChanged(false);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf) DeactivateTree(child);
        }
    }

    /// <summary>
    /// Defers creation callbacks of every object made until the matching <see cref="EndBatch"/>, so a
    /// whole tree can be built and filled in before its behaviours wake. Batches nest.
    /// </summary>
    public void BeginBatch() => _batches.Add(_batchPool.Count > 0 ? _batchPool.Pop() : new List<SceneObject>());

    public void EndBatch()
    {
        if (_batches.Count == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        var list = _batches[^1];
        _batches.RemoveAt(_batches.Count - 1);
        if (_staging is not null && !ReferenceEquals(list, _stagedObjects)) DeferStaged(list);
        for (int i = 0; i < list.Count; i++) list[i].PendingAwake = false;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            WakeComponents(go);
        }
        list.Clear();
        _batchPool.Push(list);
    }

    // A copy made while a scene is built in slices (a car's model under its car) wakes with that scene,
    // not on its own ahead of it while the old scene still runs.
    private void DeferStaged(List<SceneObject> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (ReferenceEquals(go.Scene, _staging)) _stagedObjects!.Add(go);
            else list[kept++] = go;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Builds objects inside a batch: their behaviours wake together when <paramref name="build"/> returns.</summary>
    public void Batch(Action build)
    {
        BeginBatch();
        try { build(); }
        finally { EndBatch(); }
    }

    internal SceneObject Instantiate(Template template, Transform? parent, bool worldPositionStays,
        System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("The template has been destroyed.", nameof(template));
        var previous = _building;
        if (parent is not null) _building = parent.SceneObject.Scene;
        BeginBatch();
        SceneObject root;
        try
        {
            root = template.BuildTree();
            root.Name = template.Name + "(Clone)";
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        finally
        {
            EndBatch();
            _building = previous;
        }
        return root;
    }

    // ---------------------------------------------------------------- destruction

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroy.Add((obj, Time.ScaledTime + delay));
            return;
        }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDelayedDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (obj.IsDestroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (Time.ScaledTime >= at)
            {
                _delayedDestroy.RemoveAt(i);
                ScheduleDestroy(obj, 0);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            (_destroyQueue, _destroyBuffer) = (_destroyBuffer, _destroyQueue);
            for (int i = 0; i < _destroyBuffer.Count; i++)
            {
                var obj = _destroyBuffer[i];
                obj.PendingDestroy = false;
                if (!obj.IsDestroyed) DestroyNow(obj);
            }
            _destroyBuffer.Clear();
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject go:
                DestroyObject(go, true);
                break;
            case Transform t:
                Log.Log.Error("Destroying a transform is not allowed; destroy its scene object instead.", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyInternal();
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.RoutineCount > 0) Routines.StopAllFor(b);
        }
        if (c.Created)
        {
            try { c.OnDestroyed(); } catch (Exception ex) { Report(ex, c); }
        }
        if (c.HasOwner) c.SceneObject.ComponentList.Remove(c);
        c.DestroyInternal();
    }

    private void DestroyObject(SceneObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) DeactivateTree(go);
        CallDestroyed(go);
        if (detach)
        {
            var parent = go.Transform.Parent;
            if (parent is not null)
            {
                parent.Children.Remove(go.Transform);
                var comps = parent.SceneObject.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                {
                    try { comps[i].OnTransformChildrenChanged(); } catch (Exception ex) { Report(ex, comps[i]); }
                }
            }
            else
            {
                go.RemoveFromRootList();
            }
        }
        MarkDestroyed(go);
    }

    private void CallDestroyed(SceneObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.RoutineCount > 0) Routines.StopAllFor(b);
            if (c.Created && !c.IsDestroyed)
            {
                try { c.OnDestroyed(); } catch (Exception ex) { Report(ex, c); }
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CallDestroyed(children[i].SceneObject);
    }

    private static void MarkDestroyed(SceneObject go)
    {
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].SceneObject);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].DestroyInternal();
        go.DestroyInternal();
    }

    internal void MakePersistent(SceneObject root)
    {
        if (ReferenceEquals(root.Scene, _persistent)) return;
        root.MoveRootToScene(PersistentScene);
    }

    // ---------------------------------------------------------------- scenes

    internal void SetBuildList(IReadOnlyList<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    internal void RequestLoad(int index, LoadSceneMode mode, AsyncOperation? op)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Log.Log.ErrorFormat("Scene with build index {0} couldn't be loaded: the build has {1} scenes.", index, _buildList.Count);
            op?.Finish();
            return;
        }
        _loads.Add(new PendingLoad { Index = index, Mode = mode, Op = op });
    }

    // Time spent bringing a scene in is not time the game ran: left in, the next frame would see a long
    // delta and catch up physics steps for a race that has not started (a hitch after every load).
    private void ExcludeFromNextDelta(double seconds)
    {
        if (seconds > 0) _lastReal += seconds;
    }

    private void ProcessLoads()
    {
        if (_compactAfterFrame >= 0 && Time.FrameCount > _compactAfterFrame)
        {
            // A scene loaded at once has had its first frame (its meshes are uploaded): collect what building it left.
            _compactAfterFrame = -1;
            if (CompactsHeap) ExcludeFromNextDelta(CompactHeap());
        }
        if (_loads.Count == 0) return;
        double start = _clock.Now;
        int swaps = _swaps;
        try { RunLoads(); }
        finally
        {
            if (_swaps != swaps)
            {
                ExcludeFromNextDelta(_clock.Now - start);
                _settling = true;
            }
        }
    }

    private void RunLoads()
    {
        _loadBuffer.Clear();
        _loadBuffer.AddRange(_loads);
        _loads.Clear();
        foreach (var load in _loadBuffer)
        {
            if (load.Op is null)
            {
                LoadNow(load.Index, load.Mode);
                _swaps++;
                continue;
            }
            if (_buildList[load.Index].Steps is not null)
            {
                if (StepLoad(load)) { _swaps++; load.Op.Finish(); }
                else _loads.Add(load);
                continue;
            }
            load.Frames++;
            if (load.Frames < 3 || !load.Op.AllowSceneActivation)
            {
                load.Op.Progress = MathF.Min(0.9f, load.Frames * 0.3f);
                _loads.Add(load);
                continue;
            }
            LoadNow(load.Index, load.Mode);
            _swaps++;
            load.Op.Finish();
        }
        _loadBuffer.Clear();
    }

    /// <summary>
    /// One frame of a background load built in slices: slices within the frame's budget while the
    /// loaded scenes run on, then (in a later frame, unless no time passed) the swap. True once swapped.
    /// </summary>
    private bool StepLoad(PendingLoad load)
    {
        var op = load.Op!;
        double start = _clock.Now;
        if (load.Staged is null)
        {
            var def = _buildList[load.Index];
            load.Staged = new GameScene(load.Index, def.Name);
            load.Objects = new List<SceneObject>();
            try { load.Steps = def.Steps!(load.Staged); }
            catch (Exception ex) { Report(ex, null); load.Built = true; }
        }
        if (!load.Built)
        {
            var previous = _building;
            _building = load.Staged;
            _staging = load.Staged;
            _stagingReplaces = load.Mode == LoadSceneMode.Single;
            _stagedObjects = load.Objects;
            _batches.Add(load.Objects!);
            try
            {
                int slices = 0;
                do
                {
                    if (!load.Steps!.MoveNext()) { load.Built = true; break; }
                    slices++;
                    // A slice waiting on other work (a worker thread) gives the rest of the frame back.
                    if (ReferenceEquals(load.Steps.Current, SceneDefinition.NextFrame)) break;
                } while (_clock.Now - start < SceneBuildBudget);
                load.Frames += slices;
            }
            catch (Exception ex)
            {
                // What was built stays and comes in as it is, as a load at once would leave it.
                Report(ex, null);
                load.Built = true;
            }
            finally
            {
                _batches.Remove(load.Objects!);
                _staging = null;
                _stagedObjects = null;
                _building = previous;
            }
            op.Progress = load.Built ? 0.9f : MathF.Min(0.85f, 0.85f * (1f - 1f / (1f + load.Frames * 0.1f)));
            // The swap is a frame's work of its own: it waits for the next frame unless no time has passed (a manual clock).
            if (!load.Built || _clock.Now > start) return false;
        }
        if (!op.AllowSceneActivation) return false;
        if (load.Mode != LoadSceneMode.Single)
        {
            Activate(load.Staged, load.Mode, load.Objects!);
            return true;
        }
        return SwapInStages(load, start);
    }

    /// <summary>
    /// A single load brought in over frames: the old scenes go in a frame of their own, then the new
    /// scene wakes in creation order within <see cref="SceneBuildBudget"/> a frame, none of it starting
    /// or stepping until the last object is awake; then the loaded events. With no time passing (a manual
    /// clock) it all happens in one frame, as a swap in one go would.
    /// </summary>
    private bool SwapInStages(PendingLoad load, double start)
    {
        var created = load.Staged!;
        var objects = load.Objects!;
        if (!load.Swapped)
        {
            // The old scenes go at the start of the next frame, so that frame draws the cover alone
            // instead of drawing the old scenes and then tearing them down; at once when the frame took
            // no time (a manual clock).
            if (_clock.Now > _frameStart)
            {
                _swapOut = load;
                return false;
            }
            SwapOut(load);
            if (_clock.Now > start) return false;
        }
        // The frame that took the old scenes down wakes nothing more, unless no time has passed in it.
        else if (load.SwapFrame == Time.FrameCount && _clock.Now > _frameStart) return false;
        if (load.CompactPending && CompactsHeap)
        {
            // The old scenes are gone and the build's own garbage is unreachable: collect it now, in a
            // frame that wakes nothing else, rather than carry it through the scene.
            load.CompactPending = false;
            double took = CompactHeap();
            if (_clock.Now > start)
            {
                ExcludeFromNextDelta(took);
                return false;
            }
        }
        var previous = _building;
        _building = created;
        try
        {
            while (load.Woken < objects.Count)
            {
                var go = objects[load.Woken++];
                go.PendingAwake = false;
                if (!go.IsDestroyed && go.ActiveInHierarchy)
                {
                    WakeComponents(go);
                }
                if (load.Woken < objects.Count && _clock.Now - start >= SceneBuildBudget) return false;
            }
        }
        catch (Exception ex)
        {
            // As a swap in one go would: what did not wake is left asleep and the scene runs as it is.
            Report(ex, null);
            for (int i = load.Woken; i < objects.Count; i++) objects[i].PendingAwake = false;
            load.Woken = objects.Count;
        }
        finally { _building = previous; }
        _waking = null;
        _wakingLoad = null;
        _pendingStart.AddRange(_wakingStarts);
        _wakingStarts.Clear();
        objects.Clear();
        AnnounceLoaded(created, LoadSceneMode.Single);
        return true;
    }

    // The old scenes go; the new one is in, none of it awake yet.
    private void SwapOut(PendingLoad load)
    {
        load.Swapped = true;
        UnloadAll();
        _loaded.Add(load.Staged!);
        _active = load.Staged!;
        _waking = load.Staged;
        _wakingLoad = load;
        load.SwapFrame = Time.FrameCount;
        load.CompactPending = true;
    }

    private bool CompactsHeap => CompactHeapAfterLoads && Draws;

    /// <summary>The collection of <see cref="CompactHeapAfterLoads"/>: the seconds it took, which its callers leave out of the next frame's step.</summary>
    private double CompactHeap()
    {
        double start = _clock.Now;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        HeapCompactions++;
        return _clock.Now - start;
    }

    private void UnloadAll()
    {
        if (_wakingLoad is { } cut)
        {
            // A load at once replaces a scene that is still waking: none of it ever runs, and its load ends here.
            _wakingLoad = null;
            _waking = null;
            _wakingStarts.Clear();
            _loads.Remove(cut);
            cut.Op?.Finish();
        }
        var old = _loaded.ToArray();
        foreach (var scene in old)
        {
            var roots = scene.Roots.ToArray();
            foreach (var r in roots) DestroyObject(r, false);
            scene.Roots.Clear();
            scene.IsLoaded = false;
            _loaded.Remove(scene);
            SceneManager.RaiseUnloaded(scene);
        }
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
        Compact();
    }

    /// <summary>Brings in a scene built ahead: the old ones go (for a single load), then all of it wakes, then the loaded events.</summary>
    private void Activate(GameScene created, LoadSceneMode mode, List<SceneObject> objects)
    {
        if (mode == LoadSceneMode.Single) UnloadAll();
        _loaded.Add(created);
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) _active = created;
        var previous = _building;
        _building = created;
        _batches.Add(objects);
        try { EndBatch(); }
        finally { _building = previous; }
        AnnounceLoaded(created, mode);
    }

    private void AnnounceLoaded(GameScene created, LoadSceneMode mode)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].SceneLoaded(created, mode); } catch (Exception ex) { Report(ex, null); }
        }
        try { SceneManager.RaiseLoaded(created, mode); } catch (Exception ex) { Report(ex, null); }
    }

    internal void LoadNow(int index, LoadSceneMode mode)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Log.Log.ErrorFormat("Scene with build index {0} couldn't be loaded: the build has {1} scenes.", index, _buildList.Count);
            return;
        }
        var def = _buildList[index];
        if (mode == LoadSceneMode.Single)
        {
            UnloadAll();
            _compactAfterFrame = Time.FrameCount;
        }
        var created = new GameScene(index, def.Name);
        _loaded.Add(created);
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) _active = created;
        var previous = _building;
        _building = created;
        BeginBatch();
        try
        {
            def.Build(created);
        }
        catch (Exception ex)
        {
            Report(ex, null);
        }
        finally
        {
            EndBatch();
            _building = previous;
        }
        AnnounceLoaded(created, mode);
    }

    // ---------------------------------------------------------------- finding

    private IEnumerable<GameScene> AllScenes()
    {
        for (int i = 0; i < SearchedLoaded; i++) yield return _loaded[i];
        if (_persistent is not null) yield return _persistent;
        if (_staging is not null) yield return _staging;
    }

    // While a scene is built in slices its build finds what a load at once would let it find: what it
    // has made so far and the persistent objects, and the loaded scenes only when it joins them (additive).
    private int SearchedLoaded => _staging is not null && _stagingReplaces ? 0 : _loaded.Count;

    private int SceneSearchCount => SearchedLoaded + (_persistent is null ? 0 : 1) + (_staging is null ? 0 : 1);

    private GameScene SceneSearchAt(int i)
    {
        int loaded = SearchedLoaded;
        if (i < loaded) return _loaded[i];
        if (i == loaded && _persistent is not null) return _persistent;
        return _staging!;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < SceneSearchCount; s++)
        {
            var roots = SceneSearchAt(s).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var go = roots[i];
                if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) continue;
                var found = go.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        var buffer = new List<T>();
        foreach (var scene in AllScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var go = roots[i];
                if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) continue;
                go.GetComponentsInChildren(buffer, includeInactive);
                results.AddRange(buffer);
            }
        }
    }

    internal SceneObject? FindByName(string name)
    {
        for (int s = 0; s < SceneSearchCount; s++)
        {
            var roots = SceneSearchAt(s).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindNamed(roots[i], name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindNamed(SceneObject go, string name)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindNamed(children[i].SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Destroys every object, tells the systems to shut down and releases the render passes that own
    /// resources (textures, fonts, shaders), while the window that holds them is still open. Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        // A scene still being built in the background never woke; its objects go with the rest.
        foreach (var load in _loads)
        {
            if (load.Staged is null) continue;
            foreach (var r in load.Staged.Roots.ToArray()) DestroyObject(r, false);
            load.Staged.Roots.Clear();
        }
        _loads.Clear();
        _swapOut = null;
        _waking = null;
        _wakingLoad = null;
        _wakingStarts.Clear();
        foreach (var scene in AllScenes().ToArray())
        {
            foreach (var r in scene.Roots.ToArray()) DestroyObject(r, false);
            scene.Roots.Clear();
        }
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i].Shutdown);
        // Taken out of the list first, so a pass is released once even when another engine system shares it.
        var passes = _passes.ToArray();
        _passes.Clear();
        foreach (var pass in passes)
            if (pass is IDisposable owner) Guard(owner.Dispose);
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
