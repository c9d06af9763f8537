using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Window.Tests;

/// <summary>
/// The game played into a sound server's null sink and recorded: the menu tune, a race start (countdown
/// beeps, the go beep, the engine rising from idle as the car pulls away, the race tune), the options'
/// volumes and the music button, judged from the recording itself.
/// </summary>
public class SoundWindowTests
{
    private const double CountdownBeepHz = 523.25, GoBeepHz = 1046.5;

    /// <summary>The engine loop's fundamental at pitch 1 and the pitch of a car standing still.</summary>
    private const double EngineHz = 54, IdlePitch = 0.75;

    // Nothing of the engine reaches above 5 kHz; the tunes' hats and snares do.
    private const double MusicBandHz = 5000;


    [Fact]
    public void The_front_end_plays_the_menu_tune_without_clipping()
    {
        using var server = SoundServer.Start();
        var dir = GameProcess.NewConfigDir();
        WavAnalysis wav;
        using (var rec = server.Record(Path.Combine(dir, "menu.wav")))
        using (var game = GameProcess.Start(dir, server.ClientEnvironment))
        {
            Assert.True(game.WaitForLog("Scene loaded: FrontEnd (#0", 30), game.Output);
            Assert.DoesNotContain("No audio device", game.ReadLog());
            Thread.Sleep(6000);
            wav = rec.Stop();
        }
        double end = wav.Seconds - 0.2, start = end - 4;
        Assert.True(start > 0, $"the recording is only {wav.Seconds:F1} s long");
        Assert.True(wav.Rms(start, end) > 0.02, $"the menu tune is not heard: level {wav.Rms(start, end):F4}");
        Assert.True(wav.HighBandRms(start, end, MusicBandHz) > 0.0003, "the menu tune has no drums");
        Assert.Equal(0, wav.LongestFullScaleRun());
    }

