/*
 * Checks how the scrolling menu places, scrolls, selects and highlights its items. Apart from the
 * scale effect test, which needs a single element, the tests build a MenuRig, shift the content or
 * send drags and wheel notches, and let frames run until the menu settles. They then compare the
 * reported index with the item's distance from the selection area, where zero means centred. Tests
 * that place the content by hand call UpdateAfterDrag themselves, since no pointer release does it
 * for them.
 */
using System.Numerics;
using Platform.Log;
using Platform.Loop;
using Tarvello.Gui.Runtime.Enums;
using Tarvello.Gui.Runtime.Layouts.ScrollingMenu;

namespace Gui.Tests.Layouts.ScrollingMenu;

public class ScrollingMenuTests
{
    [Theory]
    [InlineData(0, LayoutDirection.Negative, 1)]   // horizontal, items to the right
    [InlineData(0, LayoutDirection.Positive, -1)]  // horizontal, items to the left
    [InlineData(1, LayoutDirection.Negative, 1)]   // vertical, items upwards
    [InlineData(1, LayoutDirection.Positive, -1)]  // vertical, items downwards
    public void Items_follow_the_first_one_from_the_selection_area_and_each_can_be_scrolled_into_it(int axis, LayoutDirection direction, int side)
    {
        using var rig = new MenuRig(axis, direction, count: 3);
        // Items are 100 units long, so item 2 sits at 200 when side is 1 and at -200 when it is
        // -1.
        for (int i = 0; i < 3; i++) Assert.Equal(side * 100f * i, rig.Offset(i), 2);

        // The content reaches 200 units beyond the view on the items' side and no further.
        var content = rig.Menu.Content;
        // OffsetMin is negative when the content extends towards the negative side; negating it
        // gives a positive reach for both directions. The last of three items starts 2 x 100 = 200
        // units out, which is how far the content has to travel.
        var reach = side > 0 ? content.OffsetMax : -content.OffsetMin;
        Assert.Equal(200f, axis == 0 ? reach.X : reach.Y, 2);

        // Dragging as far as the view lets the content go brings the last item into the selection area.
        rig.View.movementType = Tarvello.Gui.Runtime.Layouts.ContentDrivenScrollRect.MovementType.Clamped;
        // The pointer moves against the items' side. 400 units is more than the 200 available, so
        // the clamp decides where the content stops.
        rig.F.Drag(MenuRig.Centre, MenuRig.Centre + rig.OnAxis(-side * 400f), steps: 20);
        rig.F.Host.StepSeconds(3);
        Assert.Equal(0f, rig.Offset(2), 0);
        Assert.Equal(2, rig.Menu.SelectedIndex);
    }

    [Fact]
    public void Progress_is_full_at_the_selection_areas_edge_and_falls_to_zero_one_threshold_further()
    {
        // Unrestricted movement keeps the view from pulling the content back after it is pushed 50
        // units past the first item's resting place.
        using var rig = new MenuRig(count: 3, movement: Tarvello.Gui.Runtime.Layouts.ContentDrivenScrollRect.MovementType.Unrestricted);
        // With a half area of 50 and a threshold of 100, progress runs from 1 at distance 50 down
        // to 0 at distance 150. The shift below puts items 0 and 1 at exactly those distances.
        rig.Menu.ScrollingMenuEffectThreshold = 100;
        // Item 0 exactly at the edge distance (half the 100-unit area), item 1 50 + 100 units out.
        rig.Menu.UpdateAnchorPosition(rig.Menu.AnchoredPosition.X + 50);
        rig.View.velocity = new Vector2(0.5f, 0);   // under one unit a second: a refresh, no move
        rig.F.Host.Step();
        Assert.Equal(1f, rig.Effects[0].Last);
        Assert.True(rig.Groups[0].Interactable);
        Assert.Equal(0f, rig.Effects[1].Last);
        Assert.False(rig.Groups[1].Interactable);
        // The offset is still the 50 set above, so the small velocity refreshed the effects
        // without moving the content.
        Assert.Equal(50f, rig.Offset(0), 3);
    }

