/*
 * Checks three pieces of race presentation on a headless host: switching between virtual cameras,
 * overlapping one-shot sounds, and the white overlay's image pass. Each test creates its own
 * HeadlessHost first, builds its components on that engine, and then reads the outcome from the
 * component, the audio source or Graphics. The camera test gets its switch and cameras from the
 * Cameras helper, while the other two wire their components inline.
 */
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Rendering.Cameras;
using Platform.Scene;

public class PresentationTests
{
    /// <summary>
    /// Takes the engine from Engine.Require, so a host must exist before this is called. The fields
    /// are set in the same batch that adds the component, so the switch has its cameras and default
    /// index by the time the batch ends.
    /// </summary>
    private static PlayerSwitchCamera Cameras(int count, int defaultIndex, out VirtualCamera[] cameras)
    {
        var made = new VirtualCamera[count];
        PlayerSwitchCamera sw = null!;
        Engine.Require().Batch(() =>
        {
            for (int i = 0; i < count; i++) made[i] = new SceneObject("Camera " + i).AddComponent<VirtualCamera>();
            sw = new SceneObject("Switch").AddComponent<PlayerSwitchCamera>();
            sw._virtualCameras = made;
            sw._indexOfTheDefaultCamera = defaultIndex;
        });
        cameras = made;
        return sw;
    }

    /// <summary>
    /// A default index outside the array is clamped: with 3 cameras, 7 becomes 2 and -4 becomes 0.
    /// Switching moves one on, so 0 goes to 1 and 2 wraps to 0; a lone camera stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 2, 0)]
    [InlineData(3, -4, 0, 1)]
    [InlineData(1, 0, 0, 0)]
    public void Exactly_one_camera_is_live_and_switching_cycles_and_wraps(int count, int defaultIndex, int liveAtStart, int liveAfterSwitch)
    {
        using var host = new HeadlessHost();
        var sw = Cameras(count, defaultIndex, out var cams);
        Assert.Equal(liveAtStart, Array.FindIndex(cams, c => c.Priority == 1));
        Assert.Single(cams, c => c.Priority == 1);

        sw.Switch();
        Assert.Equal(liveAfterSwitch, sw.CurrentIndex);
        Assert.Single(cams, c => c.Priority == 1);
        Assert.Equal(1, cams[liveAfterSwitch].Priority);
        Assert.All(cams.Where((_, i) => i != liveAfterSwitch), c => Assert.Equal(0, c.Priority));

        // Priority takes effect through the brain, which must have picked the camera with priority
        // 1 after two frames.
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        brain.SceneObject.AddComponent<Camera>();
        host.StepFrames(2);
        Assert.Same(cams[liveAfterSwitch], brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_cue_started_while_another_plays_does_not_stop_it()
    {
        using var host = new HeadlessHost();
        AudioSystem.Of(host.Engine);
        SoundEffectManager sounds = null!;
        AudioSource source = null!;
        host.Engine.Batch(() =>
        {
            var o = new SceneObject("Sounds");
            source = o.AddComponent<AudioSource>();
            sounds = o.AddComponent<SoundEffectManager>();
            sounds._audioSource = source;
            sounds._countDown = SoundSynth.StartCountdown();
            sounds._nitro = SoundSynth.NitroWhoosh();
        });
        host.Step();
        sounds.PlayCoundown();
        host.Step();
        sounds.PlayNitro();
        host.Step();
        // Both cues are one-shots on the same source, so a count of 2 means the nitro sound was
        // laid over the countdown, which has to be still playing at this step.
        Assert.Equal(2, source.ActiveOneShots);
    }

    [Fact]
    public void The_white_overlay_draws_the_image_through_its_shader_at_full_strength()
    {
        using var host = new HeadlessHost();
        var overlay = new SceneObject("Camera").AddComponent<WhiteOverlay>();
        // Set away from 1 so that the last assertion shows the image pass giving the shader full
        // strength and not this field's value.
        overlay._alpha = 0.3f;
        var material = overlay.OverlayMaterial;
        Assert.NotNull(material);
        Assert.Equal(Shader.WhiteOverlayName, material.Shader.Name);

        overlay.OnRenderImage(Graphics.CreateImage(8, 8), Graphics.CreateImage(8, 8));
        Assert.Same(material, Graphics.LastBlitMaterial);
        Assert.Equal(1f, material.GetFloat("_AlphaValue"));
    }
}
