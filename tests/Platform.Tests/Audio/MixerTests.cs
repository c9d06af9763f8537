/*
 * Drives the mixer buffer by buffer and inspects the interleaved stereo samples it writes. Sine
 * and Source supply known material, and LargestStep measures the jump between neighbouring frames,
 * which is how clicks are detected. Other tests bound the peak under overload, mix on a second
 * thread while sources change, and check that a source's reported state does not wait for its
 * fade. The listener's levels are static, so they are reset before each test.
 */
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Scene;

namespace Platform.Tests.Audio;

/// <summary>What the mixer sends to the device: never clipped, and free of the steps a listener hears as clicks.</summary>
public sealed class MixerTests : IDisposable
{
    private const int Rate = 44100;
    private readonly HeadlessHost _host = new();

    public MixerTests()
    {
        AudioListener.Pause = false;
        AudioListener.Volume = 1;
        AudioListener.MusicVolume = 1;
        AudioListener.EffectsVolume = 1;
    }

    public void Dispose()
    {
        // The "listener pause" case leaves this static flag set, so it is cleared before other
        // test classes run.
        AudioListener.Pause = false;
        _host.Dispose();
    }

    private AudioMixer Mixer => AudioSystem.Of(_host.Engine).Mixer;

    /// <summary>A loud 220 Hz sine that loops seamlessly (a whole number of cycles).</summary>
    private static AudioClip Sine(float level = 0.8f, float seconds = 1f)
    {
        var d = new float[(int)(seconds * Rate)];
        // 220 Hz gives 220 cycles in 1 s and 11 in 0.05 s, the two lengths used here, so the last
        // sample leads into the first.
        for (int i = 0; i < d.Length; i++) d[i] = level * MathF.Sin(MathF.Tau * 220f * i / Rate);
        return AudioClip.Create("Sine", d, 1, Rate);
    }

    private static AudioSource Source(AudioClip clip, bool loop = true)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>The largest step between neighbouring frames of one channel, the joins between buffers included.</summary>
    private static float LargestStep(float[] stereo, ref float previous)
    {
        float largest = 0;
        // Steps by two to follow the left channel. The caller keeps previous between calls, so the
        // first frame of a buffer is compared with the last frame of the one before.
        for (int i = 0; i < stereo.Length; i += 2)
        {
            largest = MathF.Max(largest, MathF.Abs(stereo[i] - previous));
            previous = stereo[i];
        }
        return largest;
    }

