using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Sets aside, before play, the memory the physics library would otherwise allocate in the middle of
/// a race: so that a step allocates nothing once the scene runs.
/// </summary>
/// <remarks>
/// The library grows its bookkeeping lazily, a little at a time, whenever a new peak appears: the
/// first contact a step ever sees makes its collision solver's scratch space (about 36 KB, one per
/// thread); each of the 17 shards of its contact table allocates on its first entry and again as it
/// fills; contacts and islands (groups of touching bodies) come from pools that start empty, and each
/// island's and body's set of members grows as cars bump into each other. None of it is large, but
/// it turns up now and then for the whole of a race. The library offers no settings for these sizes;
/// this class reaches the tables by name and sizes them once. Where a name is not found (another
/// version of the library) it logs that once and leaves the library to grow the table itself.
/// </remarks>
public sealed class PhysicsReserve
{
    /// <summary>Contacts kept ready in the pool, and the room of each shard of the contact table.</summary>
    public const int Contacts = 64;

    /// <summary>Islands kept ready, and the members each island and each body's contact set has room for.</summary>
    public const int Members = 32;

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    [ThreadStatic] private static bool t_threadWarm;
    private static bool s_reported;

    private static readonly FieldInfo? s_arbiters = typeof(World).GetField("arbiters", Flags);
    private static readonly FieldInfo? s_arbiterPool = typeof(World).GetField("arbiterPool", Flags);
    private static readonly FieldInfo? s_islandPool = typeof(World).GetField("islandPool", Flags);
    private static readonly FieldInfo? s_bodyContacts = typeof(RigidBody).GetField("InternalContacts", Flags);
    private static readonly FieldInfo? s_bodyConnections = typeof(RigidBody).GetField("InternalConnections", Flags);
    private static readonly FieldInfo? s_bodyIsland = typeof(RigidBody).GetField("InternalIsland", Flags);
    private static readonly Type? s_islandType = typeof(World).Assembly.GetType("Jitter2.Collision.Island");
    private static readonly FieldInfo? s_islandBodies = s_islandType?.GetField("InternalBodies", Flags);

    /// <summary>World lists that grow with the number of contacts or islands in a step.</summary>
    private static readonly string[] s_worldLists =
    {
        "dispatchArbiters", "retiredArbiters", "deferredArbiters", "brokenArbiters", "handleToIsland",
        "islandRanges", "sortedContacts", "inactivateIslands",
    };

    /// <summary>Per-thread search lists of the island bookkeeping and the tree's query stack.</summary>
    private static readonly (string type, string field)[] s_threadLists =
    {
        ("Jitter2.Collision.IslandHelper", "leftSearchQueue"),
        ("Jitter2.Collision.IslandHelper", "rightSearchQueue"),
        ("Jitter2.Collision.IslandHelper", "visitedBodiesLeft"),
        ("Jitter2.Collision.IslandHelper", "visitedBodiesRight"),
        ("Jitter2.Collision.DynamicTree", "_stack"),
    };

    /// <summary>
    /// Sizes a new world's tables and fills its pools. Call once, on the thread that will step it,
    /// before the world's first step.
    /// </summary>
    public static void World(World world)
    {
        WarmThread();
        try
        {
            if (s_arbiters?.GetValue(world) is { } table
                && table.GetType().GetField("dictionaries", Flags)?.GetValue(table) is Array shards)
            {
                foreach (var shard in shards) Reserve(shard, Contacts);
            }
            else Report("the contact table");

            if (s_arbiterPool?.GetValue(world) is Stack<Arbiter> arbiters)
            {
                arbiters.EnsureCapacity(Contacts * 2);
                while (arbiters.Count < Contacts) arbiters.Push(new Arbiter());
            }
            else Report("the contact pool");

            if (s_islandPool?.GetValue(world) is IEnumerable islands && s_islandType is not null && s_islandBodies is not null)
            {
                var push = islands.GetType().GetMethod("Push");
                Reserve(islands, Members * 2);
                int have = 0;
                foreach (var _ in islands) have++;
                for (; have < Members && push is not null; have++)
                {
                    var island = Activator.CreateInstance(s_islandType, nonPublic: true);
                    Reserve(s_islandBodies.GetValue(island), Members);
                    push.Invoke(islands, [island]);
                }
            }
            else Report("the island pool");

            foreach (var name in s_worldLists)
            {
                var field = typeof(World).GetField(name, Flags);
                if (field is null) Report(name);
                else Reserve(field.GetValue(world), Contacts);
            }
        }
        catch (Exception ex) when (ex is MemberAccessException or TargetInvocationException or ArgumentException or InvalidCastException)
        {
            Report($"its tables ({ex.GetType().Name}: {ex.Message})");
        }
    }

