using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Data.Runtime;

/// <summary>
/// A headless race (see <see cref="RaceFixture"/>) with the in-race screens wired to a flow controller
/// as a race scene has them; the screens switch at once unless built with tweens.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    private readonly RaceFixture _race;

    public FlowFixture(int cars = 2, RaceData.RaceType type = RaceData.RaceType.Race, int laps = 2, float allowance = 60f,
        bool cover = false, TransitionKind kind = TransitionKind.Instant, int scenesInBuild = 4, int activeScene = 1)
    {
        _race = new RaceFixture(cars, type, laps, allowance);
        var scenes = new List<SceneDefinition>();
        for (int i = 0; i < scenesInBuild; i++) scenes.Add(new SceneDefinition("Scene " + i, static _ => { }));
        // The race outlives the scene change, so that the screens live in a track scene of the build.
        foreach (var root in SceneManager.GetActiveScene().RootObjects.ToArray()) EngineObject.DontDestroyOnLoad(root);
        SceneManager.SetBuildList(scenes);
        SceneManager.LoadSceneNow(activeScene);
        ActiveScene = activeScene;
        Globals.level = activeScene;

        Host.Engine.Batch(() =>
        {
            Ready = ScreenFixture.Make<ReadyScreen>(kind, null, "Ready");
            Hud = ScreenFixture.Make<InGameScreen>(kind, null, "Hud");
            Touch = ScreenFixture.Make<TouchControlScreen>(kind, null, "Touch");
            Pause = ScreenFixture.Make<SimpleScreen>(kind, null, "Pause");
            Won = ScreenFixture.Make<RaceWonScreen>(kind, null, "Won");
            Lost = ScreenFixture.Make<RaceLostScreen>(kind, null, "Lost");
            Loading = ScreenFixture.Make<LoadingScreen>(kind, null, "Loading");
            Hud.CurrentPositionText = Label(Hud, "Position");
            Hud.CurrentLapText = Label(Hud, "Lap");
            Hud.LapCountText = Label(Hud, "Laps");
            Hud.CurrentTimeText = Label(Hud, "Time");
            Hud.BestTimeText = Label(Hud, "Best");
            Hud.LapTimeText = Label(Hud, "Lap time");
            Hud.PlayerCount = Label(Hud, "Cars");
            Hud.TouchInputScreen = Touch;
            Hud.PauseScreen = Pause;
            Won.RaceTimeText = Label(Won, "Time");
            Won.BestLapTimeText = Label(Won, "Best");
            Won.NextRaceText = Label(Won, "Next", "Next Race");
            Lost.RaceTimeText = Label(Lost, "Time");
            Lost.BestLapTimeText = Label(Lost, "Best");
            Lost.PositionText = Label(Lost, "Position", "authored");

            Manager = new SceneObject("In Game Manager").AddComponent<InGameManager>();
            Manager.ReadyScreen = Ready;
            Manager.InGameScreen = Hud;
            Manager.RaceWonScreen = Won;
            Manager.RaceLostScreen = Lost;
            Manager.LoadingScreen = Loading;
            if (cover) Manager.TransitionScreen = Cover = ScreenFixture.Make<TransitionScreen>(TransitionKind.Tween, null, "Cover");
        });
        Host.Step(0.02f);
    }

    public Platform.Backends.Headless.HeadlessHost Host => _race.Host;
    public RaceFixture Race => _race;
    public PlayerData Player => _race.Cars[0];
    public int ActiveScene { get; }

    public ReadyScreen Ready { get; private set; } = null!;
    public InGameScreen Hud { get; private set; } = null!;
    public TouchControlScreen Touch { get; private set; } = null!;
    public SimpleScreen Pause { get; private set; } = null!;
    public RaceWonScreen Won { get; private set; } = null!;
    public RaceLostScreen Lost { get; private set; } = null!;
    public LoadingScreen Loading { get; private set; } = null!;
    public TransitionScreen? Cover { get; private set; }
    public InGameManager Manager { get; private set; } = null!;

    public static string? TextOf(TextField? field) => field!.text;

    private static TextField Label(BaseScreen screen, string name, string value = "")
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(screen.Transform, false);
        var text = go.AddComponent<Text>();
        text.Value = value;
        return text;
    }

    /// <summary>Starts the race and runs the countdown to its end (the display shows at once).</summary>
    public void StartAndCountDown()
    {
        Manager.StartRace();
        Assert.True(Host.StepUntil(() => Globals.raceIsOn, 10f, 0.05f), "The countdown did not start the race.");
    }

    public void Dispose() => _race.Dispose();
}
