using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Ray queries against static scenery without the physics library's generic path: the triangles, boxes
/// and spheres of static colliders, in world space, sorted into a grid over the ground plane. A wheel's
/// short downward ray looks at the few pieces in one cell with exact ray-triangle and ray-box tests
/// instead of walking the whole scene's tree and sweeping each candidate shape. Shapes it has no exact
/// test for keep the library's own ray cast. Rebuilt when static scenery changes.
/// </summary>
internal sealed class RayIndex
{
    internal enum Kind : byte { Triangle, Box, Sphere, Shape }

    private struct Box
    {
        public Vector3 Min, Max;
    }

    internal struct Piece
    {
        public Kind Kind;
        public Collider Collider;
        // Triangle: corner A and edges AB, AC (front face: AB x AC), and its unit normal in Extent.
        // Box: centre and half size. Sphere: centre and radius in Extent.X.
        public Vector3 A, Edge1, Edge2;
        public Vector3 Extent;
        public Quaternion Inverse;
        public RigidBodyShape? Shape;
        public Vector3 Min, Max;
    }

    /// <summary>Largest number of cells on a side; the cell size grows for bigger scenes.</summary>
    private const int MaxCellsPerSide = 256;
    private const float PreferredCell = 4f;

    private Piece[] _items = Array.Empty<Piece>();
    private int _count;
    // Pieces that cover much of the scene (a ground plane) are tested on every ray instead of filling every cell.
    private int[] _wide = Array.Empty<int>();
    private int _wideCount;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellItems = Array.Empty<int>();
    // Each cell entry's piece box, side by side in cell order: most pieces a ray looks at are turned
    // away on their box, and this reads them from one run of memory instead of each piece's record.
    private Box[] _cellBoxes = Array.Empty<Box>();
    private int[] _fill = Array.Empty<int>();
    // The highest point of anything in each cell: a ray passing above it skips the cell.
    private float[] _cellTop = Array.Empty<float>();
    private int[] _stamp = Array.Empty<int>();
    private int _rayStamp;
    // The last collider the current ray's filter was asked about, and its answer.
    private Collider? _judged;
    private bool _judgedAccepted;
    // The hinted piece of the current ray and what its exact test found, when it was tried first.
    private int _hinted = -1;
    private bool _hintedHit;
    private float _hintedDistance;
    private Vector3 _hintedNormal;
    private float _cell = PreferredCell, _minX, _minZ;
    private int _nx, _nz;

    public int Count => _count;

    /// <summary>A piece a caller found before, to try first on its next ray; only good for the build it came from.</summary>
    internal struct Hint
    {
        public int Piece;
        public int Build;

        public static Hint None => new() { Piece = -1, Build = -1 };
    }

    // Bumped whenever the pieces are numbered anew, so that hints from an earlier build are ignored.
    private int _build;

    public void Clear()
    {
        _build++;
        for (int i = 0; i < _count; i++) _items[i] = default;
        _count = 0;
        _wideCount = 0;
        _nx = _nz = 0;
    }

