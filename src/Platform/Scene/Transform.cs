using System.Numerics;

namespace Platform.Scene;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, plus the
/// ordered list of children. World values are derived and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldPosition;
    private bool _worldDirty = true;
    private bool _positionDirty = true;
    private bool _inverseDirty = true;
    private bool _rotationDirty = true;

    /// <summary>Bumped whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform changes: a cheap "has anything moved since" test for caches over many transforms.</summary>
    internal static long AnyVersion { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        return _children[index];
    }

    internal List<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!IsFinite(value)) return;
            if (_localPosition == value) return;
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W)) return;
            var q = value.LengthSquared() > 0 ? Quaternion.Normalize(value) : Quaternion.Identity;
            if (_localRotation == q) return;
            _localRotation = q;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!IsFinite(value)) return;
            if (_localScale == value) return;
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (!_worldDirty) return _localToWorld.Translation;
            if (_parent is null) return _localPosition;
            // Only the translation is wanted: the local position through the parent's matrix is the
            // same number as the translation of the full product, without building this matrix (a
            // wheel's mount is read every step right after its car has moved).
            if (_positionDirty)
            {
                _worldPosition = Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
                _positionDirty = false;
            }
            return _worldPosition;
        }
        set
        {
            if (!IsFinite(value)) return;
            LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (value.LengthSquared() < 1e-12f) return;
            Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler angles in degrees, about the local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        var list = _parent._children;
        int current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a child by name; a path "a/b" walks down the hierarchy.</summary>
    public Transform? Find(string path)
    {
        // Walks the path a name at a time without splitting it, so looking up allocates nothing.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var children = t._children;
            for (int i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].SceneObject.Name)) { next = children[i]; break; }
            }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the scene root for null). With
    /// <paramref name="worldPositionStays"/> the world placement is kept by recomputing the local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var old = _parent;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (old is not null)
        {
            old._children.Remove(this);
        }
        else
        {
            SceneObject.RemoveFromRootList();
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.AddToRootList();
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X != 0 ? worldScale.X / ps.X : 0,
                    ps.Y != 0 ? worldScale.Y / ps.Y : 0,
                    ps.Z != 0 ? worldScale.Z / ps.Z : 0);
            }
        }
        Invalidate();

        old?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
        NotifyParentChanged();

        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) Engine.Current?.OnHierarchyActiveChanged(SceneObject, nowActive);
    }

    private void NotifyChildrenChanged()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].OnTransformChildrenChanged();
    }

    private void NotifyParentChanged()
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].OnTransformParentChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentChanged();
    }

    internal override void DestroyInternal()
    {
        AnyVersion++;
        base.DestroyInternal();
    }

    protected void Invalidate()
    {
        AnyVersion++;
        // A transform whose derived values are all stale has stale children too: nothing below has
        // been worked out since, since working out a child's values works out its parent's first.
        if (_worldDirty && _inverseDirty && _rotationDirty)
        {
            // The position alone may have been worked out from the parent's matrix; nothing below has.
            _positionDirty = true;
            Version++;
            return;
        }
        _worldDirty = true;
        _inverseDirty = true;
        _rotationDirty = true;
        _positionDirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    private void RecomputeWorld()
    {
        // Scale, then rotation, then translation, written out: the rotation's rows scaled and the
        // translation in the last row give the same numbers as multiplying the three matrices.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
        _worldDirty = false;
        _inverseDirty = true;
    }

    /// <summary>Copies placement and hierarchy position from another transform (used when a rectangle replaces a plain transform).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        old._children.Clear();
        old._parent = null;
        Invalidate();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