    [Fact]
    public void The_scale_effect_blends_its_scales_by_progress_and_keeps_a_mirrored_item_mirrored()
    {
        using var f = new UiFixture();
        var rt = f.Element("Item", null, Vector2.Zero, new Vector2(100, 100));
        rt.LocalScale = new Vector3(-1, 1, 1);
        var effect = rt.SceneObject.AddComponent<ScrollingMenuScaleEffect>();
        effect.BackgroundScale = 0.8f;
        effect.ForegroundScale = 1.2f;
        // Half progress gives 0.8 + 0.5 x (1.2 - 0.8) = 1. X keeps its negative sign, so the scale
        // equals the starting one.
        effect.ApplyEffect(0.5f);
        Assert.Equal(new Vector3(-1f, 1f, 1f), rt.LocalScale);
        effect.ApplyEffect(1f);
        Assert.Equal(-1.2f, rt.LocalScale.X, 5);
        Assert.Equal(1.2f, rt.LocalScale.Y, 5);
        // Progress below zero is clamped. Without that, Y would become 0.8 - 3 x 0.4 = -0.4 and
        // flip the item.
        effect.ApplyEffect(-3f);
        Assert.Equal(0.8f, rt.LocalScale.Y, 5);
    }

    [Theory]
    [InlineData(-130f, 1)]   // item 1 is 30 units from the selection area: nearest
    [InlineData(-50f, 0)]    // items 0 and 1 equally near: the earlier one
    public void A_drag_released_at_rest_glides_to_the_nearest_item(float shift, int expected)
    {
        using var rig = new MenuRig();
        // A shift of -130 puts items 0, 1 and 2 at -130, -30 and 70. A shift of -50 puts items 0
        // and 1 at -50 and 50, which is the tie.
        rig.Menu.UpdateAnchorPosition(rig.Menu.AnchoredPosition.X + shift);
        // Clears the velocity first, so the choice rests on position and not on momentum.
        rig.View.StopMovement();
        rig.Menu.UpdateAfterDrag();
        Assert.True(rig.Settle());
        // Comparing the whole list also proves that the glide reported one selection and no items
        // in between.
        Assert.Equal(new[] { expected }, rig.Selected);
        Assert.Equal(0f, rig.Offset(expected), 3);
    }

    [Fact]
    public void A_fling_with_real_pointer_input_is_carried_further_than_the_nearest_item_and_rests_on_one()
    {
        using var rig = new MenuRig(count: 8);
        // Drag 120 units left in 4 quick frames and let go while still moving.
        rig.F.Drag(MenuRig.Centre, MenuRig.Centre - new Vector2(120, 0), steps: 4);
        Assert.True(rig.Settle());
        int chosen = rig.Menu.SelectedIndex;
        // The drag alone leaves item 1 at 100 - 120 = -20, the nearest one. An index above 1
        // therefore has to come from the momentum.
        Assert.True(chosen > 1, "the fling stopped at item " + chosen);
        Assert.Equal(0f, rig.Offset(chosen), 3);
        Assert.Equal(1f, rig.Effects[chosen].Last);
    }

    [Fact]
    public void Selecting_by_index_moves_at_once_or_glides_and_ignores_indices_outside_the_items()
    {
        using var rig = new MenuRig();
        rig.Menu.SelectItem(2, false);
        // No frame has run since the call, so the jump and its report both happen inside
        // SelectItem.
        Assert.Equal(0f, rig.Offset(2), 3);
        Assert.Equal(new[] { 2 }, rig.Selected);
        // Emptied so that the check below counts the calls of one frame: one ApplyEffect per item.
        foreach (var e in rig.Effects) e.Values.Clear();
        rig.F.Host.Step();
        Assert.All(rig.Effects, e => Assert.Single(e.Values));
        Assert.Equal(1f, rig.Effects[2].Last);

        var before = rig.Menu.AnchoredPosition;
        // The valid indices are 0 to 4. An index above, one below and a null item must leave the
        // content where it is, animated or not.
        rig.Menu.SelectItem(7, true);
        rig.Menu.SelectItem(-1, false);
        rig.Menu.SelectItem((ScrollingMenuItem?)null, true);
        rig.F.Host.StepFrames(30);
        Assert.Equal(before, rig.Menu.AnchoredPosition);

        rig.Menu.SelectItemAnimated(4);
        // The first entry came from SelectItem(2). Had an ignored call been reported, the count
        // would reach 2 too early and the offset check would fail.
        Assert.True(rig.F.Host.StepUntil(() => rig.Selected.Count == 2, 5));
        Assert.Equal(0f, rig.Offset(4), 3);
    }

