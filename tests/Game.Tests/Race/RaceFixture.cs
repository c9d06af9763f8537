using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;
using Platform.Vehicles;

/// <summary>
/// A headless race on a square circuit of eight waypoints (40 m a side, one waypoint every 20 m),
/// with cars that are plain scene objects moved by setting their transforms.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public static readonly Vector3[] Points =
    {
        new(0, 0, -20), new(20, 0, -20), new(20, 0, 0), new(20, 0, 20),
        new(0, 0, 20), new(-20, 0, 20), new(-20, 0, 0), new(-20, 0, -20),
    };

    private readonly string _settingsDir;
    private Exception? _thrown;

    public RaceFixture(int cars = 1, RaceData.RaceType type = RaceData.RaceType.Race, int laps = 3, float allowance = 60f, int playerIndex = 0,
        Action<SceneObject, int>? decorateCar = null, Action? addScenery = null, int width = 1280, int height = 720)
    {
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        _settingsDir = Path.Combine(Path.GetTempPath(), "race-tests-" + Guid.NewGuid().ToString("N"));
        SettingsStore.UseDirectory(_settingsDir);
        Host = new HeadlessHost(width, height);
        // Thrown at once, and kept: a throw inside a tween's callback is caught further up and would
        // otherwise end as a log line while the test passes.
        Host.Engine.ExceptionHandler = (ex, _) =>
        {
            _thrown ??= ex;
            throw new InvalidOperationException("A behaviour threw.", ex);
        };

        Host.Engine.Batch(() =>
        {
            var circuitObject = new SceneObject("Waypoints");
            Circuit = circuitObject.AddComponent<WaypointCircuit>();
            for (int i = 0; i < Points.Length; i++)
            {
                var wp = new SceneObject("Waypoint " + i);
                wp.Transform.Parent = circuitObject.Transform;
                wp.Transform.Position = Points[i];
                var travel = Points[(i + 1) % Points.Length] - Points[(i + Points.Length - 1) % Points.Length];
                wp.Transform.Forward = -travel;
                Circuit.Waypoints.Add(wp.Transform);
            }

            Cars = new PlayerData[cars];
            for (int i = 0; i < cars; i++)
            {
                var car = new SceneObject("Car " + i);
                car.Transform.Position = At(Points.Length - 0.5f);
                Cars[i] = car.AddComponent<PlayerData>();
                Cars[i].isPlayer = i == playerIndex;
                decorateCar?.Invoke(car, i);
            }

            addScenery?.Invoke();
            var raceObject = new SceneObject("Race");
            Race = raceObject.AddComponent<RaceData>();
            Race.raceType = type;
            Race.numberOfLaps = laps;
            Race.raceTime = allowance;
            Race.WaypointCircuit = Circuit;
            Race.players = Cars;
            Race.PlayerIndex = playerIndex;
        });
        Host.Step(0.02f);
    }

    public HeadlessHost Host { get; }
    public WaypointCircuit Circuit { get; private set; } = null!;
    public PlayerData[] Cars { get; private set; } = null!;
    public RaceData Race { get; private set; } = null!;

    public static int N => Points.Length;

    /// <summary>Point on the circuit at <paramref name="t"/> waypoint segments past waypoint 0 (wraps).</summary>
    public static Vector3 At(float t)
    {
        float n = Points.Length;
        t = ((t % n) + n) % n;
        int i = (int)MathF.Floor(t);
        return Vector3.Lerp(Points[i], Points[(i + 1) % Points.Length], t - i);
    }

    /// <summary>Puts the car at circuit parameter <paramref name="t"/> and runs frames so its progress settles.</summary>
    public void Place(PlayerData car, float t, int frames = 2)
    {
        car.Transform.Position = At(t);
        Host.StepFrames(frames, 0.02f);
    }

    /// <summary>Drives the car forward from <paramref name="from"/> to <paramref name="to"/> in small steps, one frame each.</summary>
    public void Drive(PlayerData car, float from, float to, float stepPerFrame = 0.25f)
    {
        for (float t = from; t < to; t += stepPerFrame)
        {
            car.Transform.Position = At(t);
            Host.Step(0.02f);
        }
        car.Transform.Position = At(to);
        Host.StepFrames(2, 0.02f);
    }

    public void Dispose()
    {
        Host.Dispose();
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        try { Directory.Delete(_settingsDir, true); } catch (IOException) { }
        if (_thrown is not null) throw new InvalidOperationException("A behaviour threw during the test.", _thrown);
    }
}
