using System.Numerics;
using Platform.Scene;

namespace Platform.UI.EventSystems;

/// <summary>
/// Pointer hits against the graphics of every root canvas that has an enabled <see cref="GraphicRaycaster"/>.
/// Results are ordered top-most first: higher canvas sort order, then later in draw order.
/// </summary>
public static class GraphicRaycasting
{
    private struct HitVisitor : IGraphicVisitor
    {
        public Vector2 Point;
        public List<RaycastResult> Results;
        public Canvas Canvas;
        public bool IgnoreReversed;

        public void Visit(Graphic graphic, in GraphicDrawState state)
        {
            if (!graphic.RaycastTarget || state.RaycastBlocked || !graphic.IsActiveAndEnabled) return;
            if (state.HasClip)
            {
                var c = state.Clip;
                if (Point.X < c.XMin || Point.X > c.XMax || Point.Y < c.YMin || Point.Y > c.YMax) return;
            }
            var rt = graphic.RectTransform;
            if (rt is null) return;
            if (IgnoreReversed)
            {
                var n = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorldMatrix);
                if (n.Z < 0) return;
            }
            if (!graphic.Raycast(Point)) return;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, Point, out var world);
            Results.Add(new RaycastResult
            {
                SceneObject = graphic.SceneObject,
                Graphic = graphic,
                Canvas = Canvas,
                Depth = state.Depth,
                SortingOrder = Canvas.SortingOrder,
                ScreenPosition = Point,
                WorldPosition = world,
            });
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every graphic under <paramref name="screenPoint"/>.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UiSystem.Existing;
        if (ui is null) return;
        var canvases = ui.SortedRootCanvases;
        // Top-most canvas first (sorted ascending, so walk backwards); inside a canvas, last drawn first.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster is null || !raycaster.IsActiveAndEnabled) continue;
            int start = results.Count;
            var v = new HitVisitor { Point = screenPoint, Results = results, Canvas = canvas, IgnoreReversed = raycaster.IgnoreReversedGraphics };
            CanvasWalker.Walk(canvas, ref v);
            results.Reverse(start, results.Count - start);
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }
}
