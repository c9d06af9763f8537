using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// The placement of an interface element: a rectangle positioned relative to its parent's rectangle
/// by anchors (fractions of the parent's size), a pivot, an anchored position and a size delta.
/// Interface coordinates have y up; on a screen-space canvas one canvas unit times the scale factor is a pixel.
/// The anchored position is the source of truth; the plain local position is kept in step with it, and a
/// local position written through <see cref="Transform"/> (world moves, reparenting) is taken over on the next read.
/// </summary>
public class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    private Rect _rect;
    private bool _rectDirty = true;
    private Vector2 _lastRect;           // size last reported to components
    private bool _synced;                // the anchored position has been derived from the local position once
    private Vector2 _writtenLocal;       // local position (xy) this rectangle last wrote
    private Vector2 _writtenReference;   // anchor reference point used for that write

    /// <summary>Bumped whenever the rectangle (size or placement within the parent) changes.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get { Sync(); return _anchorMin; }
        set { Sync(); if (!Finite(value) || _anchorMin == value) return; _anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get { Sync(); return _anchorMax; }
        set { Sync(); if (!Finite(value) || _anchorMax == value) return; _anchorMax = value; Changed(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); if (!Finite(value) || _anchoredPosition == value) return; _anchoredPosition = value; Changed(); }
    }

    public Vector2 SizeDelta
    {
        get { Sync(); return _sizeDelta; }
        set { Sync(); if (!Finite(value) || _sizeDelta == value) return; _sizeDelta = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get { Sync(); return _pivot; }
        set { Sync(); if (!Finite(value) || _pivot == value) return; _pivot = value; Changed(); }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            if (!Finite(value)) return;
            Vector2 offset = value - (AnchoredPosition - _sizeDelta * _pivot);
            if (offset == Vector2.Zero) return;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            if (!Finite(value)) return;
            Vector2 offset = value - (AnchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            if (offset == Vector2.Zero) return;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            if (_rectDirty) RecomputeRect();
            return _rect;
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); var lp = LocalPosition; LocalPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>The parent's rectangle size, or zero when the parent is not a rectangle.</summary>
    internal Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Corners needs an array of at least four.", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Corners needs an array of at least four.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on <paramref name="axis"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size)) return;
        int i = (int)axis;
        var sd = SizeDelta;
        float parent = Get(ParentSize, i);
        Set(ref sd, i, size - parent * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it and <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size)) return;
        Sync();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        Set(ref amin, axis, anchor);
        Set(ref amax, axis, anchor);
        Set(ref sd, axis, size);
        float p = Get(_pivot, axis);
        Set(ref ap, axis, end ? -inset - size * (1 - p) : inset + size * p);
        if (amin == _anchorMin && amax == _anchorMax && sd == _sizeDelta && ap == _anchoredPosition) return;
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Changed();
    }

    /// <summary>Sets anchors, size delta and anchored position so the rectangle fills the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Recomputes the rectangle and the local position now (called after a parent's rectangle changed).</summary>
    public void ForceUpdateRectTransforms() => Changed();

    // ------------------------------------------------------------------ internals

    private Vector2 ReferencePoint()
    {
        var pr = ParentRect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Position + pr.Size * a;
    }

    /// <summary>Takes over a local position written through the plain transform since the last write of ours.</summary>
    private void Sync()
    {
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (!_synced)
        {
            _synced = true;
            _anchoredPosition = xy - ReferencePoint();
            _writtenLocal = xy;
            _writtenReference = ReferencePoint();
            return;
        }
        if (xy != _writtenLocal)
        {
            _anchoredPosition = xy - _writtenReference;
            _writtenLocal = xy;
        }
    }

    private void RecomputeRect()
    {
        var ps = ParentSize;
        var size = ps * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new Rect(-_pivot * size, size);
        _rectDirty = false;
    }

    /// <summary>Applies the stored values: local position, cached rectangle, children, notifications.</summary>
    private void Changed()
    {
        var oldRect = _rect;
        bool hadRect = !_rectDirty;
        RecomputeRect();
        var reference = ReferencePoint();
        var target = reference + _anchoredPosition;
        _writtenReference = reference;
        _writtenLocal = target;
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        RectVersion++;
        bool sizeChanged = !hadRect || oldRect.Size != _rect.Size || oldRect.Position != _rect.Position;
        if (sizeChanged)
        {
            // Children are placed relative to this rectangle: keep their anchored positions.
            var children = Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) child.ParentRectChanged();
        }
        if (!hadRect || oldRect.Size != _rect.Size)
        {
            _lastRect = _rect.Size;
            NotifyDimensions();
            LayoutRebuilder.MarkLayoutForRebuild(this);
        }
    }

    private void ParentRectChanged()
    {
        Sync();
        Changed();
    }

    private void NotifyDimensions()
    {
        if (!HasOwner || IsDestroyed) return;
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { c.OnRectTransformDimensionsChange(); }
            catch (Exception ex) { Engine.Current?.Report(ex, c); }
        }
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!_synced) { Sync(); Changed(); return; }
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy != _writtenLocal)
        {
            // The world placement was kept: derive the anchored position under the new parent.
            _writtenLocal = xy;
            _anchoredPosition = xy - ReferencePoint();
        }
        Changed();
    }

    protected internal override void OnTransformChildrenChanged()
    {
        base.OnTransformChildrenChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