    [Fact]
    public void Many_loud_sounds_at_once_stay_below_full_scale()
    {
        var loud = Sine(0.9f);
        var shots = Source(loud, loop: false);
        var music = Source(loud);
        music.Play();
        // Twelve shots plus the music, in phase at 0.9, would add up to 11.7 without limiting.
        for (int i = 0; i < 12; i++) shots.PlayOneShot(loud);
        var buffer = new float[2048 * 2];
        float peak = 0;
        int run = 0, longest = 0;
        for (int b = 0; b < 10; b++)
        {
            Mixer.Mix(buffer, 2048);
            foreach (var x in buffer)
            {
                peak = MathF.Max(peak, MathF.Abs(x));
                run = MathF.Abs(x) >= 0.99f ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        Assert.True(peak < 0.95f, $"peak {peak}");
        Assert.Equal(0, longest);

        // A quiet sound alone passes untouched once the overload has gone.
        shots.Stop();
        music.Volume = 0.5f;
        // Forty buffers, about 1.9 s, give the level time to recover; then 0.9 × 0.5 = 0.45 must
        // come through.
        for (int b = 0; b < 40; b++) Mixer.Mix(buffer, 2048);
        float quietPeak = 0;
        foreach (var x in buffer) quietPeak = MathF.Max(quietPeak, MathF.Abs(x));
        Assert.Equal(0.45f, quietPeak, 2);
    }

    public static TheoryData<string> Changes => new() { "volume", "mute", "stop", "pause", "listener pause", "replay" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changing_what_plays_mid_note_glides_instead_of_jumping(string change)
    {
        var s = Source(Sine());
        s.Play();
        var buffer = new float[1024 * 2];
        float previous = 0;
        Mixer.Mix(buffer, 1024);
        // The undisturbed note is the yardstick: 0.8 × 2π × 220 / 44100 is about 0.025 per frame,
        // so the limit below is near 0.053.
        float normal = LargestStep(buffer, ref previous);
        switch (change)
        {
            case "volume": s.Volume = 0; break;
            case "mute": s.Mute = true; break;
            case "stop": s.Stop(); break;
            case "pause": s.Pause(); break;
            case "listener pause": AudioListener.Pause = true; break;
            // Play on a source that is already playing restarts it, so the note goes on and this
            // case alone does not end in silence.
            case "replay": s.Play(); break;
        }
        float worst = 0;
        for (int b = 0; b < 4; b++)
        {
            Mixer.Mix(buffer, 1024);
            worst = MathF.Max(worst, LargestStep(buffer, ref previous));
        }
        // The sine's own steepest step is about 0.025 (twice that while a replayed note overlaps its fading
        // self); a cut from the waveform to silence is up to 0.8.
        Assert.True(worst <= normal * 2.1f, $"{change}: step {worst} against the note's own {normal}");
        if (change != "replay") Assert.Equal(0f, buffer[^2]);
    }

    [Fact]
    public void A_clip_that_starts_away_from_zero_fades_in_and_one_that_starts_at_zero_keeps_its_attack()
    {
        var offset = new float[Rate];
        Array.Fill(offset, 0.6f); // the worst case of a loop cut anywhere but a zero crossing
        var hum = Source(AudioClip.Create("Hum", offset, 1, Rate));
        hum.Play();
        var buffer = new float[1024 * 2];
        Mixer.Mix(buffer, 1024);
        Assert.True(buffer[0] < 0.01f, $"the first frame jumps to {buffer[0]}");
        Assert.Equal(0.6f, buffer[^2], 3);

        hum.Stop();
        // One buffer lets the stopped hum fade out, or it would add to the sine. Frame 10 of the
        // sine, at index 20, is then expected at its full value of about 0.247.
        Mixer.Mix(buffer, 1024);
        var sine = Source(Sine());
        sine.Play();
        Mixer.Mix(buffer, 64);
        Assert.Equal(0.8f * MathF.Sin(MathF.Tau * 220f * 10 / Rate), buffer[20], 3);
    }

    [Fact]
    public void The_device_thread_can_mix_while_the_game_starts_and_stops_sounds()
    {
        // At 0.05 s the clip is 2205 frames, five device buffers of 441, so voices end or wrap
        // often during the run.
        var clip = Sine(0.3f, 0.05f);
        var sources = new AudioSource[8];
        for (int i = 0; i < sources.Length; i++) sources[i] = Source(clip, loop: i % 2 == 0);
        var mixer = Mixer;
        Exception? failure = null;
        using var stop = new CancellationTokenSource();
        var device = new Thread(() =>
        {
            var buffer = new float[441 * 2];
            try
            {
                while (!stop.IsCancellationRequested) mixer.Mix(buffer, 441);
            }
            catch (Exception e)
            {
                // An exception that escaped the thread would end the test process, so it is kept
                // for the assert after Join. It also ends the loop below early.
                failure = e;
            }
        });
        device.Start();
        var deadline = DateTime.UtcNow.AddSeconds(1);
        for (int n = 0; DateTime.UtcNow < deadline && failure is null; n++)
        {
            var s = sources[n % sources.Length];
            switch (n % 4)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(clip, 0.5f); break;
                case 2: s.Stop(); break;
                default: _ = s.IsPlaying; _ = s.Time; break;
            }
        }
        stop.Cancel();
        device.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void A_stopped_source_reports_stopped_at_once_while_its_sound_fades()
    {
        var s = Source(Sine());
        s.Play();
        var buffer = new float[256 * 2];
        Mixer.Mix(buffer, 256);
        s.Stop();
        Assert.False(s.IsPlaying);
        // A fading voice is not counted as active, so the count is 0 with no mix in between, and
        // the replay gives 1, not 2.
        Assert.Equal(0, AudioSystem.Of(_host.Engine).ActiveVoiceCount);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(1, AudioSystem.Of(_host.Engine).ActiveVoiceCount);
    }
}
