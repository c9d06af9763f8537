/*
 * Checks which level buttons can be pressed for a stored highest level, and that a button starts
 * its own level. Each test gets reset globals, a scratch settings folder and a headless host.
 * Build makes the menu scene by hand and takes one step, during which the screen reads the stored
 * value, so a test must store it before calling Build. A click is then followed through Globals
 * and through the requests list, which is written when the loading screen begins to come in.
 */
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

public sealed class LevelSelectTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ScratchFolder _dir = new("level-tests");

    public LevelSelectTests()
    {
        Globals.ResetAllForTests();
        SettingsStore.UseDirectory(_dir);
        _host = new HeadlessHost();
        // Turns an exception inside a behaviour into a test failure, with the first exception kept
        // as the inner one.
        _host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
    }

    public void Dispose()
    {
        // The host goes before the folder, so its shutdown does not find the settings directory
        // already gone.
        _host.Dispose();
        Globals.ResetAllForTests();
        _dir.Dispose();
    }

    /// <summary>A grid of <paramref name="count"/> buttons, the third one nested in a panel and the last one inactive.</summary>
    private (LevelSelectScreen screen, List<Button> buttons, List<string> requests) Build(int count)
    {
        LevelSelectScreen screen = null!;
        var buttons = new List<Button>();
        var requests = new List<string>();
        // The components are made and wired in one batch, so the fields set after AddComponent are
        // filled before the step below starts them.
        _host.Engine.Batch(() =>
        {
            var manager = new SceneObject("Menu Manager").AddComponent<MenuManager>();
            var gridObject = new SceneObject("Grid", new RectTransform());
            var grid = gridObject.AddComponent<GridLayoutGroup>();
            for (int i = 0; i < count; i++)
            {
                var parent = gridObject.Transform;
                // The panel takes the third place in the grid, so its button is still third when
                // the hierarchy is walked in order, though one level deeper.
                if (i == 2)
                {
                    var panel = new SceneObject("Panel", new RectTransform());
                    panel.Transform.SetParent(parent, false);
                    parent = panel.Transform;
                }
                var b = new SceneObject("Level " + (i + 1), new RectTransform());
                b.Transform.SetParent(parent, false);
                buttons.Add(b.AddComponent<Button>());
                if (i == count - 1) b.SetActive(false);
            }
            var screenObject = new SceneObject("Levels", new RectTransform());
            screenObject.AddComponent<CanvasGroup>();
            screen = screenObject.AddComponent<LevelSelectScreen>();
            screen.Grid = grid;
            screen.MenuManager = manager;
            var loading = new SceneObject("Loading", new RectTransform()).AddComponent<LoadingScreen>();
            // Notes the level at the moment loading begins, which shows that the click set it
            // beforehand and not afterwards.
            loading.OnBeginTransitionIn.AddAuthored(() => requests.Add("loading level " + Globals.level));
            manager.LoadingScreen = loading;
            manager.TransitionScreen = new SceneObject("Cover", new RectTransform()).AddComponent<TransitionScreen>();
            manager.LevelSelectScreen = screen;
        });
        _host.Step();
        return (screen, buttons, requests);
    }

    [Theory]
    [InlineData(null, 10, 1)]    // first run: only level 1
    [InlineData(3, 10, 3)]
    [InlineData(25, 10, 10)]     // more unlocked than there are buttons: all of them
    public void Buttons_up_to_max_start_their_own_level_and_the_rest_cannot_be_pressed(int? max, int count, int playable)
    {
        // Null leaves the key unset, as on a first run.
        if (max is { } m) SettingsStore.SetInt(LevelSelectScreen.MaxLevelKey, m);
        var (screen, buttons, requests) = Build(count);

        Assert.Equal(count, screen.Buttons.Count);
        Assert.Equal(buttons, screen.Buttons);           // hierarchy order, nested and inactive ones included
        for (int i = 0; i < count; i++) Assert.Equal(i < playable, buttons[i].Interactable);
        // A missing value is stored as 1, while 25 stays 25 even though there are only 10 buttons.
        // The default of -1 matches no case, so a missing key cannot pass.
        Assert.Equal(max ?? 1, SettingsStore.GetInt(LevelSelectScreen.MaxLevelKey, -1));

        // Each playable button passes its own position, not "max".
        buttons[playable - 1].OnClick.Invoke();
        // With 3 levels unlocked out of 10 the button at index 2 is clicked and must give level 3.
        Assert.Equal(playable, Globals.level);
        Assert.False(Globals.loadingFrontScreen);
        Assert.Equal(new[] { "loading level " + playable }, requests);
        // Buttons out of range got no listener at all.
        if (playable < count) Assert.Equal(0, buttons[playable].OnClick.RuntimeCount);
    }

    [Fact]
    public void The_first_run_creates_max_and_saves_it()
    {
        Build(4);
        Assert.True(SettingsStore.HasKey(LevelSelectScreen.MaxLevelKey));
        SettingsStore.UseDirectory(_dir);                 // read back from the file
        Assert.Equal(1, SettingsStore.GetInt(LevelSelectScreen.MaxLevelKey, -1));
    }
}
