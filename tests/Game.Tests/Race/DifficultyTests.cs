using Platform.Backends.Headless;
using Platform.Input;
using Platform.Log;
using Platform.Scene;
using Platform.Settings;
using Platform.UI.EventSystems;

/// <summary>The saved difficulty, its choice on the ready screen, and what it gives the computer drivers.</summary>
public sealed class DifficultyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "difficulty-" + Guid.NewGuid().ToString("N"));

    public DifficultyTests()
    {
        Directory.CreateDirectory(_dir);
        Difficulty.Override = null;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
    }

    public void Dispose()
    {
        Difficulty.Override = null;
        TrackSceneBuilder.SceneHook = null;
        TrackSceneBuilder.Autopilot = false;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("0", DifficultyLevel.Easy, false)]
    [InlineData("2", DifficultyLevel.Hard, false)]
    [InlineData("3", DifficultyLevel.Normal, true)]
    [InlineData("-1", DifficultyLevel.Normal, true)]
    [InlineData(null, DifficultyLevel.Normal, false)]
    public void A_stored_level_outside_the_three_is_logged_and_read_as_normal(string? stored, DifficultyLevel expected, bool warned)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), stored is null ? "{\"ints\": {}}" : "{\"ints\": {\"difficulty\": " + stored + "}}");
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            GameSetup.DeclareSettings();
            SettingsStore.UseDirectory(_dir);
            Assert.Equal(expected, Difficulty.Current);
            Assert.Equal(warned, log.Contains(LogLevel.Warning, "'difficulty'"));
            if (stored is not null) Assert.Equal((int)expected, SettingsStore.GetInt(Difficulty.SettingsKey, -9));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData("easy", true, DifficultyLevel.Easy)]
    [InlineData(" HARD ", true, DifficultyLevel.Hard)]
    [InlineData("1", true, DifficultyLevel.Normal)]
    [InlineData("3", false, DifficultyLevel.Normal)]
    [InlineData("brutal", false, DifficultyLevel.Normal)]
    public void Levels_are_read_by_name_or_number(string text, bool ok, DifficultyLevel expected)
    {
        Assert.Equal(ok, Difficulty.TryParse(text, out var level));
        Assert.Equal(expected, level);
    }

    [Fact]
    public void The_rubber_band_eases_a_driver_far_ahead_presses_one_far_behind_and_leaves_a_close_one_alone()
    {
        foreach (var skill in new[] { DriverSkill.Easy, DriverSkill.Normal, DriverSkill.Hard })
        {
            Assert.Equal(1f, skill.PaceScaleFor(0f));
            Assert.Equal(1f, skill.PaceScaleFor(skill.BandDeadZone * 0.9f));
            Assert.Equal(1f - skill.EaseWhenAhead, skill.PaceScaleFor(skill.BandDistance * 3f), 4);
            Assert.Equal(1f + skill.PushWhenBehind, skill.PaceScaleFor(-skill.BandDistance * 3f), 4);
            float half = skill.PaceScaleFor((skill.BandDeadZone + skill.BandDistance) * 0.5f);
            Assert.InRange(half, 1f - skill.EaseWhenAhead + 1e-4f, 1f - 1e-4f);
            Assert.Equal(1f, skill.PaceScaleFor(float.NaN));
        }
        // The harder the level, the less its drivers wait for the player and the more they chase.
        Assert.True(DriverSkill.Easy.EaseWhenAhead > DriverSkill.Normal.EaseWhenAhead && DriverSkill.Normal.EaseWhenAhead > DriverSkill.Hard.EaseWhenAhead);
        Assert.True(DriverSkill.Easy.Pace < DriverSkill.Normal.Pace && DriverSkill.Normal.Pace < DriverSkill.Hard.Pace);
        Assert.True(DriverSkill.Easy.MistakesPerMinute > DriverSkill.Normal.MistakesPerMinute && DriverSkill.Normal.MistakesPerMinute > DriverSkill.Hard.MistakesPerMinute);
    }

    [Fact]
    public void The_ready_screen_choice_is_saved_and_taken_by_the_computer_drivers_while_the_autopilot_stays_at_normal()
    {
        SettingsStore.UseDirectory(_dir);
        GameSetup.DeclareSettings();
        TrackSceneBuilder.SceneHook = static scene => InGameFlow.Attach(scene);
        TrackSceneBuilder.Autopilot = true;
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 1);
        var scene = TrackSceneBuilder.Current!;
        var ready = EngineObject.FindFirstObjectByType<ReadyScreen>()!;
        // A quick slide-in keeps the test short.
        ready.InTween!.TweenSettings.Duration = 0.2f;
        Assert.True(host.StepUntil(() => ready.IsActive && !ready.IsTransitioning, 3f, 0.02f));
        host.Step(0.02f);
        var button = ready.SceneObject.GetComponentInChildren<DifficultyButton>(true)!;
        Assert.Equal(DifficultyLevel.Normal, button.Level);

        Press(host, Key.UpArrow);
        Assert.Same(button.SceneObject, EventSystem.Current!.CurrentSelectedObject);
        Press(host, Key.RightArrow);
        Assert.Equal(DifficultyLevel.Hard, Difficulty.Current);
        Press(host, Key.RightArrow); // already the hardest
        Assert.Equal(DifficultyLevel.Hard, Difficulty.Current);
        Assert.Contains("HARD", button.label!.Value);

        SettingsStore.UseDirectory(_dir); // what the file holds
        Assert.Equal((int)DifficultyLevel.Hard, SettingsStore.GetInt(Difficulty.SettingsKey, -1));
        foreach (var car in scene.Cars)
        {
            var expected = car == scene.PlayerCar ? DriverSkill.Normal.Pace : DriverSkill.Hard.PaceOf(Array.IndexOf(scene.Cars, car));
            Assert.Equal(expected, car.Driver!.SpeedFactor, 4);
            Assert.Equal(car == scene.PlayerCar ? DriverSkill.Normal.CornerGrip : DriverSkill.Hard.CornerGrip, car.Driver.CornerGrip, 4);
        }

        button.OnClick.Invoke(); // a click goes round to the easiest
        Assert.Equal(DifficultyLevel.Easy, Difficulty.Current);
        Assert.Equal(DriverSkill.Easy.MistakesPerMinute, scene.Cars[0].Driver!.MistakesPerMinute, 4);
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.Keys[(int)key] = true;
        host.Step(0.02f);
        host.Input.Keys[(int)key] = false;
        host.Step(0.02f);
    }
}
