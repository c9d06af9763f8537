/*
 * Builds a scrolling menu scene for the menu tests and exposes its parts for direct inspection.
 * The constructor creates the view, the selection area and the content, then fills the content
 * with items that carry a recording effect and a canvas group. The menu component is added after
 * the items, wired to the view, and stepped for one frame. Tests then move the content or send
 * pointer input, wait with Settle, and read the reported indices in Selected and the distances
 * from Offset. Disposing the rig disposes the fixture that owns the scene.
 */
using System.Numerics;
using Platform.UI;
using Tarvello.Gui.Runtime.Enums;
using Tarvello.Gui.Runtime.Layouts;
using Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

namespace Gui.Tests.Layouts.ScrollingMenu;

/// <summary>Records the progress values an item passes to its effects.</summary>
internal sealed class RecordingEffect : BaseScrollingMenuEffect
{
    public readonly List<float> Values = new();
    /// <summary>
    /// NaN stands for "nothing recorded yet", so a comparison with 0 or 1 fails instead of passing
    /// by accident.
    /// </summary>
    public float Last => Values.Count == 0 ? float.NaN : Values[^1];
    public override void ApplyEffect(float selectionProgress) => Values.Add(selectionProgress);
}

/// <summary>
/// A 500 x 200 (or 200 x 500) view centred on the screen with a 100-unit selection area in its middle and
/// items 100 units long on the menu's axis. The view sits at world (640, 360).
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public static readonly Vector2 Centre = new(640, 360);

    public readonly UiFixture F = new();
    public readonly ContentDrivenScrollRect View;
    public readonly ScrollingMenuLayout Menu;
    public readonly ScrollingMenuItem[] Items;
    public readonly RecordingEffect[] Effects;
    public readonly CanvasGroup[] Groups;
    public readonly int Axis;
    /// <summary>
    /// Collects the indices reported by OnItemSelected in order. Settle needs a non-empty list, so
    /// a test that waits for a second selection has to clear it first.
    /// </summary>
    public readonly List<int> Selected = new();

    public MenuRig(int axis = 0, LayoutDirection direction = LayoutDirection.Negative, int count = 5,
        bool withSelectionArea = true, Action<ScrollingMenuItem, int>? configure = null,
        ContentDrivenScrollRect.MovementType movement = ContentDrivenScrollRect.MovementType.Elastic)
    {
        Axis = axis;
        var viewSize = axis == 0 ? new Vector2(500, 200) : new Vector2(200, 500);
        var view = F.Element("View", null, Vector2.Zero, viewSize);
        F.Image<Image>(view);
        View = view.SceneObject.AddComponent<ContentDrivenScrollRect>();
        View.viewport = view;
        View.movementType = movement;
        var selection = F.Element("Selection", view, Vector2.Zero, axis == 0 ? new Vector2(100, 200) : new Vector2(200, 100));
        var content = F.Element("Content", view, Vector2.Zero, viewSize);
        Items = new ScrollingMenuItem[count];
        Effects = new RecordingEffect[count];
        Groups = new CanvasGroup[count];
        for (int i = 0; i < count; i++)
        {
            var rt = F.Element("Item " + i, content, Vector2.Zero, new Vector2(100, 100));
            F.Image<Image>(rt);
            Groups[i] = rt.SceneObject.AddComponent<CanvasGroup>();
            Effects[i] = rt.SceneObject.AddComponent<RecordingEffect>();
            var item = rt.SceneObject.AddComponent<ScrollingMenuItem>();
            item.CanvasGroup = Groups[i];
            item.Effects = new BaseScrollingMenuEffect[] { Effects[i] };
            // Runs before the menu component exists, so a change such as IsSelectable = false is
            // in place when the menu first sees the item.
            configure?.Invoke(item, i);
            Items[i] = item;
        }
        Menu = axis == 0
            ? content.SceneObject.AddComponent<ScrollingMenuLayoutHorizontal>()
            : content.SceneObject.AddComponent<ScrollingMenuLayoutVertical>();
        Menu.LayoutDirection = direction;
        Menu.ScrollRect = View;
        // The selection element is created in either case; leaving it out here means the menu has
        // no reference to it.
        if (withSelectionArea) Menu.SelectionArea = selection;
        Menu.OnItemSelected.AddListener(Selected.Add);
        View.content = Menu;
        // One frame has to pass before the constructor returns, because tests read item offsets
        // straight away.
        F.Host.Step();
    }

    public float Along(Vector3 world) => Axis == 0 ? world.X : world.Y;

    /// <summary>Item <paramref name="i"/>'s distance from the selection area's centre on the menu's axis.</summary>
    public float Offset(int i) => Along(Items[i].Position) - Along(new Vector3(Centre, 0));

    public Vector2 OnAxis(float v) => Axis == 0 ? new Vector2(v, 0) : new Vector2(0, v);

    /// <summary>
    /// Steps frames until a selection has been reported and the view's velocity is exactly zero. An
    /// index left in Selected from earlier already meets the first half.
    /// </summary>
    public bool Settle(float seconds = 6f) => F.Host.StepUntil(() => Selected.Count > 0 && View.velocity == Vector2.Zero, seconds);

    public void Dispose() => F.Dispose();
}
