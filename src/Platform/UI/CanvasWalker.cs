using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>The inherited state of a graphic while its canvas is walked in draw order.</summary>
public struct GraphicDrawState
{
    /// <summary>Product of the canvas groups' alphas above.</summary>
    public float Alpha;
    /// <summary>A canvas group above stops pointer hits.</summary>
    public bool RaycastBlocked;
    /// <summary>A rectangle mask above clips to <see cref="Clip"/> (screen pixels, y up).</summary>
    public bool HasClip;
    public Rect Clip;
    /// <summary>Position in the canvas's draw order.</summary>
    public int Depth;
}

/// <summary>Receives each drawable graphic of a canvas, back to front.</summary>
public interface IGraphicVisitor
{
    void Visit(Graphic graphic, in GraphicDrawState state);
}

/// <summary>
/// Walks a canvas's hierarchy in draw order (parents before children, siblings in order), carrying canvas-group
/// alpha and raycast blocking and rectangle-mask clipping down the tree. Used by drawing and by raycasts,
/// so both see the same order. Allocation free.
/// </summary>
public static class CanvasWalker
{
    public static void Walk<TV>(Canvas canvas, ref TV visitor) where TV : struct, IGraphicVisitor
    {
        var state = new GraphicDrawState { Alpha = 1f };
        int depth = 0;
        Visit(canvas.Transform, state, ref visitor, ref depth, true);
    }

    private static void Visit<TV>(Transform t, GraphicDrawState state, ref TV visitor, ref int depth, bool isRoot) where TV : struct, IGraphicVisitor
    {
        var go = t.SceneObject;
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var comps = go.ComponentList;
        // Groups and masks first, so they apply to graphics on the same object.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g && g.Enabled)
            {
                if (g.IgnoreParentGroups)
                {
                    state.Alpha = g.Alpha;
                    state.RaycastBlocked = !g.BlocksRaycasts;
                }
                else
                {
                    state.Alpha *= g.Alpha;
                    state.RaycastBlocked |= !g.BlocksRaycasts;
                }
            }
            else if (c is RectMask2D m && m.Enabled)
            {
                var r = m.ScreenClipRect;
                state.Clip = state.HasClip ? state.Clip.Intersect(r) : r;
                state.HasClip = true;
            }
            else if (!isRoot && c is Canvas nested && !nested.Enabled)
            {
                // A disabled nested canvas hides its subtree.
                return;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && !gr.IsDestroyed && gr.Enabled)
            {
                state.Depth = depth++;
                visitor.Visit(gr, state);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], state, ref visitor, ref depth, false);
    }
}
