using Platform.Audio;
using Platform.Physics;
using Platform.Rendering.Cameras;
using Platform.Scene;
using Platform.UI;

/// <summary>What the race display and the race's buttons do for the player's car and the end of a race.</summary>
public sealed class RaceDisplayTests
{
    [Fact]
    public void A_time_trial_won_is_not_reported_lost_while_the_cover_comes_in_even_if_the_car_is_then_out()
    {
        using var f = new FlowFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 1, cover: true);
        int losses = 0, wins = 0;
        f.Hud.RaceLost.AddListener(() => losses++);
        f.Hud.RaceWon.AddListener(() => wins++);
        var won = new List<string>();
        var lost = new List<string>();
        ScreenFixture.Record(f.Won, won);
        ScreenFixture.Record(f.Lost, lost);
        f.StartAndCountDown();
        f.Race.Drive(f.Player, RaceFixture.N - 0.5f, 2 * RaceFixture.N + 0.5f);
        Assert.Equal(1, wins);
        Assert.True(Globals.playerFinished);
        Assert.True(f.Hud.IsActive, "the display stays while the cover comes in");

        // The clock running out (or the car dropping out) after the finish line does not turn the win into a loss.
        f.Player.IsDead = true;
        f.Host.StepFrames(5, 0.02f);
        Assert.Equal(0, losses);
        Assert.True(f.Host.StepUntil(() => f.Cover!.IsActive == false && !f.Cover.IsTransitioning, 3f, 0.05f));
        Assert.Equal(0, losses);
        Assert.Contains("finish in", won);
        Assert.Empty(lost);
    }

    [Fact]
    public void In_a_time_trial_the_win_screen_comes_in_without_counting_as_active()
    {
        using var f = new FlowFixture(cars: 1, type: RaceData.RaceType.TimeTrial);
        var log = new List<string>();
        ScreenFixture.Record(f.Won, log);
        f.Won.Show();
        Assert.False(f.Won.IsActive);
        Assert.Equal(new[] { "finish in" }, log);
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Won.BestLapTimeText));

        // In a race it is an ordinary screen.
        using var race = new FlowFixture(cars: 1);
        log.Clear();
        ScreenFixture.Record(race.Won, log);
        race.Won.Show();
        Assert.True(race.Won.IsActive);
        Assert.Equal(new[] { "begin in", "finish in" }, log);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0.05f)]
    [InlineData(40f, 0.4f)]
    [InlineData(100f, 1f)]
    public void The_nitro_gauge_fills_by_the_share_of_the_tank(float level, float fill)
    {
        using var f = new FlowFixture(cars: 1);
        PlayerNitro nitro = null!;
        Image gauge = null!;
        f.Host.Engine.Batch(() =>
        {
            nitro = f.Player.SceneObject.AddComponent<PlayerNitro>();
            var o = new SceneObject("Nitro Gauge", new RectTransform());
            o.Transform.SetParent(f.Hud.Transform, false);
            gauge = o.AddComponent<Image>();
            gauge.FillAmount = 0.77f;
            f.Hud.NitroImage = gauge;
        });
        f.Host.Step(0.02f);
        f.StartAndCountDown();
        nitro.SetLevel(level);
        f.Host.Step(0.02f);
        Assert.Equal(fill, gauge.FillAmount, 4);
    }

    [Fact]
    public void The_countdown_plays_its_cue_once_a_second_after_the_display_came_in()
    {
        using var f = new FlowFixture(cars: 1);
        AudioSystem.Of(f.Host.Engine);
        AudioSource source = null!;
        f.Host.Engine.Batch(() =>
        {
            var o = new SceneObject("Sounds");
            source = o.AddComponent<AudioSource>();
            var sounds = o.AddComponent<SoundEffectManager>();
            sounds._audioSource = source;
            sounds._countDown = SoundSynth.StartCountdown();
            f.Hud.SoundEffectManager = sounds;
        });
        f.Host.Step(0.02f);
        f.Manager.StartRace();
        f.Host.StepSeconds(0.8f, 0.05f);
        Assert.Equal(0, source.ActiveOneShots);
        Assert.True(f.Host.StepUntil(() => source.ActiveOneShots == 1, 0.5f, 0.05f), "the countdown cue plays");
        Assert.False(Globals.raceIsOn, "the cue leads the start");
    }

    [Fact]
    public void The_respawn_and_camera_buttons_reach_the_players_car()
    {
        PlayerSwitchCamera cameras = null!;
        var virtuals = new VirtualCamera[2];
        using var f = new FlowFixture(cars: 1);
        f.Host.Engine.Batch(() =>
        {
            var car = f.Player.SceneObject;
            var body = car.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            car.AddComponent<PlayerRespawn>()._rigidBody = body;
            for (int i = 0; i < virtuals.Length; i++)
            {
                var cam = new SceneObject("Car Camera " + i);
                cam.Transform.SetParent(car.Transform, false);
                virtuals[i] = cam.AddComponent<VirtualCamera>();
            }
            cameras = car.AddComponent<PlayerSwitchCamera>();
            cameras._virtualCameras = virtuals;
        });
        f.Host.Step(0.02f);
        f.Race.Drive(f.Player, -0.5f, 2.5f);
        f.StartAndCountDown();
        f.Player.Transform.Position = RaceFixture.At(2.9f) + new System.Numerics.Vector3(3f, 0f, 0f);

        f.Manager.Respawn();
        Assert.Equal(f.Race.Circuit.Waypoints[2].Position + new System.Numerics.Vector3(0, 2, 0), f.Player.Transform.Position);

        Assert.Equal(0, cameras.CurrentIndex);
        f.Manager.SwitchCamera();
        Assert.Equal(1, cameras.CurrentIndex);
        Assert.Equal(1, virtuals[1].Priority);
        Assert.Equal(0, virtuals[0].Priority);
    }
}