    public void Add(Collider owner, RigidBodyShape shape)
    {
        var item = new Piece { Collider = owner };
        var body = shape.RigidBody;
        JQuaternion bodyRot = body?.Orientation ?? JQuaternion.Identity;
        JVector bodyPos = body?.Position ?? JVector.Zero;
        if (shape is TriangleShape tri)
        {
            tri.GetWorldVertices(out var a, out var b, out var c);
            item.Kind = Kind.Triangle;
            item.A = a;
            item.Edge1 = (Vector3)b - a;
            item.Edge2 = (Vector3)c - a;
            item.Extent = TriangleNormal(item.Edge1, item.Edge2);
            item.Min = Vector3.Min(a, Vector3.Min(b, c));
            item.Max = Vector3.Max(a, Vector3.Max(b, c));
        }
        else if (Solid(shape, out var kind, out var localCentre, out var localTurn, out var extent))
        {
            Quaternion rot = Quaternion.Normalize((Quaternion)bodyRot * localTurn);
            item.Kind = kind;
            item.A = (Vector3)bodyPos + Vector3.Transform(localCentre, (Quaternion)bodyRot);
            item.Extent = extent;
            item.Inverse = Quaternion.Conjugate(rot);
            var reach = kind == Kind.Sphere ? new Vector3(extent.X) : BoxReach(rot, extent);
            item.Min = item.A - reach;
            item.Max = item.A + reach;
        }
        else
        {
            item.Kind = Kind.Shape;
            item.Shape = shape;
            shape.CalculateBoundingBox(bodyRot, bodyPos, out var box);
            item.Min = box.Min;
            item.Max = box.Max;
        }
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(64, _count * 2));
        _items[_count++] = item;
    }

    /// <summary>Sorts the pieces into cells; call after the last <see cref="Add"/>.</summary>
    public void Build()
    {
        _build++;
        _wideCount = 0;
        if (_stamp.Length < _count) _stamp = new int[_items.Length];
        Array.Clear(_stamp);
        _rayStamp = 0;
        if (_count == 0)
        {
            _nx = _nz = 0;
            return;
        }
        Vector3 min = _items[0].Min, max = _items[0].Max;
        for (int i = 1; i < _count; i++)
        {
            min = Vector3.Min(min, _items[i].Min);
            max = Vector3.Max(max, _items[i].Max);
        }
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        _cell = MathF.Max(PreferredCell, span / MaxCellsPerSide * 1.001f);
        _minX = min.X;
        _minZ = min.Z;
        _nx = Math.Max(1, (int)((max.X - min.X) / _cell) + 1);
        _nz = Math.Max(1, (int)((max.Z - min.Z) / _cell) + 1);
        int cells = _nx * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        else Array.Clear(_cellStart, 0, cells + 1);
        if (_wide.Length < _count) _wide = new int[_items.Length];

        // Count, then fill: each piece goes into every cell its box covers.
        int wideLimit = Math.Max(64, cells / 8);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _count; i++)
            {
                Span(i, out int x0, out int z0, out int x1, out int z1);
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > wideLimit)
                {
                    if (pass == 0) _wide[_wideCount++] = i;
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _nx + x;
                        if (pass == 0) _cellStart[c + 1]++;
                        else
                        {
                            int slot = _cellStart[c] + _fill[c]++;
                            _cellItems[slot] = i;
                            _cellBoxes[slot] = new Box { Min = _items[i].Min, Max = _items[i].Max };
                            _cellTop[c] = MathF.Max(_cellTop[c], _items[i].Max.Y);
                        }
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
                int total = _cellStart[cells];
                if (_cellItems.Length < total) _cellItems = new int[total];
                if (_cellBoxes.Length < total) _cellBoxes = new Box[total];
                if (_fill.Length < cells) _fill = new int[cells];
                else Array.Clear(_fill, 0, cells);
                if (_cellTop.Length < cells) _cellTop = new float[cells];
                Array.Fill(_cellTop, float.NegativeInfinity, 0, cells);
            }
        }
    }

    private void Span(int i, out int x0, out int z0, out int x1, out int z1)
    {
        ref var it = ref _items[i];
        x0 = CellX(it.Min.X);
        x1 = CellX(it.Max.X);
        z0 = CellZ(it.Min.Z);
        z1 = CellZ(it.Max.Z);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _nx - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _nz - 1);

    /// <summary>Which pieces a ray may hit: the caller's filter (layers, triggers, switches).</summary>
    public delegate bool Accept(Collider collider);

    /// <summary>
    /// Nearest piece along a ray of unit <paramref name="dir"/> within <paramref name="best"/> (lowered
    /// to the hit's distance). Returns the piece's index, or -1.
    /// </summary>
    public int Cast(Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, Accept accept)
    {
        var none = Hint.None;
        return Cast(origin, dir, ref best, ref normal, accept, ref none);
    }

    /// <summary>
    /// As <see cref="Cast(Vector3, Vector3, ref float, ref Vector3, Accept)"/>, trying the hinted piece
    /// first and leaving the piece found (or none) in <paramref name="hint"/> for the next ray. A near hit
    /// found first lets the walk pass over what lies beyond it. The hinted piece is tested again in its
    /// turn, so that between pieces hit at the same distance the same one wins as without a hint.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // the wheels' step: see WheelCollider.Simulate
    public int Cast(Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, Accept accept, ref Hint hint)
    {
        if (_count == 0 || _nx == 0)
        {
            hint = Hint.None;
            return -1;
        }
        if (++_rayStamp == int.MaxValue)
        {
            Array.Clear(_stamp);
            _rayStamp = 1;
        }
        int found = -1;
        _judged = null;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        _hinted = -1;
        if (hint.Build == _build && (uint)hint.Piece < (uint)_count)
        {
            Probe(hint.Piece, origin, dir, inv, ref best, ref normal, ref found, accept);
            _hinted = hint.Piece;
            _hintedHit = found >= 0;
            _hintedDistance = best;
            _hintedNormal = normal;
        }
        found = Walk(origin, dir, inv, ref best, ref normal, found, accept);
        hint = found >= 0 ? new Hint { Piece = found, Build = _build } : Hint.None;
        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // the wheels' step: see WheelCollider.Simulate
    private int Walk(Vector3 origin, Vector3 dir, Vector3 inv, ref float best, ref Vector3 normal, int found, Accept accept)
    {
        for (int k = 0; k < _wideCount; k++) Test(_wide[k], origin, dir, inv, ref best, ref normal, ref found, accept);

        // Walk the cells under the ray over the ground plane, nearest first.
        float limit = float.IsFinite(best) ? best : 1e7f;
        float gx = (origin.X - _minX) / _cell, gz = (origin.Z - _minZ) / _cell;
        // Clip the walk to the grid, so a long ray does not count empty cells outside it.
        float t0 = 0f, t1 = limit;
        if (!ClipAxis(gx, dir.X / _cell, _nx, ref t0, ref t1) || !ClipAxis(gz, dir.Z / _cell, _nz, ref t0, ref t1)) return found;
        float sx = gx + dir.X * t0 / _cell, sz = gz + dir.Z * t0 / _cell;
        int cx = Math.Clamp((int)MathF.Floor(sx), 0, _nx - 1), cz = Math.Clamp((int)MathF.Floor(sz), 0, _nz - 1);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float dtx = dir.X != 0 ? MathF.Abs(_cell / dir.X) : float.PositiveInfinity;
        float dtz = dir.Z != 0 ? MathF.Abs(_cell / dir.Z) : float.PositiveInfinity;
        float nextX = dir.X != 0 ? t0 + ((stepX > 0 ? cx + 1 - sx : sx - cx) * dtx) : float.PositiveInfinity;
        float nextZ = dir.Z != 0 ? t0 + ((stepZ > 0 ? cz + 1 - sz : sz - cz) * dtz) : float.PositiveInfinity;
        float enter = t0;
        while (true)
        {
            int c = cz * _nx + cx;
            float exit = MathF.Min(nextX, nextZ);
            float lowest = origin.Y + dir.Y * (dir.Y < 0 ? MathF.Min(exit, best) : enter);
            if (lowest <= _cellTop[c])
            {
                for (int k = _cellStart[c], end = _cellStart[c + 1]; k < end; k++)
                {
                    ref var box = ref _cellBoxes[k];
                    if (Misses(box.Min, box.Max, origin, inv, best)) continue;
                    int i = _cellItems[k];
                    if (_stamp[i] == _rayStamp) continue;
                    _stamp[i] = _rayStamp;
                    if (i == _hinted)
                    {
                        // Tried first with this very ray: the exact test would give what it gave then.
                        if (_hintedHit && !(_hintedDistance > best))
                        {
                            best = _hintedDistance;
                            normal = _hintedNormal;
                            found = i;
                        }
                        continue;
                    }
                    // The slab test just passed on this piece's own box and the same bound.
                    Exact(i, origin, dir, ref best, ref normal, ref found, accept);
                }
            }
            enter = exit;
            // Anything nearer than where the ray leaves this cell lies in a cell already walked.
            if (best <= exit || exit > t1) break;
            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += dtx;
                if ((uint)cx >= (uint)_nx) break;
            }
            else
            {
                cz += stepZ;
                nextZ += dtz;
                if ((uint)cz >= (uint)_nz) break;
            }
        }
        return found;
    }

    public ref Piece this[int index] => ref _items[index];

    /// <summary>Narrows [t0, t1] to where the ray's grid coordinate lies in 0..n on one axis.</summary>
    private static bool ClipAxis(float start, float rate, int n, ref float t0, ref float t1)
    {
        if (MathF.Abs(rate) < 1e-12f) return start >= 0 && start <= n;
        float a = (0 - start) / rate, b = (n - start) / rate;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private static float Inverse(float d) => MathF.Abs(d) < 1e-12f ? (d < 0 ? -1e12f : 1e12f) : 1f / d;

    private void Test(int i, Vector3 origin, Vector3 dir, Vector3 inv, ref float best, ref Vector3 normal, ref int found, Accept accept)
    {
        if (_stamp[i] == _rayStamp) return;
        _stamp[i] = _rayStamp;
        Probe(i, origin, dir, inv, ref best, ref normal, ref found, accept);
    }

    /// <summary>The slab test that <see cref="Probe"/> opens with, on the same numbers: whether the ray passes by the box within <paramref name="best"/>.</summary>
    private static bool Misses(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float best)
    {
        float ya = (min.Y - origin.Y) * inv.Y, yb = (max.Y - origin.Y) * inv.Y;
        float t0 = MathF.Max(0f, MathF.Min(ya, yb)), t1 = MathF.Min(best, MathF.Max(ya, yb));
        if (t0 > t1) return true;
        float xa = (min.X - origin.X) * inv.X, xb = (max.X - origin.X) * inv.X;
        t0 = MathF.Max(t0, MathF.Min(xa, xb));
        t1 = MathF.Min(t1, MathF.Max(xa, xb));
        if (t0 > t1) return true;
        float za = (min.Z - origin.Z) * inv.Z, zb = (max.Z - origin.Z) * inv.Z;
        t0 = MathF.Max(t0, MathF.Min(za, zb));
        t1 = MathF.Min(t1, MathF.Max(za, zb));
        return t0 > t1;
    }

    private void Probe(int i, Vector3 origin, Vector3 dir, Vector3 inv, ref float best, ref Vector3 normal, ref int found, Accept accept)
    {
        ref var it = ref _items[i];
        // Slab test on the piece's box with the ray's inverse direction worked out once; height first,
        // since most rays run level over flat scenery.
        float ya = (it.Min.Y - origin.Y) * inv.Y, yb = (it.Max.Y - origin.Y) * inv.Y;
        float t0 = MathF.Max(0f, MathF.Min(ya, yb)), t1 = MathF.Min(best, MathF.Max(ya, yb));
        if (t0 > t1) return;
        float xa = (it.Min.X - origin.X) * inv.X, xb = (it.Max.X - origin.X) * inv.X;
        t0 = MathF.Max(t0, MathF.Min(xa, xb));
        t1 = MathF.Min(t1, MathF.Max(xa, xb));
        if (t0 > t1) return;
        float za = (it.Min.Z - origin.Z) * inv.Z, zb = (it.Max.Z - origin.Z) * inv.Z;
        t0 = MathF.Max(t0, MathF.Min(za, zb));
        t1 = MathF.Min(t1, MathF.Max(za, zb));
        if (t0 > t1) return;
        Exact(i, origin, dir, ref best, ref normal, ref found, accept);
    }

    /// <summary>The exact test of a piece whose box the ray meets within <paramref name="best"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // the wheels' step: see WheelCollider.Simulate
    private void Exact(int i, Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, ref int found, Accept accept)
    {
        ref var it = ref _items[i];
        // Most pieces a ray meets belong to the same collider (the road, the ground), and what the filter
        // says of a collider cannot change during one ray.
        if (!ReferenceEquals(it.Collider, _judged))
        {
            _judged = it.Collider;
            _judgedAccepted = accept(it.Collider);
        }
        if (!_judgedAccepted) return;
        float t;
        Vector3 n;
        bool hit = it.Kind switch
        {
            Kind.Triangle => RayTriangle(origin, dir, it.A, it.Edge1, it.Edge2, it.Extent, out t, out n),
            Kind.Box => RayOrientedBox(origin, dir, it.A, it.Inverse, it.Extent, out t, out n),
            Kind.Sphere => RaySphere(origin, dir, it.A, it.Extent.X, out t, out n),
            _ => RayShape(it.Shape!, origin, dir, out t, out n),
        };
        if (!hit || t > best) return;
        best = t;
        normal = n;
        found = i;
    }

    // ------------------------------------------------------------------ exact tests

    /// <summary>Box, sphere, or either placed inside its body: the pieces with an exact test.</summary>
    internal static bool Solid(RigidBodyShape shape, out Kind kind, out Vector3 centre, out Quaternion turn, out Vector3 extent)
    {
        centre = Vector3.Zero;
        turn = Quaternion.Identity;
        Shape inner = shape;
        if (shape is TransformedShape placed)
        {
            inner = placed.OriginalShape;
            centre = placed.Translation;
            turn = Quaternion.CreateFromRotationMatrix(ToMatrix(placed.Transformation));
        }
        switch (inner)
        {
            case BoxShape box:
                kind = Kind.Box;
                extent = (Vector3)box.Size * 0.5f;
                return true;
            case SphereShape sphere:
                kind = Kind.Sphere;
                extent = new Vector3(sphere.Radius);
                return true;
            default:
                kind = Kind.Shape;
                extent = Vector3.Zero;
                return false;
        }
    }

    private static Matrix4x4 ToMatrix(in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    private static Vector3 BoxReach(Quaternion rot, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>Whether the ray meets the box within <paramref name="maxT"/> (slab test).</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        return Slab(o.X, d.X, min.X, max.X, ref t0, ref t1)
            && Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>The front face's unit normal, worked out once when the triangle is indexed.</summary>
    internal static Vector3 TriangleNormal(Vector3 e1, Vector3 e2) => Vector3.Normalize(Vector3.Cross(e1, e2));

    /// <summary>One-sided: only a ray coming at the front (AB x AC) side hits; <paramref name="unitNormal"/> is <see cref="TriangleNormal"/>.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, Vector3 unitNormal, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Front face: the face normal e1 x e2 against the ray means det > 0 here.
        if (det < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = unitNormal;
        return true;
    }

    /// <summary>A ray starting inside hits at once, with no normal (as the library's casts do).</summary>
    internal static bool RayOrientedBox(Vector3 o, Vector3 d, Vector3 centre, Quaternion inverse, Vector3 half, out float t, out Vector3 normal)
    {
        var lo = Vector3.Transform(o - centre, inverse);
        var ld = Vector3.Transform(d, inverse);
        t = 0f;
        normal = default;
        if (MathF.Abs(lo.X) <= half.X && MathF.Abs(lo.Y) <= half.Y && MathF.Abs(lo.Z) <= half.Z) return true;
        float t0 = 0f, t1 = float.PositiveInfinity;
        int axis = -1;
        for (int k = 0; k < 3; k++)
        {
            float oo = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z;
            float dd = k == 0 ? ld.X : k == 1 ? ld.Y : ld.Z;
            float h = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (oo < -h || oo > h) return false;
                continue;
            }
            float inv = 1f / dd;
            float a = (-h - oo) * inv, b = (h - oo) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0)
            {
                t0 = a;
                axis = k;
            }
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        if (axis < 0) return false;
        t = t0;
        var ln = axis switch
        {
            0 => new Vector3(ld.X > 0 ? -1 : 1, 0, 0),
            1 => new Vector3(0, ld.Y > 0 ? -1 : 1, 0),
            _ => new Vector3(0, 0, ld.Z > 0 ? -1 : 1),
        };
        normal = Vector3.Transform(ln, Quaternion.Conjugate(inverse));
        return true;
    }

    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 centre, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - centre;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return true;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(o + d * t - centre);
        return true;
    }

    internal static bool RayShape(RigidBodyShape shape, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        JVector jo = o, jd = d;
        bool hit = shape.RayCast(jo, jd, out var n, out t);
        normal = n;
        return hit;
    }
}
