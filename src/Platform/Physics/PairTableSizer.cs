using System.Numerics;
using System.Reflection;
using Jitter2;

namespace Platform.Physics;

/// <summary>
/// Keeps the physics library's table of broad-phase pairs sized to what a scene uses.
/// </summary>
/// <remarks>
/// The library stores the pairs its broad phase found in an open-addressed table that never holds
/// fewer than 16,384 slots (128 KB), and its narrow phase walks every slot each step. A race has a few
/// dozen pairs at most, so that walk alone costs 20 to 35 µs a step, more than the rest of the
/// library's step together. The table has no public size setting; its own resize is called here
/// between steps, which rehashes the pairs into a table of the chosen size. When the broad phase then
/// finds more pairs than the table holds at half load, the library grows it back to its own size by
/// itself; the sizer lets it, and from then on shrinks no further than four times the size that proved
/// too small, once the pairs have thinned out. Each shrink allocates the new table once. Pairs found
/// while a scene is built (its static pieces before they sleep) are dropped before the first step,
/// so a race starts with its table already at its working size.
/// If the library's inner names are not found (another version), the sizer logs that when it is made
/// and does nothing.
/// </remarks>
public sealed class PairTableSizer
{
    /// <summary>The smallest table the sizer keeps: 256 slots, 2 KB, room for 128 pairs.</summary>
    public const int MinimumSlots = 256;

    private readonly World _world;
    private readonly Action<int>? _resize;
    private readonly Action? _prune;
    private readonly int _pruneCalls;
    private int _sincePrune = int.MaxValue;
    private int _prunedAtSlots;
    private int _floor = MinimumSlots;
    private int _shrunkTo;
    private int _peak;

    public PairTableSizer(World world)
    {
        _world = world;
        _resize = FindResize(world);
        (_prune, _pruneCalls) = FindPrune(world);
    }

    /// <summary>Whether the library's table could be reached; when false, <see cref="Update"/> does nothing.</summary>
    public bool Available => _resize is not null;

    /// <summary>Slots in the table now.</summary>
    public int Slots => _world.DynamicTree.HashSetInfo.Item1;

    /// <summary>The most pairs seen in the table at an update.</summary>
    public int PeakPairs => _peak;

    /// <summary>The smallest size the sizer shrinks the table to now.</summary>
    public int FloorSlots => _floor;

    /// <summary>How many times the table was shrunk.</summary>
    public int Shrinks { get; private set; }

    /// <summary>
    /// Shrinks the table when it is larger than the scene needs. Call between steps, never during one.
    /// Allocation-free unless it shrinks.
    /// </summary>
    public void Update()
    {
        if (_resize is null) return;
        var (slots, count) = _world.DynamicTree.HashSetInfo;
        if (slots > _floor) (slots, count) = Prune(slots, count);
        if (count > _peak) _peak = count;
        if (_shrunkTo != 0 && slots > _shrunkTo)
        {
            // The library grew the table again: the scene needs more room than the last shrink left,
            // so never shrink below four times that size from now on.
            _floor = Math.Max(_floor, _shrunkTo * 4);
            _shrunkTo = 0;
        }
        // The smaller table is left at most a quarter full, so the library does not grow it at once.
        int wanted = Math.Max(_floor, (int)BitOperations.RoundUpToPowerOf2((uint)(count * 4)));
        if (slots > wanted)
        {
            _resize(wanted);
            _shrunkTo = wanted;
            Shrinks++;
        }
    }

    /// <summary>
    /// The library drops stale pairs (both pieces asleep, or apart) a 128th of the table a step, so
    /// the thousands found between a scene's pieces while it was built linger for seconds and keep
    /// the table large. Before sizing, they are all dropped at once (scenery's pieces fall asleep
    /// during its first steps, so this repeats): at most once every ten updates, or when the table
    /// has changed size since the last time. Each time walks the whole table once.
    /// </summary>
    private (int slots, int count) Prune(int slots, int count)
    {
        if (_prune is null || (_sincePrune < 10 && _prunedAtSlots == slots))
        {
            _sincePrune++;
            return (slots, count);
        }
        for (int i = 0; i < _pruneCalls; i++) _prune();
        _sincePrune = 0;
        _prunedAtSlots = slots;
        return _world.DynamicTree.HashSetInfo;
    }

    private static (Action?, int) FindPrune(World world)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
        var tree = world.DynamicTree;
        var method = tree.GetType().GetMethod("PruneInvalidPairs", flags, null, Type.EmptyTypes, null);
        var fraction = tree.GetType().GetField("PruningFraction", flags);
        if (method is null || method.ReturnType != typeof(void) || fraction is not { IsLiteral: true } || fraction.GetRawConstantValue() is not int calls || calls <= 0)
            return (null, 0);
        return ((Action)Delegate.CreateDelegate(typeof(Action), tree, method), calls + 1);
    }

    private static Action<int>? FindResize(World world)
    {
        try
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            var tree = world.DynamicTree;
            var table = tree.GetType().GetField("potentialPairs", flags)?.GetValue(tree);
            var resize = table?.GetType().GetMethod("Resize", flags, null, [typeof(int)], null);
            if (table is not null && resize is not null && resize.ReturnType == typeof(void))
                return (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), table, resize);
        }
        catch (Exception ex) when (ex is MemberAccessException or ArgumentException or TargetInvocationException)
        {
            Log.Log.Warning($"Physics pair table cannot be sized ({ex.GetType().Name}: {ex.Message}); the library's own size is kept.");
            return null;
        }
        Log.Log.Warning("Physics pair table cannot be sized (this version of the physics library has no table resize); the library's own size is kept.");
        return null;
    }
}
