/*
 * Turns a change to one rectangle into a queued layout pass over the subtree it affects.
 * MarkLayoutForRebuild finds the root, takes an instance from the pool and registers it with
 * CanvasUpdateRegistry; Rebuild(CanvasUpdate) does the work when the layout stage runs, and
 * LayoutComplete returns the instance to the pool. ForceRebuildLayoutImmediate does the same work
 * without the queue. The pool and the component buffer are static and unlocked, so calls must stay
 * on one thread.
 */
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Rebuilds the layout of one subtree: sizes are gathered bottom-up (children first), then rectangles are
/// set top-down (self controllers, then groups), horizontally and then vertically. A rebuild is queued
/// for the outermost layout group above a changed rectangle and runs in the canvas update before drawing.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Stack<LayoutRebuilder> s_pool = new();
    /// <summary>
    /// Used as a stack by the recursive passes: each call appends its components, remembers where
    /// they start and cuts the list back to that point when it ends.
    /// </summary>
    private static readonly List<Component> s_components = new();
    private RectTransform? _root;

    private LayoutRebuilder() { }

    public Transform Transform => _root!;

    /// <summary>Queues a rebuild of the layout that <paramref name="rect"/> takes part in.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed || !rect.HasOwner) return;
        var ui = UiSystem.Existing;
        if (ui is null) return;
        RectTransform root = rect;
        var parent = rect.Parent as RectTransform;
        // Climbs as long as the direct parent has an active group. A plain rectangle in between
        // ends the climb, even if there is another group above it.
        while (parent is not null && HasActive<ILayoutGroup>(parent))
        {
            root = parent;
            parent = parent.Parent as RectTransform;
        }
        // With no group above and no controller of its own, nothing would set any rectangle, so no
        // rebuild is queued.
        if (ReferenceEquals(root, rect) && !HasActive<ILayoutController>(rect)) return;
        MarkLayoutRootForRebuild(root);
    }

    private static void MarkLayoutRootForRebuild(RectTransform root)
    {
        var r = s_pool.Count > 0 ? s_pool.Pop() : new LayoutRebuilder();
        r._root = root;
        // A refused instance goes straight back to the pool, with its root cleared so that it does
        // not keep the rectangle alive.
        if (!CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(r))
        {
            r._root = null;
            s_pool.Push(r);
        }
    }

    /// <summary>Runs the whole layout of <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        // Starts exactly at the given rectangle and does not climb to an outer group.
        if (layoutRoot is null) return;
        Rebuild(layoutRoot);
    }

    /// <summary>
    /// Widths are fully applied before heights are measured, because a height can depend on the
    /// width; GridLayoutGroup, for one, derives its row count from it.
    /// </summary>
    private static void Rebuild(RectTransform rect)
    {
        Calculate(rect, 0);
        Control(rect, 0);
        Calculate(rect, 1);
        Control(rect, 1);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        // The root may have been destroyed or deactivated between queueing and this call, so it is
        // tested again.
        if (executing == CanvasUpdate.Layout && _root is not null && !_root.IsDestroyed && _root.SceneObject.ActiveInHierarchy) Rebuild(_root);
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        int start = s_components.Count;
        bool any = CollectActive<ILayoutElement>(rect);
        if (any || HasActive<ILayoutGroup>(rect))
        {
            // Copy before recursing: the shared buffer is reused below.
            int end = s_components.Count;
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) Calculate(child, axis);
            // Own elements run after the children, so a group adds up child sizes that are already
            // current for this axis.
            for (int i = start; i < end; i++)
            {
                var e = (ILayoutElement)s_components[i];
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
        }
        s_components.RemoveRange(start, s_components.Count - start);
    }

    /// <summary>
    /// The object's own size is settled first, then its groups place the children within that size,
    /// and only then do the children follow. The descent stops at a rectangle without an active
    /// controller, so layouts below it are not reached from here.
    /// </summary>
    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        int start = s_components.Count;
        if (CollectActive<ILayoutController>(rect))
        {
            int end = s_components.Count;
            for (int i = start; i < end; i++)
                if (s_components[i] is ILayoutSelfController c) Apply(c, axis);
            for (int i = start; i < end; i++)
                if (s_components[i] is ILayoutController c and not ILayoutSelfController) Apply(c, axis);
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) Control(child, axis);
        }
        s_components.RemoveRange(start, s_components.Count - start);
    }

    private static void Apply(ILayoutController c, int axis)
    {
        if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
    }

    private static bool CollectActive<T>(RectTransform rect) where T : class
    {
        var comps = rect.SceneObject.ComponentList;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is not T) continue;
            // A component that is not a Behaviour cannot be disabled, so it counts as active.
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            s_components.Add(c);
            any = true;
        }
        return any;
    }

    private static bool HasActive<T>(RectTransform rect) where T : class
    {
        var comps = rect.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is not T) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Clearing the root changes both equality and hash code, so a hash-based collection must have
    /// let go of the instance before this call.
    /// </summary>
    public void LayoutComplete()
    {
        _root = null;
        s_pool.Push(this);
    }

    public void GraphicUpdateComplete() { }

    bool ICanvasElement.IsDestroyed() => _root is null || _root.IsDestroyed;

    /// <summary>
    /// Equal roots make equal requests, which lets a collection that compares with Equals recognise
    /// a second request for the same root. GetHashCode must keep using the same field.
    /// </summary>
    public override bool Equals(object? obj) => obj is LayoutRebuilder o && ReferenceEquals(o._root, _root);

    public override int GetHashCode() => _root?.GetHashCode() ?? 0;
}
