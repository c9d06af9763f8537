/*
 * Follows the menu manager as it swaps screens behind the cover and as it makes or finds the song
 * object. The screens built here write the start and end of each transition to a shared log, so
 * the order of a whole swap can be compared as one list. The manager does its start-up work in the
 * first host step, so a test sets fields and globals before that step and calls the manager after
 * it, clearing the log between phases.
 */
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

/// <summary>The swap behind the cover, with screens that switch at once so every step lands in one call.</summary>
public sealed class MenuManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();
    private readonly ScratchFolder _dir = new("menu-tests");

    public MenuManagerTests()
    {
        Globals.ResetAllForTests();
        SettingsStore.UseDirectory(_dir);
        _host = new HeadlessHost();
        _host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
    }

    public void Dispose()
    {
        _host.Dispose();
        Globals.ResetAllForTests();
        _dir.Dispose();
    }

    /// <summary>
    /// Puts a screen on its own object with a canvas group and logs its four transition events
    /// under the given name, which is how the expected lists tell the screens apart.
    /// </summary>
    private T Screen<T>(string name) where T : BaseScreen, new()
    {
        var go = new SceneObject(name, new RectTransform());
        go.AddComponent<CanvasGroup>();
        var screen = go.AddComponent<T>();
        screen.OnBeginTransitionIn.AddAuthored(() => _log.Add(name + " in"));
        screen.OnFinishTransitionIn.AddAuthored(() => _log.Add(name + " shown"));
        screen.OnBeginTransitionOut.AddAuthored(() => _log.Add(name + " out"));
        screen.OnFinishTransitionOut.AddAuthored(() => _log.Add(name + " hidden"));
        return screen;
    }

    private MenuManager Build(bool withStart = true)
    {
        MenuManager manager = null!;
        _host.Engine.Batch(() =>
        {
            manager = new SceneObject("Menu Manager").AddComponent<MenuManager>();
            // Left out, the start screen stays null, which is the case the vehicle-first test
            // needs.
            if (withStart) manager.StartScreen = Screen<StartScreen>("start");
            manager.VehicleSelectScreen = Screen<VehicleSelectScreen>("vehicles");
            manager.LevelSelectScreen = Screen<LevelSelectScreen>("levels");
            manager.LoadingScreen = Screen<LoadingScreen>("loading");
            manager.TransitionScreen = Screen<TransitionScreen>("cover");
        });
        return manager;
    }

    [Fact]
    public void The_start_clears_the_pause_and_the_swap_hides_behind_the_cover_then_uncovers_the_new_screen()
    {
        // Sets up what a paused race could leave behind; the first step has to clear all three
        // values.
        Globals.ispaused = true;
        Time.TimeScale = 0f;
        Globals.loadingFrontScreen = true;
        var manager = Build();
        _host.Step();
        Assert.False(Globals.ispaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Globals.loadingFrontScreen);
        // The first screen comes in without the cover, as there is nothing to hide yet.
        Assert.Equal(new[] { "start in", "start shown" }, _log);

        _log.Clear();
        manager.ShowVehicleSelect();
        // The old screen leaves only after the cover is shown, and the cover leaves only after the
        // new screen is shown, so the change is never visible. No step runs between the call and
        // this check, so the whole chain happens inside the call.
        Assert.Equal(new[] { "cover in", "cover shown", "start out", "start hidden", "vehicles in", "vehicles shown", "cover out", "cover hidden" }, _log);
        Assert.True(manager.VehicleSelectScreen!.IsActive);
        Assert.False(manager.StartScreen!.IsActive);

        // The cover's own listeners are renewed by each swap; the screen's hide-the-cover stays and finds it hidden.
        _log.Clear();
        manager.ShowLevelSelect();
        manager.ShowVehicleSelect();
        Assert.Equal(new[]
        {
            "cover in", "cover shown", "vehicles out", "vehicles hidden", "levels in", "levels shown", "cover out", "cover hidden",
            "cover in", "cover shown", "levels out", "levels hidden", "vehicles in", "vehicles shown", "cover out", "cover hidden",
        }, _log);
        // Vehicle selection has come in twice by now and holds two listeners, yet the log above
        // has a single "cover out" for each swap.
        Assert.Equal(2, manager.VehicleSelectScreen.OnFinishTransitionIn.RuntimeCount);
    }

    [Fact]
    public void Without_a_start_screen_vehicle_selection_comes_first_and_a_missing_screen_is_skipped()
    {
        var manager = Build(withStart: false);
        _host.Step();
        Assert.Equal(new[] { "vehicles in", "vehicles shown" }, _log);

        _log.Clear();
        manager.ShowStartScreen();                 // no start screen: nothing happens
        Assert.Empty(_log);
        // The skipped request must not hide the current screen either, or the menu would be left
        // empty.
        Assert.True(manager.VehicleSelectScreen!.IsActive);
    }

    [Fact]
    public void An_existing_music_object_is_reused_and_only_one_is_ever_made()
    {
        int built = 0;
        // The factory counts its runs, so a second copy would show up as 2.
        var template = new Template("Song", () => { built++; return new SceneObject("Song"); });
        var manager = Build();
        // Set before the first step, because the manager makes the song when it starts.
        manager.SongTemplate = template;
        _host.Step();
        Assert.Equal(1, built);
        // The template names its object "Song", and the manager is expected to rename it; a later
        // manager looks for that name.
        Assert.Equal(MenuManager.SongInstanceName, manager.SongInstance!.Name);

        // A second front-end visit (another manager starting) finds the first copy by name.
        MenuManager again = null!;
        _host.Engine.Batch(() =>
        {
            // This manager gets a template but no screens, so it could build a song of its own if
            // the search failed.
            again = new SceneObject("Menu Manager 2").AddComponent<MenuManager>();
            again.SongTemplate = template;
        });
        _host.Step();
        Assert.Equal(1, built);
        Assert.Same(manager.SongInstance, again.SongInstance);
    }
}
