using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// A plain Jitter2 world holding copies of another world's bodies and shapes, stepped with nothing of
/// the engine around it: the floor against which the engine's physics is measured. Cars follow
/// recorded poses by velocity and cast their four wheel rays each step through the same kind of
/// scenery index the engine uses (<see cref="Platform.Physics.RayIndex"/>, built over the copied
/// still scenery) plus a bounding-sphere and box test of the other cars, as the engine does: so the
/// ray work is the same queries by the same index, not the library's slower tree.
/// </summary>
public sealed class BareWorld : IDisposable
{
    private readonly World _world = new();
    private readonly JBody[] _cars;
    private readonly Vector3[][] _mounts;
    private readonly float[][] _reach;
    private readonly HashSet<RigidBodyShape> _triggers = new(ReferenceEqualityComparer.Instance);
    private readonly Platform.Physics.PairTableSizer _pairTable;
    private readonly Platform.Physics.RayIndex _index = new();
    private readonly Platform.Physics.RayIndex.Accept _accept = static _ => true;
    private readonly float[] _carRadius;

    public int RaysCast { get; private set; }
    public int RayHits { get; private set; }

    /// <param name="source">The engine's world, copied body by body.</param>
    /// <param name="cars">The car bodies of <paramref name="source"/>, in grid order.</param>
    /// <param name="mounts">Per car, the wheel ray origins in the body's frame (about its centre of mass).</param>
    /// <param name="reach">Per car and wheel, the ray length.</param>
    /// <param name="isTrigger">Whether a shape of the source world only reports overlaps.</param>
    public BareWorld(World source, JBody[] cars, Vector3[][] mounts, float[][] reach, Func<RigidBodyShape, bool> isTrigger, Func<RigidBodyShape, Platform.Physics.Collider?> ownerOf)
    {
        // Scenery asleep and moving bodies never sleeping, as any hand-written game on Jitter2 would set it up.
        _world.AllowDeactivation = true;
        _world.Gravity = source.Gravity;
        _world.SolverIterations = source.SolverIterations;
        _world.SubstepCount = source.SubstepCount;
        _world.SolveMode = source.SolveMode;
        _world.NarrowPhaseFilter = new TriggerFilter(_triggers);
        // The pair table sized as the engine sizes it, so that the comparison is of the same library work.
        _pairTable = new Platform.Physics.PairTableSizer(_world);
        _mounts = mounts;
        _reach = reach;
        _cars = new JBody[cars.Length];
        var statics = new List<(Platform.Physics.Collider owner, RigidBodyShape shape)>();
        foreach (var body in source.RigidBodies)
        {
            if (ReferenceEquals(body, source.NullBody)) continue;
            var copy = _world.CreateRigidBody();
            var shapes = new List<RigidBodyShape>();
            foreach (var s in body.Shapes)
            {
                var c = CloneShape(s);
                if (isTrigger(s)) _triggers.Add(c);
                shapes.Add(c);
                if (body.MotionType == MotionType.Static && !isTrigger(s) && ownerOf(s) is { } owner) statics.Add((owner, c));
            }
            if (shapes.Count > 0) copy.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            copy.MotionType = body.MotionType;
            if (body.MotionType == MotionType.Dynamic) copy.SetMassInertia(body.InverseInertia, 1f / body.Mass, setAsInverse: true);
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            if (body.MotionType != MotionType.Static)
            {
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
            }
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            copy.Damping = body.Damping;
            copy.EnableCcd = body.EnableCcd;
            copy.AffectedByGravity = body.AffectedByGravity;
            if (body.MotionType == MotionType.Static) copy.SetActivationState(false);
            else copy.DeactivationTime = TimeSpan.MaxValue;
            int car = Array.IndexOf(cars, body);
            if (car >= 0) _cars[car] = copy;
        }
        for (int i = 0; i < _cars.Length; i++)
            if (_cars[i] is null) throw new InvalidOperationException($"Car {i} is not in the world.");
        // The still scenery, placed now that the copies stand where the originals do.
        foreach (var (owner, shape) in statics) _index.Add(owner, shape);
        _index.Build();
        _carRadius = new float[_cars.Length];
        for (int i = 0; i < _cars.Length; i++)
        {
            var box = _cars[i].Shapes[0].WorldBoundingBox;
            foreach (var sh in _cars[i].Shapes) box = JBoundingBox.CreateMerged(box, sh.WorldBoundingBox);
            _carRadius[i] = ((Vector3)(box.Max - box.Min)).Length() * 0.5f;
        }
    }

    public int BodyCount => _world.RigidBodies.Count;

    private static RigidBodyShape CloneShape(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        TransformedShape t => new TransformedShape(CloneShape(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"The bare world cannot copy a {s.GetType().Name}."),
    };

    /// <summary>One step: every car is steered by velocity towards its recorded pose, casts its wheel rays, and the world steps.</summary>
    public void Step(float dt, ReadOnlySpan<Pose> targets)
    {
        for (int i = 0; i < _cars.Length; i++)
        {
            var body = _cars[i];
            var t = targets[i];
            if (!t.Present) continue;
            var pos = (Vector3)body.Position;
            Quaternion rot = body.Orientation;
            body.Velocity = (t.Position - pos) / dt;
            var delta = Quaternion.Normalize(t.Rotation * Quaternion.Inverse(rot));
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            body.AngularVelocity = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt) : Vector3.Zero;

            var down = -Vector3.Transform(Vector3.UnitY, rot);
            var mounts = _mounts[i];
            for (int w = 0; w < mounts.Length; w++)
            {
                var origin = pos + Vector3.Transform(mounts[w], rot);
                RaysCast++;
                if (CastRay(origin, down, _reach[i][w], i)) RayHits++;
            }
        }
        _pairTable.Update();
        _world.Step(dt, multiThread: false);
    }

    /// <summary>The scenery index, then the other cars where the ray passes their bounding sphere.</summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float reach, int self)
    {
        float best = reach;
        Vector3 normal = default;
        bool hit = _index.Cast(origin, dir, ref best, ref normal, _accept) >= 0;
        for (int c = 0; c < _cars.Length; c++)
        {
            if (c == self) continue;
            var body = _cars[c];
            var m = (Vector3)body.Position - origin;
            float along = Vector3.Dot(m, dir), r = _carRadius[c];
            if (along < -r || along - r > best || m.LengthSquared() - along * along > r * r) continue;
            foreach (var shape in body.Shapes)
            {
                if (!Platform.Physics.RayIndex.Solid(shape, out _, out var centre, out var turn, out var extent)) continue;
                Quaternion rot = body.Orientation;
                var at = (Vector3)body.Position + Vector3.Transform(centre, rot);
                if (Platform.Physics.RayIndex.RayOrientedBox(origin, dir, at, Quaternion.Conjugate(Quaternion.Normalize(rot * turn)), extent, out float t, out _) && t <= best)
                {
                    best = t;
                    hit = true;
                }
            }
        }
        return hit;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A recorded car pose: centre of mass and orientation after a step.</summary>
    public struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public bool Present;
    }

    private sealed class TriggerFilter(HashSet<RigidBodyShape> triggers) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
            => !triggers.Contains(shapeA) && !triggers.Contains(shapeB);
    }
}