    [Fact]
    public void A_race_start_sounds_the_countdown_then_the_engine_rises_as_the_car_pulls_away_without_clicks_or_clipping()
    {
        using var server = SoundServer.Start();
        var run = RecordRace(server, music: 0, effects: 100);
        var wav = run.Wav;

        var beeps = wav.ToneBursts(CountdownBeepHz, 0.05);
        var go = wav.ToneBursts(GoBeepHz, 0.05);
        Assert.True(beeps.Count == 3, "countdown beeps at " + Describe(beeps));
        Assert.True(go.Count == 1, "go beeps at " + Describe(go));
        for (int k = 0; k < 3; k++)
        {
            Assert.InRange(beeps[k].Length, 0.1, 0.4); // short bursts
            double next = k < 2 ? beeps[k + 1].Start : go[0].Start;
            Assert.InRange(next - beeps[k].Start, 0.9, 1.1); // a second apart, the go beep a second after the last
        }
        Assert.InRange(go[0].Length, 0.4, 1.0);
        double goAt = go[0].Start;

        // Standing on the grid the engine idles; through the first seconds of the race it climbs with the speed.
        // The idle note is steady: a car settling on its springs does not make it waver.
        double idle = EngineHz * IdlePitch;
        for (int k = 0; k < 3; k++)
        {
            for (double t = beeps[k].Start + 0.35; t < beeps[k].Start + 0.7; t += 0.25) // between the beeps
                Assert.InRange(wav.Fundamental(t, t + 0.25, 30, 400), idle * 0.994, idle * 1.006);
        }
        var climb = new List<double>();
        for (double t = goAt + 1.0; t < goAt + 4.0; t += 0.5) climb.Add(wav.Fundamental(t, t + 0.15, 30, 400));
        for (int i = 1; i < climb.Count; i++) Assert.True(climb[i] >= climb[i - 1] - 2, "the note does not climb: " + string.Join(", ", climb.Select(f => f.ToString("F0", CultureInfo.InvariantCulture))));
        Assert.True(climb[^1] > 2 * idle, $"the note climbed only from {idle:F0} to {climb[^1]:F0} Hz");

        // No music at volume 0, no clipping, and no clicks from the sound's own joins (loops, starts, stops).
        for (int k = 0; k < 3; k++)
        {
            double gap = wav.HighBandRms(beeps[k].Start + 0.4, beeps[k].Start + 0.95, MusicBandHz);
            Assert.True(gap < 0.0001, $"music at volume 0 is heard: {gap:F5}");
        }
        Assert.Equal(0, wav.LongestFullScaleRun());
        int first = Array.FindIndex(wav.Samples, x => MathF.Abs(x) > 0.002f);
        // The recorder stops while the game still plays: the whole recording is the game sounding.
        var clicks = wav.Clicks(Math.Max(0, (double)first / wav.Rate - 0.05), wav.Seconds - 0.05, factor: 4);
        Assert.True(clicks.Count == 0, "clicks at " + string.Join(", ", clicks.Select(c => c.ToString("F3", CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void The_volume_options_scale_music_and_effects_and_the_music_button_silences_only_the_music()
    {
        using var server = SoundServer.Start();
        var effectsOnly = RecordRace(server, music: 0, effects: 100);
        var musicOnly = RecordRace(server, music: 100, effects: 0);
        var half = RecordRace(server, music: 50, effects: 50, musicButtonAfterGo: 3.5);

        // The engine idling through the countdown, measured at its own note: the strongest level within a
        // hertz of the idle pitch, found to a twentieth of a hertz (over three seconds a note a few tenths
        // off reads much weaker).
        static double Engine(Race r)
        {
            double best = 0;
            for (double f = EngineHz * IdlePitch - 1; f <= EngineHz * IdlePitch + 1; f += 0.05) best = Math.Max(best, r.Wav.ToneLevel(r.Go - 3, r.Go - 0.1, f));
            return best;
        }
        double idleHz = effectsOnly.Wav.Fundamental(effectsOnly.Go - 0.6, effectsOnly.Go - 0.1, 30, 400);
        double Music(Race r) => r.Wav.HighBandRms(r.Go + 1, r.Go + 3, MusicBandHz);

        Assert.True(Engine(musicOnly) < 0.15 * Engine(effectsOnly), $"effects at 0 %: engine {Engine(musicOnly):F4} against {Engine(effectsOnly):F4}");
        Assert.True(Music(musicOnly) > 0.0005, $"the race tune is not heard: {Music(musicOnly):F5}");
        Assert.InRange(Engine(half) / Engine(effectsOnly), 0.4, 0.6);
        Assert.InRange(Music(half) / Music(musicOnly), 0.3, 0.75);

        // After the music button: the tune is gone, the engine goes on.
        double after = half.Wav.HighBandRms(half.Go + 5, half.Go + 6, MusicBandHz);
        Assert.True(after < 0.15 * Music(half), $"the music button left the tune at {after:F5} against {Music(half):F5}");
        Assert.True(half.Wav.Rms(half.Go + 5, half.Go + 6) > 0.02, "the music button silenced the engine");
        Assert.True(half.Wav.Fundamental(half.Go + 5, half.Go + 5.15, 30, 400) > 1.5 * idleHz, "no engine note at speed after the music button");
    }

    private sealed record Race(WavAnalysis Wav, double Go);

    /// <summary>
    /// Records a race of the first track on autopilot from the start to a few seconds after the green light,
    /// with the volumes stored as the options screen stores them. <see cref="Race.Go"/> is the go beep's time
    /// in the recording, estimated from the log when the effects are silent.
    /// </summary>
    private static Race RecordRace(SoundServer server, int music, int effects, double musicButtonAfterGo = -1)
    {
        var dir = GameProcess.NewConfigDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            $$"""{ "version": 1, "ints": { "music-volume": {{music}}, "effects-volume": {{effects}} }, "floats": {}, "strings": {} }""");
        var clock = Stopwatch.StartNew();
        using var rec = server.Record(Path.Combine(dir, "race.wav"));
        double recordingStarted = clock.Elapsed.TotalSeconds;
        using var game = GameProcess.Start(dir, server.ClientEnvironment, "--scene", "1", "--autopilot");
        Assert.True(game.WaitForLog("The autopilot started the race", 30), game.Output);
        Assert.DoesNotContain("No audio device", game.ReadLog());
        // Timed from the race itself, not from the log's clock: the game's start-up (longer on a busy
        // machine) lies between the recorder's clock and the log's.
        game.WaitForProbe(s => s.Race.On && !s.Race.Countdown, "the race under way after GO", 30);
        var underWay = clock.Elapsed.TotalSeconds;
        if (musicButtonAfterGo > 0)
        {
            SleepUntil(clock, underWay + musicButtonAfterGo);
            game.Press("m", 150);
        }
        SleepUntil(clock, underWay + 6.5);
        double goEstimate = underWay - recordingStarted;
        var wav = rec.Stop();
        game.Quit();
        var go = wav.ToneBursts(GoBeepHz, 0.05);
        double goAt = effects > 0 && go.Count > 0 ? go[^1].Start : goEstimate;
        return new Race(wav, goAt);
    }

    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        double wait = seconds - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static string Describe(List<(double Start, double Length)> bursts)
        => bursts.Count == 0 ? "(none)" : string.Join(", ", bursts.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Start:F2} s ({b.Length:F2} s)")));
}
