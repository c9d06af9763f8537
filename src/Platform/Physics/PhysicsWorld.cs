using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Loop;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// The engine's physics service on a Jitter2 world. It is added to the engine when the first rigidbody
/// or collider is created and steps once per fixed step, single-threaded: code-moved transforms are
/// pushed to their bodies, forces and wheels are applied at the start of the step, the world steps,
/// poses are written back, then trigger and collision callbacks run.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly Dictionary<RigidBodyShape, ShapeEntry> _owners = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A shape's collider, and for boxes and spheres the placement in its body that the exact ray test
    /// needs: shapes are never changed once made, so this is worked out once instead of on every ray
    /// that comes near a car.
    /// </summary>
    private readonly struct ShapeEntry
    {
        public readonly Collider Owner;
        public readonly bool Solid;
        public readonly RayIndex.Kind Kind;
        public readonly Vector3 Centre;
        public readonly Quaternion Turn;
        public readonly Vector3 Extent;

        public ShapeEntry(Collider owner, RigidBodyShape shape)
        {
            Owner = owner;
            Solid = RayIndex.Solid(shape, out Kind, out Centre, out Turn, out Extent);
        }
    }

    // Sized for a busy race up front, so that the first bumps of a race do not grow them.
    private HashSet<ColliderPair> _triggersNow = new(PairsReserved);
    private HashSet<ColliderPair> _triggersBefore = new(PairsReserved);
    private HashSet<ColliderPair> _contactsNow = new(PairsReserved);
    private HashSet<ColliderPair> _contactsBefore = new(PairsReserved);
    private readonly List<ColliderPair> _dispatch = new(PairsReserved);
    private const int PairsReserved = 64;
    private readonly Predicate<ColliderPair> _purgeMatch;
    private Collider? _purgeTarget;

    private readonly List<RigidBodyShape> _solidBuffer = new();
    private readonly List<RigidBodyShape> _masslessBuffer = new();
    private readonly List<Collider> _colliderBuffer = new();
    private readonly List<Collider> _rescaled = new();

    // Ray query state, read by the filter delegate created once.
    private readonly RayIndex.Accept _rayAccept;
    private readonly RayIndex _rayIndex = new();
    private readonly List<Collider> _looseStatics = new();
    private bool _rayIndexDirty = true;
    private bool _looseDirty = true;
    private int _rayMask;
    private bool _rayTriggers;

    private float _stepDt = 0.02f;
    private long _stepCount;
    private readonly PairTableSizer _pairTable;
    private long _syncedAt = -1;
    private int _syncedBodies = -1, _syncedStatics = -1;

    /// <summary>The sizer of the library's broad-phase pair table (for probes and tests).</summary>
    internal PairTableSizer PairTable => _pairTable;
    private bool _stepping;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World();
        // Static scenery must sleep: an active static body keeps every one of its shapes (a track's
        // thousands of triangles) in the broad phase's moved set, refitted and paired with each other
        // every step. Moving bodies never sleep instead (see NeverSleep), so cars always respond.
        _world.AllowDeactivation = true;
        // The library's regular solver takes contacts in the order its broad phase's pair table holds
        // them, and that table is laid out by a hash the runtime seeds afresh in every process: when a
        // car met several pieces in one step, two processes solved them in different orders and the
        // same race parted by seconds from then on. The deterministic solver sorts them by the shapes'
        // own identifiers: about 0.4 us of a race step, which has a handful of contacts.
        _world.SolveMode = SolveMode.Deterministic;
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.NarrowPhaseFilter = new ContactFilter(this, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = new ReachFilter(this);
        _world.PreStep += OnPreStep;
        _pairTable = new PairTableSizer(_world);
        PhysicsReserve.World(_world);
        // The pair sets' comparer is made on first use, which would be the first bump of a race.
        _ = EqualityComparer<ColliderPair>.Default.Equals(default, default);
        _rayAccept = RayAccepts;
        _purgeMatch = p => _purgeTarget is not null && p.Contains(_purgeTarget);
    }

    /// <summary>The physics service of the running engine, or null before anything physical was created.</summary>
    public static PhysicsWorld? Current => Engine.Current?.GetSystem<PhysicsWorld>();

    public static PhysicsWorld GetOrCreate()
    {
        var engine = Engine.Require();
        if (engine.GetSystem<PhysicsWorld>() is { } existing) return existing;
        var made = Interlocked.Exchange(ref s_prepared, null);
        // A world made on another thread has that thread's scratch space: this one, which steps it, gets its own.
        if (made is not null && !made._disposed) PhysicsReserve.WarmThread();
        else made = new PhysicsWorld();
        return engine.AddSystem(made);
    }

    private static PhysicsWorld? s_prepared;

    /// <summary>
    /// Makes, on the calling thread (a worker, while a loading screen shows), the world that the next
    /// <see cref="GetOrCreate"/> installs: the library's tables and the memory set aside for play take
    /// a few dozen milliseconds, which the frame that builds a scene then does not spend. At most one
    /// world waits; a second call while one does is ignored.
    /// </summary>
    public static void PrepareAhead()
    {
        if (Volatile.Read(ref s_prepared) is not null) return;
        var made = new PhysicsWorld();
        if (Interlocked.CompareExchange(ref s_prepared, made, null) is not null) made.Dispose();
    }

    public override int Order => -100;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            if (float.IsFinite(value.X + value.Y + value.Z)) _world.Gravity = value;
        }
    }

    public int RigidbodyCount => _bodies.Count;

    internal World JitterWorld => _world;

    // ------------------------------------------------------------------ registration

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null || rb.IsDestroyed || !rb.SceneObject.ActiveInHierarchy) return;
        var body = _world.CreateRigidBody();
        PhysicsReserve.Body(body);
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.StoredFriction;
        body.Restitution = rb.StoredBounciness;
        body.EnableCcd = rb.ContinuousCollision;
        NeverSleep(body);
        var rot = rb.Transform.Rotation;
        body.Orientation = rot;
        body.Position = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rot);
        rb.Body = body;
        rb.WrittenVersion = rb.Transform.Version;
        _bodies.Add(rb);
        // Room in the step's list of bodies for rays, made now rather than by the first step of a race.
        if (_rayBodies.Length < _bodies.Count) _rayBodies = new RayBody[Math.Max(16, _bodies.Count * 2)];

        // Colliders already created under this body stop being static scenery and join it.
        _colliderBuffer.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderBuffer);
        for (int i = 0; i < _colliderBuffer.Count; i++)
        {
            var c = _colliderBuffer[i];
            // A body further up loses these colliders to the new one and is rebuilt without them.
            if (c.Created && FindRigidbody(c) == rb) Detach(c, rebuild: !ReferenceEquals(c.Attached, rb));
        }
        for (int i = 0; i < _colliderBuffer.Count; i++)
        {
            var c = _colliderBuffer[i];
            if (c.Created && c.Attached is null && c.StaticBody is null && c.IsLive && FindRigidbody(c) == rb) Join(c, rb);
        }
        _colliderBuffer.Clear();
        RebuildBody(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    /// <summary>
    /// Takes the body out of the world. With <paramref name="collidersStay"/> (only the rigidbody
    /// component is going) its colliders fall back to a body further up or to static scenery; otherwise
    /// they are being switched off with it and just leave.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rb, bool collidersStay)
    {
        var body = rb.Body;
        if (body is null) return;
        _bodies.Remove(rb);
        for (int i = 0; i < rb.Colliders.Count; i++) ForgetShapes(rb.Colliders[i]);
        _world.Remove(body);
        rb.Body = null;
        _colliderBuffer.Clear();
        _colliderBuffer.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        rb.Wheels.Clear();
        for (int i = 0; i < _colliderBuffer.Count; i++)
        {
            var c = _colliderBuffer[i];
            c.Attached = null;
            // Still live colliders fall back to a body further up, or to static scenery.
            c.Shapes.Clear();
            if (collidersStay && c.IsLive) Attach(c);
            else PurgePairs(c);
        }
        _colliderBuffer.Clear();
    }

    internal void RefreshCollider(Collider c)
    {
        Detach(c, rebuild: true);
        if (c.IsLive) Attach(c);
        else PurgePairs(c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c, rebuild: true);
        PurgePairs(c);
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.Body is not null ? rb : null;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb is not null)
        {
            Join(c, rb);
            RebuildBody(rb);
            return;
        }
        if (!c.HasShapes) return;
        var body = _world.CreateRigidBody();
        PhysicsReserve.Body(body, PhysicsReserve.Contacts);
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.Orientation = c.Transform.Rotation;
        body.Position = c.Transform.Position;
        c.StaticBody = body;
        c.StaticVersion = c.Transform.Version;
        c.Shapes.Clear();
        c.BuiltScale = c.Transform.LossyScale;
        var ready = c.Ready;
        c.Ready = null;
        if (ready is not null && ready.Fits(c.BuiltScale, c.Transform.Rotation, c.ShapesDependOnTurn)) c.Shapes.AddRange(ready.Shapes);
        else c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, c.BuiltScale);
        // Asleep before its shapes join the broad phase: shapes of an awake body are paired with each
        // other (thousands of neighbouring triangles), and the pair table keeps the size it grew to.
        body.SetActivationState(false);
        if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < c.Shapes.Count; i++) _owners[c.Shapes[i]] = new ShapeEntry(c, c.Shapes[i]);
        _statics.Add(c);
        StaticsChanged(c);
    }

    private static void Join(Collider c, Rigidbody rb)
    {
        c.Attached = rb;
        if (!rb.Colliders.Contains(c)) rb.Colliders.Add(c);
        if (c is WheelCollider w && !rb.Wheels.Contains(w)) rb.Wheels.Add(w);
    }

    private void Detach(Collider c, bool rebuild)
    {
        var rb = c.Attached;
        if (rb is not null)
        {
            ForgetShapes(c);
            rb.Colliders.Remove(c);
            if (c is WheelCollider w) rb.Wheels.Remove(w);
            c.Attached = null;
            if (rebuild && c.HasShapes) RebuildBody(rb);
        }
        if (c.StaticBody is not null)
        {
            ForgetShapes(c);
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
            StaticsChanged(c);
        }
        c.Shapes.Clear();
    }

    private void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++) _owners.Remove(c.Shapes[i]);
    }

    /// <summary>Rebuilds a body's shapes and mass from its colliders.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        for (int i = 0; i < rb.Colliders.Count; i++) ForgetShapes(rb.Colliders[i]);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _solidBuffer.Clear();
        _masslessBuffer.Clear();
        var rbT = rb.Transform;
        var rbPos = rbT.Position;
        var inv = Quaternion.Inverse(rbT.Rotation);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            c.Shapes.Clear();
            if (!c.HasShapes) continue;
            var ct = c.Transform;
            var rel = Vector3.Transform(ct.Position - rbPos, inv) - rb.CenterOfMass;
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            c.BuiltScale = ct.LossyScale;
            c.BuildShapes(c.Shapes, rel, relRot, c.BuiltScale);
            bool massless = c.IsTrigger || c is MeshCollider;
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                _owners[c.Shapes[s]] = new ShapeEntry(c, c.Shapes[s]);
                (massless ? _masslessBuffer : _solidBuffer).Add(c.Shapes[s]);
            }
        }
        if (_solidBuffer.Count > 0) body.AddShapes(_solidBuffer, MassInertiaUpdateMode.Preserve);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SetMassInertia(rb.Mass);
        if (_masslessBuffer.Count > 0) body.AddShapes(_masslessBuffer, MassInertiaUpdateMode.Preserve);
        _solidBuffer.Clear();
        _masslessBuffer.Clear();
        float radius = 0f;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var far = Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max));
            radius = MathF.Max(radius, far.Length());
        }
        rb.RayRadius = radius + 0.01f;
    }

    /// <summary>Rigidbodies stay awake whatever their speed: the engine pushes wheels and code-driven motion into them every step.</summary>
    private static void NeverSleep(JBody body)
    {
        body.DeactivationTime = TimeSpan.MaxValue;
    }

    /// <summary>Moves the body to its transform at once (a teleport; velocity is kept).</summary>
    internal void TeleportFromTransform(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Orientation = rot;
        body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        rb.WrittenVersion = t.Version;
        rb.MoveTarget = null;
        rb.RotateTarget = null;
        rb.HasPose = false;
    }

    /// <summary>Pushes transforms moved by code since the last step to their bodies.</summary>
    public void SyncTransforms()
    {
        // Nothing to carry over while no transform anywhere has changed since the last pass (several
        // behaviours query the world between two steps).
        long seen = Transform.AnyVersion;
        if (seen == _syncedAt && _syncedBodies == _bodies.Count && _syncedStatics == _statics.Count) return;
        _syncedAt = seen;
        _syncedBodies = _bodies.Count;
        _syncedStatics = _statics.Count;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.WrittenVersion == rb.Transform.Version) continue;
            TeleportFromTransform(rb);
            if (ScaleChanged(rb.Colliders)) RebuildBody(rb);
        }
        _rescaled.Clear();
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (c.StaticVersion == t.Version || c.StaticBody is null) continue;
            if (t.LossyScale != c.BuiltScale)
            {
                _rescaled.Add(c);
                continue;
            }
            c.StaticBody.Orientation = t.Rotation;
            c.StaticBody.Position = t.Position;
            c.StaticVersion = t.Version;
            if (!c.MovedStatic)
            {
                // Moved once, likely again: rays test it on its own from now on.
                c.MovedStatic = true;
                StaticsChanged(c);
            }
        }
        for (int i = 0; i < _rescaled.Count; i++) RefreshCollider(_rescaled[i]);
        _rescaled.Clear();
    }

    private static bool ScaleChanged(List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.HasShapes && c.Transform.LossyScale != c.BuiltScale) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ the step

    /// <summary>Before the fixed steps: interpolated bodies go back to their true pose for the physics callbacks.</summary>
    public override void EarlyFrame()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.Interpolate || !rb.HasPose || rb.WrittenVersion != rb.Transform.Version) continue;
            rb.Transform.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    /// <summary>
    /// After the fixed steps: interpolated bodies are placed between their last two step poses, by the
    /// time banked towards the next step, for the frame's callbacks, cameras and drawing.
    /// </summary>
    public override void AfterFixedSteps(float pendingTime)
    {
        float step = Time.FixedDeltaTime;
        float alpha = step > 0 ? Math.Clamp(pendingTime / step, 0f, 1f) : 1f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.Interpolate || !rb.HasPose || rb.WrittenVersion != rb.Transform.Version) continue;
            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    public override void PhysicsStep(float fixedDeltaTime)
    {
        if (fixedDeltaTime <= 0) return;
        SyncTransforms();
        _stepDt = fixedDeltaTime;
        _stepCount++;
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        (_contactsBefore, _contactsNow) = (_contactsNow, _contactsBefore);
        _triggersNow.Clear();
        _contactsNow.Clear();
        _pairTable.Update();
        _stepping = true;
        try
        {
            _world.Step(fixedDeltaTime, multiThread: false);
        }
        finally
        {
            _stepping = false;
        }
        WritePoses();
        DispatchTriggers();
        DispatchContacts();
    }

    private void OnPreStep(TimeStep step)
    {
        TakeRayBodies();
        try
        {
            ApplyPendingAndWheels();
        }
        finally
        {
            _rayBodyCount = -1;
        }
    }

    /// <summary>
    /// Where every body stands as the step begins, for the wheels' rays: nothing moves a body until the
    /// library integrates, so each of the step's rays reads this list instead of every body again.
    /// </summary>
    private void TakeRayBodies()
    {
        if (_rayBodies.Length < _bodies.Count) _rayBodies = new RayBody[Math.Max(16, _bodies.Count * 2)];
        int n = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body || rb.PassesThroughBodies) continue;
            _rayBodies[n++] = new RayBody { Body = body, Centre = body.Position, Radius = rb.RayRadius };
        }
        _rayBodyCount = n;
    }

    private struct RayBody
    {
        public JBody Body;
        public Vector3 Centre;
        public float Radius;
    }

    private RayBody[] _rayBodies = Array.Empty<RayBody>();
    // How many of _rayBodies hold this step's bodies; −1 outside the step's start.
    private int _rayBodyCount = -1;

    private void ApplyPendingAndWheels()
    {
        float dt = _stepDt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                DriveKinematic(rb, body, dt);
                continue;
            }
            ref var data = ref body.Data;
            var state = new BodyState
            {
                CenterOfMass = body.Position,
                Rotation = body.Orientation,
                Velocity = body.Velocity,
                AngularVelocity = body.AngularVelocity,
                InverseMass = 1f / rb.Mass,
                InverseInertiaWorld = data.InverseInertiaWorld,
            };
            Vector3 linear = rb.PendingLinear;
            Vector3 angular = rb.PendingAngular;
            var wheels = rb.Wheels;
            if (wheels.Count > 0) state.Prepare(Gravity, wheels.Count, dt);
            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].Simulate(this, body, in state, dt, ref linear, ref angular);
            }
            var v = state.Velocity + linear * state.InverseMass;
            var av = state.AngularVelocity + state.ApplyInverseInertia(angular) + rb.PendingAngularVelocity;
            if (rb.Drag > 0) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0) av *= 1f / (1f + rb.AngularDrag * dt);
            body.Velocity = v;
            body.AngularVelocity = av;
            rb.PendingLinear = rb.PendingAngular = rb.PendingAngularVelocity = Vector3.Zero;
        }
    }

    private static void DriveKinematic(Rigidbody rb, JBody body, float dt)
    {
        if (rb.MoveTarget is { } target)
        {
            var com = target + Vector3.Transform(rb.CenterOfMass, (Quaternion)body.Orientation);
            body.Velocity = (com - (Vector3)body.Position) / dt;
        }
        else body.Velocity = JVector.Zero;
        if (rb.RotateTarget is { } q)
        {
            var delta = Quaternion.Normalize(q * Quaternion.Inverse(body.Orientation));
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            body.AngularVelocity = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt) : Vector3.Zero;
        }
        else body.AngularVelocity = JVector.Zero;
    }

    private void WritePoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (rb.MoveTarget is { } p) body.Position = p + Vector3.Transform(rb.CenterOfMass, rb.RotateTarget ?? (Quaternion)body.Orientation);
                if (rb.RotateTarget is { } q) body.Orientation = q;
                rb.MoveTarget = null;
                rb.RotateTarget = null;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                var av = (Vector3)body.AngularVelocity;
                float max = rb.MaxAngularVelocity;
                if (av.LengthSquared() > max * max) body.AngularVelocity = Vector3.Normalize(av) * max;
            }
            Quaternion rot = body.Orientation;
            var pos = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMass, rot);
            if (rb.HasPose)
            {
                rb.PrevPosition = rb.CurrPosition;
                rb.PrevRotation = rb.CurrRotation;
            }
            else
            {
                rb.PrevPosition = pos;
                rb.PrevRotation = rot;
                rb.HasPose = true;
            }
            rb.CurrPosition = pos;
            rb.CurrRotation = rot;
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    // ------------------------------------------------------------------ contacts and triggers

    internal Collider? OwnerOf(RigidBodyShape shape) => _owners.TryGetValue(shape, out var e) ? e.Owner : null;

    internal void ReportTrigger(Collider a, Collider b)
    {
        if (_stepping) _triggersNow.Add(new ColliderPair(a, b));
    }

    internal void ReportContact(Collider a, Collider b)
    {
        if (_stepping) _contactsNow.Add(new ColliderPair(a, b));
    }

    private void DispatchTriggers()
    {
        // Enter and stay, in one pass over the pairs touching now.
        _dispatch.Clear();
        foreach (var p in _triggersNow) _dispatch.Add(p);
        for (int i = 0; i < _dispatch.Count; i++)
        {
            var p = _dispatch[i];
            bool stay = _triggersBefore.Contains(p);
            Send(p.A, p.B, stay ? Message.TriggerStay : Message.TriggerEnter);
            Send(p.B, p.A, stay ? Message.TriggerStay : Message.TriggerEnter);
        }
        _dispatch.Clear();
        foreach (var p in _triggersBefore)
        {
            if (!_triggersNow.Contains(p)) _dispatch.Add(p);
        }
        for (int i = 0; i < _dispatch.Count; i++)
        {
            var p = _dispatch[i];
            Send(p.A, p.B, Message.TriggerExit);
            Send(p.B, p.A, Message.TriggerExit);
        }
        _dispatch.Clear();
    }

    private void DispatchContacts()
    {
        _dispatch.Clear();
        foreach (var p in _contactsNow)
        {
            if (!_contactsBefore.Contains(p)) _dispatch.Add(p);
        }
        for (int i = 0; i < _dispatch.Count; i++)
        {
            var p = _dispatch[i];
            Send(p.A, p.B, Message.CollisionEnter);
            Send(p.B, p.A, Message.CollisionEnter);
        }
        _dispatch.Clear();
    }

    private enum Message { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    /// <summary>Tells every enabled behaviour on the collider's object, and on its rigidbody's object, about <paramref name="other"/>.</summary>
    private static void Send(Collider self, Collider other, Message message)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        SendTo(self.SceneObject, other, message);
        var rb = self.Attached;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.SceneObject, self.SceneObject)) SendTo(rb.SceneObject, other, message);
    }

    private static void SendTo(SceneObject go, Collider other, Message message)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.EnabledState || b.IsDestroyed) continue;
            try
            {
                switch (message)
                {
                    case Message.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Message.TriggerStay: b.OnTriggerStay(other); break;
                    case Message.TriggerExit: b.OnTriggerExit(other); break;
                    case Message.CollisionEnter: b.OnCollisionEnter(other); break;
                }
            }
            catch (Exception ex)
            {
                var engine = Engine.Current;
                if (engine is not null) engine.Report(ex, b);
                else throw;
            }
        }
    }

    /// <summary>Pairs with a collider that left the simulation end without an exit message.</summary>
    private void PurgePairs(Collider c)
    {
        _purgeTarget = c;
        _triggersNow.RemoveWhere(_purgeMatch);
        _triggersBefore.RemoveWhere(_purgeMatch);
        _contactsNow.RemoveWhere(_purgeMatch);
        _contactsBefore.RemoveWhere(_purgeMatch);
        _purgeTarget = null;
    }

    // ------------------------------------------------------------------ ray queries

    /// <summary>Nearest hit along a ray. Allocation-free. <paramref name="ignore"/> leaves one body out.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        if (!_stepping) SyncTransforms();
        return CastRay(origin, direction, maxDistance, layerMask, hitTriggers, ignore?.Body, out hit);
    }

    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, JBody? ignore, out RaycastHit hit)
    {
        var none = RayIndex.Hint.None;
        return CastRay(origin, direction, maxDistance, layerMask, hitTriggers, ignore, out hit, ref none);
    }

    /// <summary>As the cast above, trying the scenery piece in <paramref name="hint"/> first and leaving the one found there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // the wheels' step: see WheelCollider.Simulate
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, JBody? ignore, out RaycastHit hit, ref RayIndex.Hint hint)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(origin.X + origin.Y + origin.Z) || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        if (_rayIndexDirty) RebuildRayIndex();
        if (_looseDirty) GatherLooseStatics();
        float best = maxDistance;
        Vector3 normal = default;
        Collider? collider = null;
        int piece = _rayIndex.Cast(origin, dir, ref best, ref normal, _rayAccept, ref hint);
        if (piece >= 0) collider = _rayIndex[piece].Collider;
        // A car that passes through bodies meets none of them with its rays either.
        bool ghost = ignore?.Tag is Rigidbody { PassesThroughBodies: true };
        if (!ghost && _rayBodyCount >= 0)
        {
            for (int i = 0; i < _rayBodyCount; i++)
            {
                ref var candidate = ref _rayBodies[i];
                if (ReferenceEquals(candidate.Body, ignore) || !NearSphere(origin, dir, candidate.Centre, candidate.Radius, best)) continue;
                CastShapes(candidate.Body, origin, dir, ref best, ref normal, ref collider);
            }
        }
        else if (!ghost)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                var body = rb.Body;
                if (body is null || ReferenceEquals(body, ignore) || rb.PassesThroughBodies || !NearSphere(origin, dir, body.Position, rb.RayRadius, best)) continue;
                CastShapes(body, origin, dir, ref best, ref normal, ref collider);
            }
        }
        for (int i = 0; i < _looseStatics.Count; i++)
        {
            var loose = _looseStatics[i];
            var body = loose.StaticBody;
            // A static body holds its own collider's shapes only, so one look at that collider does for all of them.
            if (body is not null && RayAccepts(loose)) CastShapes(body, origin, dir, ref best, ref normal, ref collider);
        }
        if (collider is null) return false;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = normal;
        hit.Collider = collider;
        return true;
    }

    /// <summary>
    /// Whether a ray could meet any rigidbody (other than <paramref name="ignore"/>) within
    /// <paramref name="maxDistance"/>: a quick test on the bodies' bounding spheres. When it says no, a
    /// ray cast can only find static scenery; code that looks for moving things can skip the cast.
    /// </summary>
    public bool MayHitRigidbody(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore = null)
    {
        float len = direction.Length();
        if (!(len > 1e-8f) || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        if (!_stepping) SyncTransforms();
        var dir = direction / len;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body || ReferenceEquals(rb, ignore)) continue;
            if (NearSphere(origin, dir, body.Position, rb.RayRadius, maxDistance)) return true;
        }
        return false;
    }

    /// <summary>Whether the ray passes within <paramref name="radius"/> of <paramref name="centre"/> before <paramref name="best"/>.</summary>
    private static bool NearSphere(Vector3 origin, Vector3 dir, Vector3 centre, float radius, float best)
    {
        var m = centre - origin;
        float along = Vector3.Dot(m, dir);
        if (along < -radius || along - radius > best) return false;
        return m.LengthSquared() - along * along <= radius * radius;
    }

    /// <summary>Tests a body's shapes one by one at its current pose (moving bodies are few; scenery goes through the index).</summary>
    private void CastShapes(JBody body, Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, ref Collider? collider)
    {
        var shapes = body.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            if (!_owners.TryGetValue(shape, out var entry) || !RayAccepts(entry.Owner)) continue;
            var owner = entry.Owner;
            float t;
            Vector3 n;
            bool hitShape;
            if (entry.Solid)
            {
                Quaternion bodyRot = body.Orientation;
                var centre = (Vector3)body.Position + Vector3.Transform(entry.Centre, bodyRot);
                hitShape = entry.Kind == RayIndex.Kind.Sphere
                    ? RayIndex.RaySphere(origin, dir, centre, entry.Extent.X, out t, out n)
                    : RayIndex.RayOrientedBox(origin, dir, centre, Quaternion.Conjugate(Quaternion.Normalize(bodyRot * entry.Turn)), entry.Extent, out t, out n);
            }
            else
            {
                var box = shape.WorldBoundingBox;
                if (!RayIndex.RayBox(origin, dir, box.Min, box.Max, best)) continue;
                hitShape = RayIndex.RayShape(shape, origin, dir, out t, out n);
            }
            if (!hitShape || t > best) continue;
            best = t;
            normal = n;
            collider = owner;
        }
    }

    /// <summary>
    /// Static scenery came, went or moved. Triggers (pickups come and go all race) and scenery moved by
    /// code are tested on their own, so only solid, still scenery makes the index be built again.
    /// </summary>
    private void StaticsChanged(Collider c)
    {
        _looseDirty = true;
        if (c.InRayIndex || !IsLoose(c)) _rayIndexDirty = true;
    }

    private static bool IsLoose(Collider c) => c.IsTrigger || c.MovedStatic;

    private void RebuildRayIndex()
    {
        _rayIndexDirty = false;
        _rayIndex.Clear();
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            c.InRayIndex = c.StaticBody is not null && !IsLoose(c);
            if (!c.InRayIndex) continue;
            for (int s = 0; s < c.Shapes.Count; s++) _rayIndex.Add(c, c.Shapes[s]);
        }
        _rayIndex.Build();
    }

    private void GatherLooseStatics()
    {
        _looseDirty = false;
        _looseStatics.Clear();
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.StaticBody is not null && !c.InRayIndex) _looseStatics.Add(c);
        }
    }

    private bool RayAccepts(Collider c)
    {
        if (!c.Enabled) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return LayerMask.Contains(_rayMask, c.SceneObject.Layer);
    }

    // ------------------------------------------------------------------ engine events

    public override void SceneLoaded(GameScene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        // Everything of the old scene was destroyed (and left the world); forget any contact memory it left.
        _triggersBefore.RemoveWhere(static p => p.A.IsDestroyed || p.B.IsDestroyed);
        _triggersNow.RemoveWhere(static p => p.A.IsDestroyed || p.B.IsDestroyed);
        _contactsBefore.RemoveWhere(static p => p.A.IsDestroyed || p.B.IsDestroyed);
        _contactsNow.RemoveWhere(static p => p.A.IsDestroyed || p.B.IsDestroyed);
    }

    public override void Shutdown() => Dispose();

    /// <summary>Releases the physics library's world (its memory lives outside the managed heap); only the first call does anything.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bodies.Clear();
        _statics.Clear();
        _owners.Clear();
        _looseStatics.Clear();
        _rayIndex.Clear();
        _world.Dispose();
    }

    /// <summary>Places a shape at an offset and rotation inside its body, wrapping it only when needed.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!moved && !turned) return shape;
        JQuaternion q = rotation;
        return new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(q));
    }

    /// <summary>
    /// Drops pairs whose shapes cannot meet within the coming step before the narrow phase (and its
    /// continuous collision sweeps) tests them. The broad phase pairs boxes padded by a body's speed, so
    /// a car at racing speed is paired with dozens of road and barrier triangles metres away; testing
    /// each cost about a microsecond a step. Here a moving shape's exact box at its pose is padded by
    /// twice its travel in a step (linear and turning) plus a few centimetres, which keeps every pair
    /// that could touch before the next step, when pairs are looked at again.
    /// </summary>
    private sealed class ReachFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        private const float Slop = 0.05f;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            float k = 2f * owner._stepDt;
            Reach(a, k, out var minA, out var maxA);
            Reach(b, k, out var minB, out var maxB);
            return minA.X <= maxB.X && minB.X <= maxA.X
                && minA.Y <= maxB.Y && minB.Y <= maxA.Y
                && minA.Z <= maxB.Z && minB.Z <= maxA.Z;
        }

        /// <summary>The shape's box where it stands, grown by how far it can move in <paramref name="k"/> seconds; worked out once a step per shape.</summary>
        private void Reach(RigidBodyShape shape, float k, out Vector3 min, out Vector3 max)
        {
            var body = shape.RigidBody;
            if (body is null || body.MotionType == MotionType.Static || body.Tag is not Rigidbody rb)
            {
                var box = shape.WorldBoundingBox;
                min = box.Min;
                max = box.Max;
                return;
            }
            if (rb.ReachStep == owner._stepCount && ReferenceEquals(rb.ReachShape, shape))
            {
                min = rb.ReachMin;
                max = rb.ReachMax;
                return;
            }
            shape.CalculateBoundingBox(body.Orientation, body.Position, out var tight);
            min = tight.Min;
            max = tight.Max;
            var half = (max - min) * 0.5f;
            float turn = ((Vector3)body.AngularVelocity).Length() * half.Length() * k;
            var pad = Vector3.Abs(body.Velocity) * k + new Vector3(turn + Slop);
            min -= pad;
            max += pad;
            rb.ReachStep = owner._stepCount;
            rb.ReachShape = shape;
            rb.ReachMin = min;
            rb.ReachMax = max;
        }
    }

    /// <summary>Sorts Jitter's contacts into solid contacts and trigger overlaps; trigger pairs never push.</summary>
    private sealed class ContactFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly INarrowPhaseFilter? _inner;

        public ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? inner)
        {
            _owner = owner;
            _inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = _owner.OwnerOf(shapeA);
            var b = _owner.OwnerOf(shapeB);
            if (a is not null && b is not null && (a.IsTrigger || b.IsTrigger))
            {
                _owner.ReportTrigger(a, b);
                return false;
            }
            if (shapeA.RigidBody?.Tag is Rigidbody ra && shapeB.RigidBody?.Tag is Rigidbody rb && (ra.PassesThroughBodies || rb.PassesThroughBodies)) return false;
            bool keep = _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
            if (keep && a is not null && b is not null) _owner.ReportContact(a, b);
            return keep;
        }
    }
}
