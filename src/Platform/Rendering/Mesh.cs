using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, vertex colours, optional texture coordinates and
/// 16-bit indices (so at most <see cref="MaxVertices"/> vertices). Front faces wind clockwise seen from
/// the front, so (B − A) × (C − A) points out of the surface. The window backend uploads a mesh on first
/// draw and again whenever <see cref="Revision"/> has moved on.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int MaxVertices = 65535;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[]? _uvs;
    private ushort[] _indices = Array.Empty<ushort>();
    private Bounds _bounds;

    public Mesh(string name = "Mesh") : base(name) { }

    public int VertexCount => _positions.Length;
    public int IndexCount => _indices.Length;
    public int TriangleCount => _indices.Length / 3;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Color> Colors => _colors;
    public ReadOnlySpan<Vector2> UVs => _uvs;
    public bool HasUVs => _uvs is not null;
    public ReadOnlySpan<ushort> Indices => _indices;

    /// <summary>Local bounds of the positions, kept current by <see cref="SetData"/> and <see cref="MarkChanged"/>.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Bumped whenever the data changes; the backend re-uploads when it differs from its copy.</summary>
    public int Revision { get; private set; }

    /// <summary>The backend's GPU copy; owned and released by the backend.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>
    /// Replaces the geometry. The arrays are taken over, not copied. Colours default to white and normals
    /// are computed when null. Throws when the sizes disagree, an index is out of range or there are too many vertices.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[]? normals, Color[]? colors, ushort[] indices, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        int n = positions.Length;
        if (n > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; got {n}.", nameof(positions));
        if (normals is not null && normals.Length != n) throw new ArgumentException("There must be one normal per vertex.", nameof(normals));
        if (colors is not null && colors.Length != n) throw new ArgumentException("There must be one colour per vertex.", nameof(colors));
        if (uvs is not null && uvs.Length != n) throw new ArgumentException("There must be one texture coordinate per vertex.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("The index count must be a multiple of 3.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= n) throw new ArgumentException($"Index {indices[i]} at {i} is outside the {n} vertices.", nameof(indices));
        }
        _positions = positions;
        _indices = indices;
        _uvs = uvs;
        if (colors is null)
        {
            colors = new Color[n];
            Array.Fill(colors, Color.White);
        }
        _colors = colors;
        _normals = normals ?? new Vector3[n];
        if (normals is null) RecalculateNormals();
        MarkChanged();
    }

    /// <summary>Positions for editing in place; call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<Vector3> PositionsForWriting => _positions;
    public Span<Vector3> NormalsForWriting => _normals;
    public Span<Color> ColorsForWriting => _colors;

    /// <summary>Recomputes the bounds and asks the backend to upload the data again.</summary>
    public void MarkChanged()
    {
        if (_positions.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            var min = _positions[0];
            var max = min;
            for (int i = 1; i < _positions.Length; i++)
            {
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }
            _bounds = Bounds.FromMinMax(min, max);
        }
        Revision++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(_normals);
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            var n = _normals[i];
            _normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        Revision++;
    }

    /// <summary>Multiplies every vertex colour by <paramref name="tint"/>.</summary>
    public void Tint(Color tint)
    {
        for (int i = 0; i < _colors.Length; i++) _colors[i] *= tint;
        Revision++;
    }

    internal override void DestroyInternal()
    {
        base.DestroyInternal();
        Released?.Invoke(this);
    }

    /// <summary>The backend listens to release GPU copies.</summary>
    internal static event Action<Mesh>? Released;
}
