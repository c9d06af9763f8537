/*
 * Assigns whole vectors to a transform's properties. The single-axis and 2D setters first read the
 * current value and carry over the components they do not name, while the resets and full-vector
 * overloads assign without reading. Every value is absolute, so repeating a call does not
 * accumulate.
 */
using System.Numerics;
using Platform.Scene;

namespace Tarvello.Common.ExtensionMethods.Runtime;

/// <summary>Setters for parts of a transform: world position and rotation, local scale. Components not named keep their values.</summary>
public static class TransformExtension
{
    public static void ResetPosition(this Transform transform) => transform.Position = Vector3.Zero;

    public static void ResetRotation(this Transform transform) => transform.Rotation = Quaternion.Identity;

    public static void ResetScale(this Transform transform) => transform.LocalScale = Vector3.One;

    /// <summary>
    /// Z is carried over from the current position: (1, 2) on a transform at depth 5 gives (1, 2,
    /// 5).
    /// </summary>
    public static void SetPosition(this Transform transform, Vector2 position)
        => transform.Position = new Vector3(position.X, position.Y, transform.Position.Z);

    public static void SetPosition(this Transform transform, Vector3 position) => transform.Position = position;

    public static void SetXPosition(this Transform transform, float x)
    {
        // Vector3 is a value type, so changing a field of this copy would not move the transform;
        // a whole new vector has to be assigned.
        var p = transform.Position;
        transform.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void SetYPosition(this Transform transform, float y)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, y, p.Z);
    }

    public static void SetZPosition(this Transform transform, float z)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, z);
    }

    public static void Set2DScale(this Transform transform, float scale)
        => transform.LocalScale = new Vector3(scale, scale, transform.LocalScale.Z);

    public static void Set2DScale(this Transform transform, Vector2 scale)
        => transform.LocalScale = new Vector3(scale.X, scale.Y, transform.LocalScale.Z);

    /// <summary>
    /// The one-argument constructor fills all three axes, so unlike Set2DScale this overwrites Z
    /// too: 2 gives (2, 2, 2).
    /// </summary>
    public static void SetScale(this Transform transform, float scale) => transform.LocalScale = new Vector3(scale);

    public static void SetScale(this Transform transform, Vector3 scale) => transform.LocalScale = scale;

    public static void SetXScale(this Transform transform, float x)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    public static void SetYScale(this Transform transform, float y)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X, y, s.Z);
    }

    public static void SetZScale(this Transform transform, float z)
    {
        // The new Z replaces the old one rather than multiplying it: 2 on (1, 1, 3) gives (1, 1,
        // 2).
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X, s.Y, z);
    }
}
