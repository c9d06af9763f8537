using System.Numerics;
using Platform.Animation;
using Platform.Input;
using Platform.Loop;
using Platform.UI;
using Tarvello.Gui.Runtime.Utils;

namespace Gui.Tests.Utils;

public class InputWidgetTests
{
    private static readonly Vector2 Centre = new(640, 360);

    private sealed class SwitchRig : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly Switch Switch;
        public readonly Image On, Off;
        public readonly List<bool> Changes = new();

        public SwitchRig(SwitchTransition transition)
        {
            var rt = F.Element("Switch", null, Vector2.Zero, new Vector2(120, 60));
            F.Image<Image>(rt);
            On = F.Image<Image>(F.Element("On", rt, Vector2.Zero, new Vector2(50, 50)));
            Off = F.Image<Image>(F.Element("Off", rt, Vector2.Zero, new Vector2(50, 50)));
            Switch = rt.SceneObject.AddComponent<Switch>();
            Switch.switchTransition = transition;
            Switch.onGraphic = On;
            Switch.offGraphic = Off;
            Switch.onValueChanged.AddListener(Changes.Add);
            F.Host.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_switch_starts_showing_its_state_and_writing_the_same_value_raises_nothing()
    {
        using var rig = new SwitchRig(SwitchTransition.Fade);
        Assert.Equal(0f, rig.On.GetAlpha());
        Assert.Equal(1f, rig.Off.GetAlpha());
        rig.Switch.isOn = false;
        Assert.Empty(rig.Changes);
        rig.Switch.isOn = true;
        rig.Switch.isOn = true;
        Assert.Equal(new[] { true }, rig.Changes);
    }

    [Fact]
    public void Graphics_swap_at_once_without_a_transition_and_fade_over_a_tenth_of_a_second_of_real_time()
    {
        using (var rig = new SwitchRig(SwitchTransition.None))
        {
            rig.Switch.isOn = true;
            Assert.Equal(1f, rig.On.GetAlpha());
            Assert.Equal(0f, rig.Off.GetAlpha());
        }
        using (var rig = new SwitchRig(SwitchTransition.Fade))
        {
            Time.TimeScale = 0f;
            rig.Switch.isOn = true;
            rig.F.Host.Step(0.05f);
            Assert.InRange(rig.On.GetAlpha(), 0.4f, 0.6f);
            rig.F.Host.Step(0.06f);
            Assert.Equal(1f, rig.On.GetAlpha());
            Assert.Equal(0f, rig.Off.GetAlpha());
        }
    }

    [Fact]
    public void A_left_click_or_a_submit_flips_the_switch_a_right_click_does_not_and_a_disabled_one_ignores_both()
    {
        using var rig = new SwitchRig(SwitchTransition.None);
        rig.F.Host.Input.MousePosition = Centre;
        rig.F.Host.Input.MouseButtons[1] = true;
        rig.F.Host.Step();
        rig.F.Host.Input.MouseButtons[1] = false;
        rig.F.Host.Step();
        Assert.Empty(rig.Changes);

        rig.F.Click(Centre);
        Assert.Equal(new[] { true }, rig.Changes);

        rig.Switch.OnSubmit(new Platform.UI.EventSystems.BaseEventData(null));
        Assert.Equal(new[] { true, false }, rig.Changes);

        rig.Switch.Interactable = false;
        rig.F.Click(Centre);
        rig.Switch.OnSubmit(new Platform.UI.EventSystems.BaseEventData(null));
        Assert.Equal(2, rig.Changes.Count);
        rig.Switch.isOn = true;
        Assert.Equal(3, rig.Changes.Count);
    }

    [Fact]
    public void An_animation_that_hides_the_on_graphic_of_a_switch_that_is_on_is_undone_and_the_state_announced()
    {
        using var rig = new SwitchRig(SwitchTransition.None);
        rig.Switch.isOn = true;
        // An animated transition look that (wrongly) writes the on-graphic's opacity to 0.
        var controller = new AnimatorController("Switch");
        controller.DefaultState = controller.AddState("Normal", new AnimationClip("normal") { Length = 1f, Loop = true }
            .AddCurve("On", "Image", "CanvasRendererColor.a", AnimationCurve.Constant(0f, 1f, 0f)));
        var animator = rig.Switch.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        rig.F.Host.Step();

        Assert.True(rig.Switch.isOn);
        Assert.Equal(1f, rig.On.GetAlpha());
        Assert.Equal(0f, rig.Off.GetAlpha());
        Assert.Equal(new[] { true, true }, rig.Changes.Take(2));

        // While the animation leaves what the state shows alone, nothing is announced.
        rig.Switch.isOn = false;
        int changes = rig.Changes.Count;
        rig.F.Host.StepFrames(3);
        Assert.Equal(changes, rig.Changes.Count);
        Assert.False(rig.Switch.isOn);
    }

    private sealed class JoystickRig : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly Joystick Stick;
        public readonly RectTransform Handle;
        public readonly List<Vector2> Values = new();

        public JoystickRig(Vector2? min = null, Vector2? pivot = null)
        {
            var rt = F.Element("Joystick", null, Vector2.Zero, new Vector2(200, 200));
            if (pivot is { } p) rt.Pivot = p;
            F.Image<Image>(rt);
            Handle = F.Element("Handle", rt, Vector2.Zero, new Vector2(60, 60));
            Stick = rt.SceneObject.AddComponent<Joystick>();
            Stick.HandleRectTransform = Handle;
            if (min is { } m) Stick.MinValue = m;
            Stick.OnValueChanged.AddListener(Values.Add);
            F.Host.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_joystick_follows_the_pointer_within_its_circle_and_keeps_its_value_after_release()
    {
        using var rig = new JoystickRig();
        Assert.Equal(100f, rig.Stick.Radius);
        rig.F.Pointer(Centre + new Vector2(50, 0), true);
        Assert.Equal(new Vector2(0.5f, 0), rig.Stick.CurrentValue);
        Assert.Equal(new Vector3(50, 0, 0), rig.Handle.LocalPosition);

        // Far out on the diagonal: the value is clamped to length 1, not (1, 1).
        rig.F.Pointer(Centre + new Vector2(300, 300), true);
        Assert.Equal(1f, rig.Stick.CurrentValue.Length(), 4);
        Assert.Equal(rig.Stick.CurrentValue.X, rig.Stick.CurrentValue.Y, 4);

        int raised = rig.Values.Count;
        var last = rig.Stick.CurrentValue;
        rig.F.Pointer(Centre + new Vector2(300, 300), false);
        rig.F.Host.StepFrames(5);
        Assert.Equal(last, rig.Stick.CurrentValue);
        Assert.Equal(raised, rig.Values.Count);
    }

    [Theory]
    [InlineData(0f, 1f)]        // top-left, as a layout that places from the corner gives it
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.8f)]
    public void A_joystick_measures_from_its_centre_whatever_its_pivot(float pivotX, float pivotY)
    {
        using var rig = new JoystickRig(pivot: new Vector2(pivotX, pivotY));
        // The element's pivot sits at the screen centre, so its middle is offset by the pivot.
        var middle = Centre + new Vector2((0.5f - pivotX) * 200, (0.5f - pivotY) * 200);
        var rect = ((RectTransform)rig.Stick.Transform).Rect;

        rig.F.Pointer(middle, true);
        Assert.Equal(0f, rig.Stick.CurrentValue.Length(), 4);
        Assert.Equal(rect.Center.X, rig.Handle.LocalPosition.X, 3);
        Assert.Equal(rect.Center.Y, rig.Handle.LocalPosition.Y, 3);

        rig.F.Pointer(middle + new Vector2(50, 0), true);
        Assert.Equal(0.5f, rig.Stick.CurrentValue.X, 4);
        Assert.Equal(0f, rig.Stick.CurrentValue.Y, 4);

        // A diagonal drag far out keeps the handle on the ring, not outside it.
        rig.F.Pointer(middle + new Vector2(300, -300), true);
        var offset = new Vector2(rig.Handle.LocalPosition.X, rig.Handle.LocalPosition.Y) - rect.Center;
        Assert.Equal(100f, offset.Length(), 2);
        Assert.True(offset.X > 0 && offset.Y < 0);
        Assert.Equal(-rig.Stick.CurrentValue.X, rig.Stick.CurrentValue.Y, 4);

        rig.Stick.CurrentValue = Vector2.Zero;
        Assert.Equal(rect.Center.X, rig.Handle.LocalPosition.X, 3);
        Assert.Equal(rect.Center.Y, rig.Handle.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_joystick_with_a_lower_bound_of_zero_never_reports_a_negative_x()
    {
        using var rig = new JoystickRig(new Vector2(0, -1));
        rig.F.Drag(Centre + new Vector2(-10, 0), Centre + new Vector2(-90, -40), steps: 6);
        Assert.NotEmpty(rig.Values);
        Assert.All(rig.Values, v => Assert.True(v.X >= 0));
        Assert.Equal(-0.4f, rig.Stick.CurrentValue.Y, 4);
    }

    [Fact]
    public void A_canvas_toggle_with_an_animator_reports_its_new_state_only_after_the_animation()
    {
        using var f = new UiFixture();
        var rt = f.Element("Panel", null, Vector2.Zero, new Vector2(200, 200));
        var controller = new AnimatorController("Panel").AddBool("Show");
        var hidden = controller.AddState("Hidden", new AnimationClip("hidden") { Length = 0.5f });
        var shown = controller.AddState("Shown", new AnimationClip("shown") { Length = 0.5f });
        controller.DefaultState = hidden;
        hidden.AddTransition(shown).When("Show", true);
        shown.AddTransition(hidden).When("Show", false);
        var animator = rt.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        var toggle = rt.SceneObject.AddComponent<CanvasToggle>();
        toggle.Animator = animator;
        f.Host.Step();

        toggle.Toggle();
        f.Host.StepSeconds(0.4f);
        Assert.False(toggle.IsShowing);
        f.Host.StepSeconds(0.2f);
        Assert.True(toggle.IsShowing);
    }

    [Fact]
    public void A_canvas_toggle_without_an_animator_switches_its_canvas_group_at_once()
    {
        using var f = new UiFixture();
        var rt = f.Element("Panel", null, Vector2.Zero, new Vector2(200, 200));
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var toggle = rt.SceneObject.AddComponent<CanvasToggle>();
        toggle.CanvasGroup = group;
        toggle.StartShowing = true;
        toggle.Toggle();
        Assert.False(toggle.IsShowing);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable || group.BlocksRaycasts);
    }

    private sealed class TestMenu : BaseInGameMenu { }

    [Fact]
    public void An_open_menu_closes_on_a_press_outside_its_areas_and_stays_open_on_one_inside()
    {
        using var f = new UiFixture();
        var rt = f.Element("Menu", null, Vector2.Zero, new Vector2(300, 200));
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        var menu = rt.SceneObject.AddComponent<TestMenu>();
        menu.CanvasGroup = group;
        menu.CheckListRectTransforms = new[] { rt };
        var toggles = new List<bool>();
        menu.OnToggled.AddListener(toggles.Add);
        f.Host.Step();

        // Opened by a click outside (as a button opens it, on release): that input does not close it.
        f.Pointer(new Vector2(50, 50), true);
        f.Host.Input.MouseButtons[0] = false;
        menu.Toggle();
        Assert.False(menu.IsCheckingForInput);
        f.Host.Step();
        Assert.True(menu.IsShowing);
        Assert.True(menu.IsCheckingForInput);
        f.Host.StepFrames(3);
        Assert.True(menu.IsShowing);

        f.Click(Centre);
        Assert.True(menu.IsShowing);

        f.Pointer(new Vector2(50, 50), true);
        Assert.False(menu.IsShowing);
        f.Pointer(new Vector2(50, 50), false);
        Assert.False(menu.IsShowing);
        Assert.False(menu.IsCheckingForInput);
        Assert.Equal(new[] { true, false }, toggles);        // closing itself is announced like a toggle
    }

    [Theory]
    [InlineData(0.995f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 1f)]
    public void Toggling_a_menu_sets_its_opacity_to_the_opposite_end(float alpha, float expected)
    {
        using var f = new UiFixture();
        var rt = f.Element("Menu", null, Vector2.Zero, new Vector2(300, 200));
        var menu = rt.SceneObject.AddComponent<TestMenu>();
        var group = rt.SceneObject.GetComponent<CanvasGroup>()!;
        menu.CanvasGroup = group;
        group.Alpha = alpha;
        menu.Toggle();
        Assert.Equal(expected, group.Alpha);
    }
}
