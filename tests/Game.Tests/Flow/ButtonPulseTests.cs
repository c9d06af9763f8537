/*
 * Checks that a button's pulse tween runs only while the button is interactable, and that
 * switching it back on rewinds the same tween instead of making another.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.UI;

public class ButtonPulseTests
{
    [Fact]
    public void A_button_pulses_while_interactable_returns_to_normal_scale_when_not_and_pulses_from_the_start_again()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Button", new RectTransform());
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var pulse = go.AddComponent<ButtonPulse>();
        pulse.Punch = new Vector3(0.2f, 0.2f, 0);
        pulse.Duration = 1f;
        pulse.Vibrato = 2;
        pulse.Elasticity = 0.5f;
        // Ten frames bring the 1 s pulse to about 0.2 s, well away from its start.
        host.StepFrames(10, 0.02f);
        Assert.Same(button.TargetGraphic, pulse.ButtonTargetGraphic);
        Assert.NotEqual(Vector3.One, go.Transform.LocalScale);
        var tween = pulse.Tweener!;

        button.Interactable = false;
        host.Step(0.02f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.False(tween.IsPlaying);

        button.Interactable = true;
        host.Step(0.02f);
        Assert.Same(tween, pulse.Tweener);
        Assert.True(tween.IsPlaying);
        // Allows a single 0.02 s step plus rounding. A tween that resumed where it stopped would
        // read about 0.2 or more.
        Assert.InRange(tween.Elapsed, 0f, 0.021f);
    }
}