    [Fact]
    public void A_non_selectable_item_gets_no_progress_is_never_chosen_and_keeps_its_canvas_group()
    {
        using var rig = new MenuRig(count: 3, configure: (item, i) => item.IsSelectable = i != 1);
        rig.Groups[1].Interactable = true;
        rig.Menu.UpdateAnchorPosition(rig.Menu.AnchoredPosition.X - 100);   // item 1 right in the selection area
        rig.View.StopMovement();
        rig.Menu.UpdateAfterDrag();
        Assert.True(rig.Settle());
        // Items 0 and 2 are both 100 units away at release, so either may win; the test rules out
        // item 1 alone.
        Assert.NotEqual(1, rig.Menu.SelectedIndex);
        Assert.Empty(rig.Effects[1].Values);
        Assert.True(rig.Groups[1].Interactable);
    }

    [Fact]
    public void A_fling_ends_on_an_item_also_at_time_scale_zero_and_a_view_that_never_slows_does_not_hang()
    {
        using var rig = new MenuRig(count: 8);
        // Scaled time stands still from here, so the fling and the glide can finish only on
        // unscaled time.
        Time.TimeScale = 0f;
        rig.F.Drag(MenuRig.Centre, MenuRig.Centre - new Vector2(120, 0), steps: 4);
        Assert.True(rig.Settle());
        Assert.True(rig.Menu.SelectedIndex > 1);
        Assert.Equal(0f, rig.Offset(rig.Menu.SelectedIndex), 3);

        // A rate of 1 takes nothing off the velocity, so a search for the point where the view
        // comes to rest would find no end. UpdateAfterDrag has to return all the same.
        rig.View.decelerationRate = 1f;
        rig.View.velocity = new Vector2(-1000, 0);
        rig.Menu.UpdateAfterDrag();
        // Set back before a frame runs, so the rate of 1 is seen by the UpdateAfterDrag call and
        // not by the movement after it.
        rig.View.decelerationRate = 0.135f;
        rig.Selected.Clear();
        Assert.True(rig.Settle(10));
        // The endless fling is resolved to the last of the eight items.
        Assert.Equal(7, rig.Menu.SelectedIndex);
    }

    [Fact]
    public void Each_wheel_notch_moves_the_selection_one_item_on()
    {
        using var rig = new MenuRig();
        // A negative notch moves to the next higher index. The second is sent without waiting for
        // Settle, and both must count.
        rig.F.Wheel(MenuRig.Centre, new Vector2(0, -1));
        rig.F.Wheel(MenuRig.Centre, new Vector2(0, -1));
        Assert.True(rig.Settle());
        Assert.Equal(2, rig.Menu.SelectedIndex);
        Assert.Equal(0f, rig.Offset(2), 3);
        rig.Selected.Clear();
        rig.F.Wheel(MenuRig.Centre, new Vector2(0, 1));
        Assert.True(rig.Settle());
        Assert.Equal(1, rig.Menu.SelectedIndex);
    }

    [Fact]
    public void After_the_window_changes_size_the_menu_still_rests_its_items_in_the_selection_area()
    {
        using var rig = new MenuRig();
        rig.Menu.SelectItem(2, false);
        rig.F.Canvas.SceneObject.AddComponent<Platform.UI.CanvasScaler>().UiScaleMode = Platform.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize;
        Platform.App.Screen.SetSize(1600, 900);
        rig.F.Host.StepFrames(2);
        // Offset measures from the fixed Centre, which is no longer the middle of the resized
        // screen, so positions are compared with the selection area itself.
        var selection = rig.Menu.SelectionArea!.Position;
        Assert.Equal(selection.X, rig.Items[2].Position.X, 2);

        rig.View.StopMovement();
        rig.Menu.UpdateAfterDrag();
        // Drops the index reported by SelectItem, so Settle waits for the one that follows
        // UpdateAfterDrag.
        rig.Selected.Clear();
        Assert.True(rig.Settle());
        Assert.Equal(2, rig.Menu.SelectedIndex);
        Assert.Equal(selection.X, rig.Items[2].Position.X, 2);
        rig.F.Wheel(new Vector2(selection.X, selection.Y), new Vector2(0, -1));
        rig.Selected.Clear();
        Assert.True(rig.Settle());
        Assert.Equal(3, rig.Menu.SelectedIndex);
        Assert.Equal(selection.X, rig.Items[3].Position.X, 2);
    }

    [Fact]
    public void Without_a_selection_area_the_menu_reports_it_and_stays_inert()
    {
        using var rig = new MenuRig(withSelectionArea: false);
        // The message ends with the name of the object that holds the menu, here "Content".
        Assert.Contains(rig.F.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "No selection are defined for Content.");
        rig.Menu.SelectItemAnimated(3);
        rig.F.Host.StepFrames(30);
        Assert.Empty(rig.Selected);
        Assert.All(rig.Effects, e => Assert.Empty(e.Values));
    }
}
