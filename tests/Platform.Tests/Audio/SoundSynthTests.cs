/*
 * Checks the generated sound clips by measuring their samples, and the engine note by its pitch
 * curve and by running it on a headless host. Make turns a row name into a clip, so the theories
 * can pass plain strings. Loudness, loop seams and beep timing are read from the clip data; only
 * the last test needs a host and frames.
 */
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Scene;

namespace Platform.Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Name, then shortest and longest length in seconds. Equal bounds leave just the 0.01 s
    /// tolerance of the test.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "beep", 0.2f, 0.4f },
        { "go", 0.5f, 1f },
        { "countdown", 3.5f, 4f },
        { "nitro", 0.8f, 1.5f },
        { "engine", 1f, 1f },
        { "click", 0.02f, 0.08f },
        { "menu", 9.6f, 9.6f },
        { "race", 13.71f, 13.72f },
    };

    /// <summary>
    /// A name without an arm of its own falls through to the race music, so a new row in Clips
    /// needs a new arm here.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "beep" => SoundSynth.CountdownBeep(),
        "go" => SoundSynth.GoBeep(),
        "countdown" => SoundSynth.StartCountdown(),
        "nitro" => SoundSynth.NitroWhoosh(),
        "engine" => SoundSynth.EngineLoop(),
        "click" => SoundSynth.Click(),
        "menu" => SoundSynth.MenuMusic(),
        _ => SoundSynth.RaceMusic(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_have_their_length_and_are_audible_without_clipping(string name, float minSeconds, float maxSeconds)
    {
        var clip = Make(name);
        Assert.InRange(clip.Length, minSeconds - 0.01f, maxSeconds + 0.01f);
        Assert.Equal(SoundSynth.SampleRate, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        // The RMS check catches a clip that is silent but for a short spike, which the peak check
        // would pass.
        Assert.True(clip.Rms() > 0.02f, $"{name} is too quiet: {clip.Rms()}");
        Assert.InRange(clip.Peak(), 0.2f, 1f);
        foreach (var v in clip.Data) Assert.True(float.IsFinite(v));
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("menu")]
    [InlineData("race")]
    public void Loops_join_without_a_click(string name)
    {
        var d = Make(name).Data;
        // The step across the seam is no larger than the steps inside the clip.
        float seam = MathF.Abs(d[0] - d[^1]);
        float largest = 0;
        for (int i = 1; i < d.Length; i++) largest = MathF.Max(largest, MathF.Abs(d[i] - d[i - 1]));
        Assert.True(seam <= largest, $"seam {seam} against largest step {largest}");
        // The fixed bound covers a clip with large steps of its own, where the relative check
        // would let a loud seam through.
        Assert.True(seam < 0.2f);
    }

    [Fact]
    public void Countdown_beeps_fall_on_whole_seconds_and_go_is_higher()
    {
        var d = SoundSynth.StartCountdown().Data.ToArray();
        float Level(float at)
        {
            int start = (int)(at * SoundSynth.SampleRate);
            float peak = 0;
            for (int i = start; i < start + 2000; i++) peak = MathF.Max(peak, MathF.Abs(d[i]));
            return peak;
        }
        foreach (var t in new[] { 0f, 1f, 2f, 3f }) Assert.True(Level(t + 0.01f) > 0.3f, $"no beep at {t} s");
        // 0.6 s and 2.5 s lie between beeps, where the earlier beep must have died away.
        Assert.True(Level(0.6f) < 0.01f);
        Assert.True(Level(2.5f) < 0.01f);

        // Counts sign changes over the same number of samples for both clips. The count grows with
        // frequency, so the ratio of counts stands for the ratio of pitches; 1.8 asks for nearly
        // an octave.
        int Crossings(AudioClip c)
        {
            int n = 0;
            var x = c.Data;
            for (int i = 1; i < 4410; i++) if (x[i - 1] < 0 != x[i] < 0) n++;
            return n;
        }
        Assert.True(Crossings(SoundSynth.GoBeep()) > 1.8f * Crossings(SoundSynth.CountdownBeep()));
    }

    [Fact]
    public void The_engine_note_holds_steady_while_the_car_stands_and_rises_evenly_to_its_top()
    {
        var engine = new EngineSound();
        // A car settling on its springs creeps at a few millimetres a second: the idle note must not waver.
        Assert.InRange(engine.TargetPitch(0.002f, 0), engine.IdlePitch, engine.IdlePitch + 0.01f);
        Assert.Equal(engine.TopPitch, engine.TargetPitch(1, 0), 3);
        float previous = engine.TargetPitch(0, 0);
        float steepest = 0;
        for (int i = 1; i <= 100; i++)
        {
            float p = engine.TargetPitch(i / 100f, 0);
            Assert.True(p > previous, $"the note falls at {i} %");
            // The difference covers 1 % of the speed range, so × 100 gives the slope per unit of
            // speed. An even rise has the slope TopPitch - IdlePitch.
            steepest = MathF.Max(steepest, (p - previous) * 100f);
            previous = p;
        }
        // No speed moves the note more than twice as fast as an even rise would.
        Assert.True(steepest <= 2.05f * (engine.TopPitch - engine.IdlePitch), $"steepest rise {steepest} per unit of speed");
    }

    [Fact]
    public void Engine_sound_pitch_and_volume_follow_speed()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car");
        var source = car.AddComponent<AudioSource>();
        // EngineSound takes charge of the AudioSource beside it: after one step the source plays
        // and loops, though the test asked for neither.
        var engine = car.AddComponent<EngineSound>();
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal(engine.IdlePitch, source.Pitch, 2);

        engine.Speed01 = 1;
        engine.Throttle = 1;
        // A second of frames leaves pitch and volume time to reach their targets before they are
        // compared.
        host.StepSeconds(1);
        Assert.Equal(engine.TargetPitch(1, 1), source.Pitch, 2);
        Assert.Equal(engine.TopVolume, source.Volume, 2);
        Assert.True(engine.TargetPitch(0.5f, 0) > engine.TargetPitch(0.2f, 0));
        host.StepSeconds(2);
        Assert.True(source.IsPlaying);
    }
}
