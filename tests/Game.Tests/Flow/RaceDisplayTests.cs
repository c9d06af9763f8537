/*
 * Runs small races through FlowFixture and checks what the display, the result screens and the
 * manager's buttons do. Where a test needs parts the fixture's car or display lacks, such as a
 * nitro tank, sounds, cameras or an animator, it builds and links them inside one engine batch
 * before the race starts. Results are read from event counters, recorded screen transitions and
 * the components themselves. Display listeners are added before the countdown, so that no early
 * event is missed.
 */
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
        // The drive crosses the line at N and again at 2N. One full lap lies between the
        // crossings, which with laps: 1 ends the race in a single win.
        f.Race.Drive(f.Player, RaceFixture.N - 0.5f, 2 * RaceFixture.N + 0.5f);
        Assert.Equal(1, wins);
        Assert.True(Globals.playerFinished);
        Assert.True(f.Hud.IsActive, "the display stays while the cover comes in");

        // The clock running out (or the car dropping out) after the finish line does not turn the win into a loss.
        f.Player.IsDead = true;
        f.Host.StepFrames(5, 0.02f);
        Assert.Equal(0, losses);
        // Waits until the cover has gone and its fade is over, so the checks below see the whole
        // change of screens and not a moment within it.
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
        // Shown directly, without a race being run, so the log holds only what Show itself causes.
        f.Won.Show();
        Assert.False(f.Won.IsActive);
        Assert.Equal(new[] { "finish in" }, log);
        // No lap was driven, so the best lap reads as the placeholder.
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Won.BestLapTimeText));

        // In a race it is an ordinary screen.
        using var race = new FlowFixture(cars: 1);
        // The list is shared with the time trial above, so it is emptied before the second screen
        // records into it.
        log.Clear();
        ScreenFixture.Record(race.Won, log);
        race.Won.Show();
        Assert.True(race.Won.IsActive);
        Assert.Equal(new[] { "begin in", "finish in" }, log);
    }

    /// <summary>
    /// The expected fill is the level divided by 100: a level of 40 gives 0.4, and the first and
    /// last rows cover the empty and the full tank.
    /// </summary>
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
            // A start value that none of the cases expects, so a display that never writes the
            // gauge fails even for the empty tank.
            gauge.FillAmount = 0.77f;
            f.Hud.NitroImage = gauge;
        });
        f.Host.Step(0.02f);
        f.StartAndCountDown();
        // The level is set once the race is on, and the single frame after it is the display's
        // chance to copy it to the gauge.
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
        // Nothing may have sounded 0.8 s after the start request, and the cue must follow within
        // the next 0.5 s, so it is expected between about 0.8 and 1.3 s.
        f.Host.StepSeconds(0.8f, 0.05f);
        Assert.Equal(0, source.ActiveOneShots);
        Assert.True(f.Host.StepUntil(() => source.ActiveOneShots == 1, 0.5f, 0.05f), "the countdown cue plays");
        // Read in the frame where the cue was found playing; a cue that came only with the start
        // itself would fail here.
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
            // Gravity and forces do not move a kinematic body, so the car stays where the test or
            // the respawn puts it.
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
        // Passes waypoints 0, 1 and 2, which leaves 2 as the last one reached.
        f.Race.Drive(f.Player, -0.5f, 2.5f);
        f.StartAndCountDown();
        // At 2.9 the car stands close to waypoint 3 and 3 units off the track line. The expected
        // return to waypoint 2 thus tells the last waypoint passed from the nearest one.
        f.Player.Transform.Position = RaceFixture.At(2.9f) + new System.Numerics.Vector3(3f, 0f, 0f);

        f.Manager.Respawn();
        // Compared without a frame in between: the respawn moves the car within the call, to 2
        // units above the waypoint.
        Assert.Equal(f.Race.Circuit.Waypoints[2].Position + new System.Numerics.Vector3(0, 2, 0), f.Player.Transform.Position);

        Assert.Equal(0, cameras.CurrentIndex);
        f.Manager.SwitchCamera();
        // One switch moves the index from 0 to 1 and hands priority 1 to the chosen camera, while
        // the one left drops to 0.
        Assert.Equal(1, cameras.CurrentIndex);
        Assert.Equal(1, virtuals[1].Priority);
        Assert.Equal(0, virtuals[0].Priority);
    }

    [Fact]
    public void The_display_comes_in_showing_the_music_switch_as_it_is()
    {
        using var f = new FlowFixture(cars: 1);
        SceneObject on = null!, off = null!;
        f.Host.Engine.Batch(() =>
        {
            on = new SceneObject("Music On", new RectTransform());
            off = new SceneObject("Music Off", new RectTransform());
            on.Transform.SetParent(f.Hud.Transform, false);
            off.Transform.SetParent(f.Hud.Transform, false);
            f.Hud.MusicOnObject = on;
            f.Hud.MusicOffObject = off;
        });
        // Changed before the display comes in, and no frame is stepped afterwards, so the icons
        // must be set from this flag during StartRace itself.
        Globals.musicEnabled = false;
        f.Manager.StartRace();
        Assert.True(f.Hud.IsActive);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }

    [Fact]
    public void The_countdown_switches_its_animator_on_and_plays_the_start_state()
    {
        using var f = new FlowFixture(cars: 1);
        Platform.Animation.Animator animator = null!;
        f.Host.Engine.Batch(() =>
        {
            var o = new SceneObject("Countdown", new RectTransform());
            o.Transform.SetParent(f.Hud.Transform, false);
            var controller = new Platform.Animation.AnimatorController();
            controller.AddState("Idle");
            // The clip lasts 3 s, so the state is still playing when it is checked one 0.05 s
            // frame after the animator comes on.
            controller.AddState("Start", new Platform.Animation.AnimationClip("Start") { Length = 3f });
            animator = o.AddComponent<Platform.Animation.Animator>();
            animator.Controller = controller;
            // Starts switched off, so that finding it enabled later can only be the display's
            // doing.
            animator.Enabled = false;
            f.Hud.CountdownAnimator = animator;
        });
        f.Host.Step(0.02f);
        f.Manager.StartRace();
        Assert.True(f.Host.StepUntil(() => animator.Enabled, 1.5f, 0.05f), "the countdown animator is switched on");
        f.Host.Step(0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Start"));
    }

    [Theory]
    [InlineData(RaceData.RaceType.Race)]
    [InlineData(RaceData.RaceType.TimeTrial)]
    public void The_display_follows_the_car_marked_as_the_player_wherever_it_is_listed(RaceData.RaceType type)
    {
        using var f = new FlowFixture(cars: 3, type: type, allowance: 600f);
        // The mark moves from the first car to the last before the race starts; a display that
        // simply took the first car would show the wrong data.
        f.Race.Cars[0].isPlayer = false;
        f.Race.Cars[2].isPlayer = true;
        int losses = 0;
        f.Hud.RaceLost.AddListener(() => losses++);
        f.StartAndCountDown();
        Assert.Same(f.Race.Cars[2], f.Hud.PlayerData);
        f.Race.Drive(f.Race.Cars[2], -0.5f, 1.5f);
        // The text is compared with the marked car's own lap time after only that car was driven.
        Assert.Equal(MathExt.formatTime(f.Race.Cars[2].lapTime), FlowFixture.TextOf(f.Hud.LapTimeText));
        Assert.Equal(0, losses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_time_trial_without_a_player_car_is_lost_and_the_display_does_not_fail(bool cover)
    {
        using var f = new FlowFixture(cars: 2, type: RaceData.RaceType.TimeTrial, cover: cover);
        // Takes away the mark the fixture gave the first car, so no car is the player's.
        f.Race.Cars[0].isPlayer = false;
        int losses = 0;
        f.Hud.RaceLost.AddListener(() => losses++);
        f.StartAndCountDown();
        Assert.Null(f.Hud.PlayerData);
        f.Host.StepFrames(3, 0.02f);
        // Only the fact of a loss is required; the event may come more than once.
        Assert.True(losses > 0);
    }

    [Fact]
    public void Both_result_screens_show_the_banner()
    {
        using var f = new FlowFixture(cars: 1);
        var ads = Tarvello.Ads.Admob.Runtime.AdmobAdsManager.Instance;
        _ = Tarvello.Common.Utils.Runtime.MainThreadHelper.Instance;
        Platform.AdsSdk.MobileAdsSimulation.Reset();
        Platform.AdsSdk.MobileAdsSimulation.AssumeNetwork = true;
        // Equal lower and upper limits fix the simulated load time at 5 ms, far below the 5 s wait
        // further down.
        Platform.AdsSdk.MobileAdsSimulation.LoadLatencyMinSeconds = Platform.AdsSdk.MobileAdsSimulation.LoadLatencyMaxSeconds = 0.005;
        var showing = new List<Platform.AdsSdk.BannerView>();
        // Empties and refills the shared list on each call, so a count never includes banners from
        // an earlier one.
        int Showing()
        {
            showing.Clear();
            Platform.AdsSdk.AdsOverlay.GetShowingBanners(showing);
            return showing.Count;
        }
        try
        {
            // The simulation's reset destroyed the banner the game made at start; make a fresh one.
            ads.LoadBanner(Platform.AdsSdk.AdSize.MediumRectangle, Platform.AdsSdk.AdPosition.Bottom);
            ads.LoadBanner();
            // Waits for the SDK's own thread to go idle before the host is stepped, as frames
            // alone would not make it finish loading.
            Assert.True(Platform.AdsSdk.AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));
            f.Host.StepFrames(2, 0.02f);
            ads.ShowBanner();
            Assert.True(Showing() == 1, "the game's banner did not load");

            // The banner is hidden before each result screen is shown, so a count of 1 afterwards
            // must come from that screen.
            ads.HideBanner();
            Assert.Equal(0, Showing());
            f.Won.Show();
            Assert.True(Showing() == 1, "the win screen shows the banner");
            ads.HideBanner();
            f.Lost.Show();
            Assert.True(Showing() == 1, "the lose screen shows the banner");
        }
        finally
        {
            // The simulation's state is static and would otherwise reach later tests.
            ads.HideBanner();
            Platform.AdsSdk.MobileAdsSimulation.Reset();
        }
    }
}
