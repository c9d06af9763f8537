/*
 * Checks playback on audio sources, their one-shots and the mixed output without an audio device.
 * Source puts a component on a new scene object and Tone gives it a flat 0.5 signal, so expected
 * times and levels can be worked out by hand. Playback time moves with the host's frame steps,
 * while the mixer test pulls buffers directly. Listener settings and the log are static, so the
 * constructor sets them up again for each test.
 */
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Scene;

namespace Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingSink _log = new();

    public AudioSourceTests()
    {
        Log.Log.AddSink(_log);
        AudioListener.Pause = false;
        AudioListener.Volume = 1;
    }

    public void Dispose()
    {
        Log.Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>A clip of <paramref name="seconds"/> of a steady tone at 1 kHz sample rate.</summary>
    private static AudioClip Tone(float seconds, int rate = 1000)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f;
        return AudioClip.Create("Tone", data, 1, rate);
    }

    private static AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new SceneObject("Speaker");
        // PlayOnAwake has to be set before AddComponent, because adding the component enables it
        // and can start the clip at once, with no frame stepped.
        var s = new AudioSource { Clip = clip, PlayOnAwake = playOnAwake };
        go.AddComponent(s);
        return s;
    }

    [Fact]
    public void Play_runs_for_the_clip_length_and_stop_pause_and_seek_behave()
    {
        var s = Source(Tone(0.5f));
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        _host.StepFrames(15, 0.02f);
        Assert.Equal(0.3f, s.Time, 2);

        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // Ten paused frames must add nothing to 0.3 s. After UnPause nine frames reach 0.48 s,
        // still inside the clip, and two more pass its end.
        _host.StepFrames(10, 0.02f);
        Assert.Equal(0.3f, s.Time, 2);
        s.UnPause();
        _host.StepFrames(9, 0.02f);
        Assert.True(s.IsPlaying);
        _host.StepFrames(2, 0.02f);
        Assert.False(s.IsPlaying);

        // A seek on a stopped source is kept as the start of the next Play, while Stop rewinds to
        // zero.
        s.Time = 0.25f;
        s.Play();
        Assert.Equal(0.25f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Looping_keeps_playing_and_wraps_and_pitch_changes_speed()
    {
        var s = Source(Tone(0.5f));
        s.Loop = true;
        s.Play();
        // 35 × 0.02 s is 0.7 s, which wraps once round the 0.5 s clip and leaves 0.2 s.
        _host.StepFrames(35, 0.02f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 2);

        var fast = Source(Tone(0.5f));
        fast.Pitch = 2f;
        fast.Play();
        // At double pitch a frame uses 0.04 s of clip: 12 frames reach 0.48 s, and 14 would reach
        // 0.56 s.
        _host.StepFrames(12, 0.02f);
        Assert.True(fast.IsPlaying);
        _host.StepFrames(2, 0.02f);
        Assert.False(fast.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var s = Source(Tone(1f));
        s.Play();
        var cue = Tone(0.2f);
        s.PlayOneShot(cue, 0.7f);
        // The first cue is at 0.1 s when the second starts. Six frames later they stand at 0.22 s
        // and 0.12 s, so one 0.2 s cue is over; five more frames end the other.
        _host.StepFrames(5, 0.02f);
        s.PlayOneShot(cue, 0.5f);
        Assert.Equal(2, s.ActiveOneShots);
        Assert.True(s.IsPlaying);
        _host.StepFrames(6, 0.02f);
        Assert.Equal(1, s.ActiveOneShots);
        _host.StepFrames(5, 0.02f);
        Assert.Equal(0, s.ActiveOneShots);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(cue);
        s.Stop();
        Assert.Equal(0, s.ActiveOneShots);
    }

    [Fact]
    public void Disabled_sources_do_not_play_and_play_on_awake_starts_on_enable()
    {
        var s = Source(Tone(1f));
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(Tone(0.1f));
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.ActiveOneShots);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("disabled audio source"));

        s.PlayOnAwake = true;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);

        var auto = Source(Tone(1f), playOnAwake: true);
        Assert.True(auto.IsPlaying);
        // Active again, so that the missing clip is what stops the next call and not the inactive
        // state.
        s.SceneObject.SetActive(true);
        s.PlayOneShot(null);
        Assert.Contains(_log.Entries, e => e.Message.Contains("without a clip"));
    }

    [Fact]
    public void Mixer_output_follows_volume_mute_listener_and_loops_without_a_gap()
    {
        var s = Source(Tone(0.01f, 44100));
        s.Loop = true;
        s.Volume = 0.5f;
        s.Play();
        var mixer = AudioSystem.Of(_host.Engine).Mixer;
        var buffer = new float[4096 * 2];
        mixer.Mix(buffer, 4096); // a clip that starts away from zero fades in over the first buffer
        mixer.Mix(buffer, 4096);
        // 0.5 × 0.5 on both channels for every frame, across several loops of the 441-frame clip.
        Assert.All(buffer, v => Assert.Equal(0.25f, v, 4));

        // Each change glides over one buffer (a cut would click); the next buffer holds the new level.
        s.Mute = true;
        mixer.Mix(buffer, 256);
        // Index 510 is the left sample of frame 255, the last of the 256 mixed, where the glide to
        // silence must have ended.
        Assert.Equal(0f, buffer[510], 4);
        mixer.Mix(buffer, 256);
        Assert.All(buffer.AsSpan(0, 512).ToArray(), v => Assert.Equal(0f, v));
        s.Mute = false;
        AudioListener.Volume = 0.5f;
        mixer.Mix(buffer, 256);
        mixer.Mix(buffer, 256);
        Assert.Equal(0.125f, buffer[0], 4);
        AudioListener.Pause = true;
        mixer.Mix(buffer, 256);
        mixer.Mix(buffer, 256);
        Assert.Equal(0f, buffer[0]);
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_one_shot_gives_way_not_the_music()
    {
        var music = Source(Tone(5f));
        music.Loop = true;
        music.Play();
        var sfx = Source();
        var cue = Tone(1f);
        // The music holds one voice and 63 one-shots the rest, 64 in all, so 17 of the 80 cues
        // give way. The music is the oldest voice, so age alone must not decide.
        for (int i = 0; i < 80; i++) sfx.PlayOneShot(cue);
        Assert.True(music.IsPlaying);
        Assert.Equal(63, sfx.ActiveOneShots);
    }

    [Fact]
    public void Clips_reject_bad_formats()
    {
        // Three channels and a 10 Hz rate are out of range, while 11 samples cannot be split into
        // stereo pairs. Samples counts per channel: 88200 values in stereo are 44100, or 1 s.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[10], 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[10], 1, 10));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[11], 2, 44100));
        var stereo = AudioClip.Create("x", new float[88200], 2, 44100);
        Assert.Equal(44100, stereo.Samples);
        Assert.Equal(1f, stereo.Length);
    }
}
