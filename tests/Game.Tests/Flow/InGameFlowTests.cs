using Platform.Input;
using Platform.Loop;
using Platform.Scene;

public class InGameFlowTests
{
    [Fact]
    public void Without_a_cover_start_race_swaps_the_ready_screen_for_the_display_in_the_same_call()
    {
        using var f = new FlowFixture();
        Assert.True(f.Ready.IsActive);
        Assert.True(Globals.introCameraView);
        f.Manager.StartRace();
        Assert.False(f.Ready.IsActive);
        Assert.True(f.Hud.IsActive);
        Assert.False(Globals.introCameraView);
        Assert.Equal("2", FlowFixture.TextOf(f.Hud.PlayerCount));
    }

    [Fact]
    public void The_countdown_starts_the_race_four_real_seconds_after_the_display_came_in_even_at_time_scale_0()
    {
        using var f = new FlowFixture();
        Time.TimeScale = 0f;
        f.Manager.StartRace();
        f.Host.StepFrames(39, 0.1f);
        Assert.False(Globals.raceIsOn);
        Assert.False(f.Touch.IsActive);
        Assert.False(f.Race.Race.CarsEnabled);
        f.Host.Step(0.1f);
        Assert.True(Globals.raceIsOn);
        Assert.True(f.Touch.IsActive);
        Assert.True(f.Race.Race.CarsEnabled);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("2", FlowFixture.TextOf(f.Hud.LapCountText));
    }

    [Fact]
    public void A_pause_request_pauses_the_race_and_resume_restores_the_time_scale_and_the_touch_controls()
    {
        using var f = new FlowFixture();
        f.StartAndCountDown();
        f.Manager.TogglePause();
        f.Host.Step(0.05f);
        Assert.True(Globals.paused());
        Assert.False(UniversalInput.PauseKey);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Pause.IsActive);
        Assert.False(f.Touch.IsActive);

