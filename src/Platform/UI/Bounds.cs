/*
 * Stores only centre and size; the corners and extents are computed from them on each read, and
 * Encapsulate grows the box through SetMinMax.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public Vector3 Extents { readonly get => Size * 0.5f; set => Size = value * 2f; }
    public readonly Vector3 Min => Center - Size * 0.5f;
    public readonly Vector3 Max => Center + Size * 0.5f;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Size comes first because Center is derived from it: min 2 and max 6 give size 4, centre
        // 4.
        Size = max - min;
        Center = min + Size * 0.5f;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing it from there keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public readonly bool Equals(Bounds o) => Center == o.Center && Size == o.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
}