    /// <summary>
    /// Gives a new body's contact sets room for <paramref name="contacts"/> entries and its island room
    /// for <see cref="Members"/> members. Scenery touched by every car needs more than a car.
    /// </summary>
    public static void Body(RigidBody body, int contacts = Members)
    {
        try
        {
            Reserve(s_bodyContacts?.GetValue(body), contacts);
            Reserve(s_bodyConnections?.GetValue(body), contacts);
            if (s_bodyIsland?.GetValue(body) is { } island) Reserve(s_islandBodies?.GetValue(island), Members);
        }
        catch (Exception ex) when (ex is MemberAccessException or TargetInvocationException or ArgumentException)
        {
            Report($"a body's sets ({ex.GetType().Name}: {ex.Message})");
        }
    }

    /// <summary>
    /// Makes the calling thread's scratch space of the library: one short collision in a world of its
    /// own (solver and island search lists), then the per-thread lists sized. Once per thread.
    /// </summary>
    public static void WarmThread()
    {
        if (t_threadWarm) return;
        t_threadWarm = true;
        using (var world = new World())
        {
            world.AllowDeactivation = false;
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(20f, 1f, 20f));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            // A stack of boxes sunk into each other: deep and shallow contacts, one island, which
            // splits when the stack is pulled apart.
            var boxes = new RigidBody[6];
            for (int i = 0; i < boxes.Length; i++)
            {
                boxes[i] = world.CreateRigidBody();
                boxes[i].AddShape(i % 2 == 0 ? new BoxShape(1f) : new SphereShape(0.6f));
                boxes[i].Position = new JVector(0.1f * i, 0.3f + 0.7f * i, 0);
            }
            for (int s = 0; s < 3; s++) world.Step(0.02f, multiThread: false);
            for (int i = 0; i < boxes.Length; i++) boxes[i].Position = new JVector(4f * i, 5f, 4f * i);
            for (int s = 0; s < 3; s++) world.Step(0.02f, multiThread: false);
        }
        try
        {
            foreach (var (typeName, fieldName) in s_threadLists)
            {
                var field = typeof(World).Assembly.GetType(typeName)?.GetField(fieldName, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
                if (field is null) { Report(fieldName); continue; }
                var list = field.GetValue(null);
                if (list is null && !field.FieldType.IsAbstract)
                {
                    list = Activator.CreateInstance(field.FieldType);
                    field.SetValue(null, list);
                }
                Reserve(list, Members * 4);
            }
        }
        catch (Exception ex) when (ex is MemberAccessException or TargetInvocationException or ArgumentException)
        {
            Report($"its per-thread lists ({ex.GetType().Name}: {ex.Message})");
        }
    }

    /// <summary>Calls the collection's own EnsureCapacity(int), if it has one.</summary>
    private static void Reserve(object? collection, int capacity)
    {
        if (collection is null) return;
        var ensure = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
        if (ensure is null)
        {
            Report(collection.GetType().Name + ".EnsureCapacity");
            return;
        }
        ensure.Invoke(collection, [capacity]);
    }

    private static void Report(string what)
    {
        if (s_reported) return;
        s_reported = true;
        Log.Log.Warning($"Physics memory cannot be set aside ({what} not found in this version of the physics library); it grows during play instead.");
    }
}