        f.Host.Input.Keys[(int)Key.Escape] = true;
        f.Host.Step(0.05f);
        f.Host.Input.Keys[(int)Key.Escape] = false;
        Assert.False(Globals.paused());
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Pause.IsActive);
        Assert.True(f.Touch.IsActive);
    }

    [Fact]
    public void After_the_player_has_finished_pause_requests_do_nothing_and_stay_raised()
    {
        using var f = new FlowFixture();
        f.StartAndCountDown();
        Globals.playerFinished = true;
        f.Manager.TogglePause();
        f.Host.Input.Keys[(int)Key.Escape] = true;
        f.Host.StepFrames(2, 0.05f);
        Assert.False(Globals.paused());
        Assert.True(UniversalInput.PauseKey);
    }

    [Fact]
    public void The_display_shows_laps_clamped_times_and_no_best_lap_until_one_is_completed()
    {
        using var f = new FlowFixture(laps: 2);
        f.StartAndCountDown();
        Assert.Equal("1", FlowFixture.TextOf(f.Hud.CurrentLapText));
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Hud.LapTimeText));
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Hud.BestTimeText));

        f.Race.Drive(f.Player, RaceFixture.N - 0.5f, RaceFixture.N + 0.5f);
        Assert.Equal("1", FlowFixture.TextOf(f.Hud.CurrentLapText));
        Assert.StartsWith("00:00.", FlowFixture.TextOf(f.Hud.LapTimeText));
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Hud.BestTimeText));
        Assert.Equal(MathExt.formatTime(f.Player.raceTime), FlowFixture.TextOf(f.Hud.CurrentTimeText));
        Assert.Equal("1", FlowFixture.TextOf(f.Hud.CurrentPositionText));

        f.Race.Drive(f.Player, RaceFixture.N + 0.5f, 2 * RaceFixture.N + 0.5f);
        Assert.Equal("2", FlowFixture.TextOf(f.Hud.CurrentLapText));
        Assert.Equal(MathExt.formatTime(f.Player.bestLap), FlowFixture.TextOf(f.Hud.BestTimeText));

        // Past the finish the lap count grows far beyond the laps to race; the display stops at 2.
        f.Race.Drive(f.Player, 2 * RaceFixture.N + 0.5f, 3 * RaceFixture.N + 0.5f);
        Assert.True(f.Player.Lap > 2);
        Assert.Equal("2", FlowFixture.TextOf(f.Hud.CurrentLapText));
    }

    [Fact]
    public void Winning_swaps_the_display_for_the_win_screen_with_the_times()
    {
        using var f = new FlowFixture(laps: 1);
        f.StartAndCountDown();
        float atFinish = -1;
        f.Hud.RaceWon.AddListener(() => atFinish = f.Player.raceTime);
        f.Race.Drive(f.Player, RaceFixture.N - 0.5f, 2 * RaceFixture.N + 0.5f);
        Assert.True(atFinish > 0);
        Assert.True(f.Won.IsActive);
        Assert.False(f.Hud.IsActive);
        Assert.False(f.Lost.IsActive);
        Assert.Equal(MathExt.formatTime(atFinish), FlowFixture.TextOf(f.Won.RaceTimeText));
        Assert.Equal(MathExt.formatTime(f.Player.bestLap), FlowFixture.TextOf(f.Won.BestLapTimeText));
        Assert.Equal("Next Race", FlowFixture.TextOf(f.Won.NextRaceText));
    }

    [Fact]
    public void A_time_trial_turns_the_time_red_at_15_seconds_left_and_reports_a_loss_every_frame_once_the_time_is_out()
    {
        using var f = new FlowFixture(cars: 1, type: RaceData.RaceType.TimeTrial, allowance: 15.2f);
        int losses = 0;
        f.Hud.RaceLost.AddListener(() => losses++);
        var lostScreen = new List<string>();
        ScreenFixture.Record(f.Lost, lostScreen);
        var authored = f.Hud.CurrentTimeText!.color;
        f.StartAndCountDown();
        Assert.Equal("0", FlowFixture.TextOf(f.Hud.CurrentPositionText));
        f.Race.Race.raceTime = 15.01f;
        f.Host.Step(0f);
        Assert.Equal("00:15.01", FlowFixture.TextOf(f.Hud.CurrentTimeText));
        Assert.Equal(authored, f.Hud.CurrentTimeText!.color);
        f.Race.Race.raceTime = 15.0f;
        f.Host.Step(0f);
        Assert.Equal(new Platform.Rendering.Color(1, 0, 0, 1), f.Hud.CurrentTimeText!.color);
        f.Race.Race.raceTime = 16f; // more time again: the colour stays
        f.Host.Step(0f);
        Assert.Equal(new Platform.Rendering.Color(1, 0, 0, 1), f.Hud.CurrentTimeText!.color);

        Assert.Equal(0, losses);
        f.Race.Race.raceTime = 0.01f;
        f.Host.Step(0.05f);
        Assert.Equal("00:00.00", FlowFixture.TextOf(f.Hud.CurrentTimeText));
        Assert.Equal(1, losses);
        // A time trial's lose screen never counts as active, and a fresh canvas group is opaque anyway:
        // only its own transition tells that it came in.
        Assert.Equal(new[] { "finish in" }, lostScreen);
        Assert.False(f.Hud.IsActive);
        // The display has hidden at once (no cover, instant screens), so the loss is reported no more.
        f.Host.StepFrames(3, 0.05f);
        Assert.Equal(1, losses);
    }

    [Fact]
    public void A_time_trial_out_of_time_reports_a_loss_in_every_frame_while_the_display_stays_active()
    {
        using var f = new FlowFixture(cars: 1, type: RaceData.RaceType.TimeTrial, allowance: 1f, cover: true);
        int losses = 0;
        f.Hud.RaceLost.AddListener(() => losses++);
        f.Manager.StartRace();
        Assert.True(f.Host.StepUntil(() => Globals.raceIsOn, 10f, 0.05f));
        Assert.True(f.Host.StepUntil(() => losses > 0, 3f, 0.05f));
        f.Host.StepFrames(3, 0.02f);
        Assert.True(f.Hud.IsActive); // the cover is still coming in
        Assert.Equal(4, losses);
        Assert.True(f.Host.StepUntil(() => !f.Hud.IsActive, 3f, 0.05f));
        int settled = losses;
        f.Host.StepFrames(3, 0.05f);
        Assert.Equal(settled, losses);
        // The lose screen of a time trial has come in but reports itself not active.
        Assert.True(f.Host.StepUntil(() => f.Cover!.IsActive == false, 3f, 0.05f));
        Assert.False(f.Lost.IsActive);
    }

    [Fact]
    public void With_a_cover_the_ready_screen_stays_until_the_cover_has_come_in_and_the_last_swap_request_wins()
    {
        using var f = new FlowFixture(cover: true);
        var cover = f.Cover!;
        f.Manager.StartRace();
        Assert.True(cover.IsTransitioning);
        f.Host.Step(0.1f);
        Assert.True(f.Ready.IsActive);
        Assert.False(f.Hud.IsActive);

        // A second request while the cover comes in replaces the first.
        f.Hud.RaceWon.Invoke();
        Assert.True(f.Host.StepUntil(() => !cover.IsActive, 3f, 0.05f));
        Assert.False(f.Ready.IsActive);
        Assert.True(f.Won.IsActive);
        Assert.False(f.Hud.IsActive);
    }

    [Theory]
    [InlineData(3, 4, 0)]
    [InlineData(1, 4, 2)]
    [InlineData(2, 3, 0)]
    public void Next_track_moves_to_the_next_scene_and_after_the_last_track_to_the_front_end(int level, int scenes, int expected)
    {
        using var f = new FlowFixture(scenesInBuild: scenes, activeScene: level);
        f.Manager.NextTrack();
        Assert.Equal(expected, Globals.level);
        Assert.False(Globals.loadingFrontScreen);
        Assert.True(f.Loading.IsActive);
        f.Host.StepFrames(3, 0.05f);
        Assert.Equal(expected, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void In_the_shipped_build_the_last_track_leads_to_the_front_end_not_to_the_demo_or_gallery()
    {
        using var host = new Platform.Backends.Headless.HeadlessHost();
        SceneManager.SetBuildList(BuildList.Scenes);
        Assert.True(BuildList.Scenes.Count > 1 + TrackSceneBuilder.TrackFiles.Length);
        Assert.Equal(1 + TrackSceneBuilder.TrackFiles.Length, InGameManager.RaceSceneCount);
    }

    [Fact]
    public void Restart_reloads_the_current_track_and_main_menu_lifts_the_pause_at_once()
    {
        using (var f = new FlowFixture(activeScene: 2))
        {
            f.Manager.RestartRace();
            Assert.Equal(2, Globals.level);
            f.Host.StepFrames(3, 0.05f);
            Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
            Assert.True(Globals.introCameraView);
        }
        using (var f = new FlowFixture(cover: true))
        {
            f.StartAndCountDown();
            f.Manager.TogglePause();
            f.Host.Step(0.05f);
            Assert.Equal(0f, Time.TimeScale);
            f.Manager.MainMenu();
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(Globals.paused());
            Assert.True(Globals.loadingFrontScreen);
            Assert.False(f.Loading.IsActive); // still behind the cover coming in
            Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == 0, 5f, 0.05f));
            Assert.False(Globals.loadingFrontScreen);
        }
    }

    [Fact]
    public void Toggle_music_sets_the_song_volume_and_refreshes_the_music_button()
    {
        using var f = new FlowFixture();
        f.Manager.ToggleMusic(); // no song: only the flag
        Assert.False(Globals.musicEnabled);
        f.Manager.ToggleMusic();

        var song = new SceneObject("Song(Clone)").AddComponent<Platform.Audio.AudioSource>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        f.Hud.MusicOnObject = on;
        f.Hud.MusicOffObject = off;
        f.Manager.StartRace();
        f.Manager.ToggleMusic();
        Assert.Equal(0f, song.Volume);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        f.Manager.ToggleMusic();
        Assert.Equal(MenuMusic.Volume, song.Volume); // as loud as the menus played it
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void Touch_buttons_hold_their_flags_while_pressed()
    {
        using var f = new FlowFixture();
        var t = f.Touch;
        t.OnLeftButtonPointerDown(); t.OnUpButtonPointerDown(); t.OnNitroButtonPointerDown();
        Assert.True(UniversalInput.LeftKey && UniversalInput.UpKey && UniversalInput.NitroKey);
        Assert.False(UniversalInput.RightKey || UniversalInput.DownKey);
        t.OnRightButtonPointerDown(); t.OnDownButtonPointerDown();
        t.OnLeftButtonPointerUp(); t.OnUpButtonPointerUp(); t.OnNitroButtonPointerUp();
        Assert.False(UniversalInput.LeftKey || UniversalInput.UpKey || UniversalInput.NitroKey);
        Assert.True(UniversalInput.RightKey && UniversalInput.DownKey);
        t.OnRightButtonPointerUp(); t.OnDownButtonPointerUp();
        Assert.False(UniversalInput.RightKey || UniversalInput.DownKey);
    }
}
