using System.Numerics;
using Platform.Backends.Headless;
using Platform.Settings;

/// <summary>
/// A real track scene, headless with real physics, raced by the player's car under the test's control
/// (the computer cars are left out unless asked for). The race is started and running when it returns.
/// </summary>
internal sealed class TrackDrive : IDisposable
{
    public const float Step = 0.02f;
    private readonly ScratchFolder _dir = new("track-drive");

    public TrackDrive(int sceneIndex, bool autopilot = false, int vehicleIndex = 0)
    {
        SettingsStore.UseDirectory(_dir);
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, vehicleIndex);
        // A locked vehicle would quietly be swapped for the first one.
        SettingsStore.SetInt(VehicleData.UnlockKeyPrefix + VehicleModels.Designs[vehicleIndex].Name, 1);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.Autopilot = autopilot;
        TrackSceneBuilder.SceneHook = RaceStarter.After(0.5f);
        Host = new HeadlessHost();
        Host.LoadScenes(BuildList.Scenes, sceneIndex);
        Scene = TrackSceneBuilder.Current!;
        if (!Host.StepUntil(() => Globals.raceIsOn, 10f, Step)) throw new InvalidOperationException("the race did not start");
    }

    public HeadlessHost Host { get; }
    public TrackScene Scene { get; }
    public TrackLayout Layout => Scene.Layout;
    public RaceCar Player => Scene.PlayerCar!;

    /// <summary>Takes every computer car off the track, so the player's car drives alone.</summary>
    public void ParkOthers()
    {
        foreach (var car in Scene.Cars)
        {
            if (car == Scene.PlayerCar) continue;
            car.Root.SetActive(false);
        }
    }

    /// <summary>Puts the player's car at rest at sample <paramref name="sample"/>, <paramref name="across"/> metres right of the centre, facing along the road.</summary>
    public void PlacePlayer(int sample, float across, float yawOffsetDegrees = 0f)
    {
        var rb = Player.Controller.Rigidbody!;
        var p = Layout.Centre[sample] + Layout.Right[sample] * across + new Vector3(0, 0.6f, 0);
        var t = Layout.Tangent[sample];
        float yaw = MathF.Atan2(t.X, t.Z) + yawOffsetDegrees * MathF.PI / 180f;
        rb.ResetMotion();
        rb.Position = p;
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Host.StepSeconds(1f, Step);
    }

    /// <summary>
    /// Brings the player's car, placed at rest, up to <paramref name="speed"/> along its nose within a few
    /// steps (2.4 m/s a step: the car's controller lets no more through at once).
    /// </summary>
    public void LaunchPlayer(float speed)
    {
        var car = Player.Controller;
        var rb = car.Rigidbody!;
        for (float v = 2.4f; v < speed + 2.4f; v += 2.4f)
        {
            rb.Velocity = car.Transform.Forward * MathF.Min(v, speed);
            Host.Step(Step);
        }
    }

    /// <summary>First sample of a straight at least <paramref name="length"/> metres long (the longest one when none is).</summary>
    public int StraightStart(float length)
    {
        int n = Layout.SampleCount, best = 0, bestRun = 0;
        for (int i = 0; i < n; i++)
        {
            int run = 0;
            while (run < n && MathF.Abs(Layout.Curvature[(i + run) % n]) < 0.003f) run++;
            if (run > bestRun) { bestRun = run; best = i; }
            if (run * TrackLayout.SampleStep >= length) return i;
        }
        return best;
    }

    /// <summary>Nearest centre-line sample to a point.</summary>
    public int NearestSample(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Layout.SampleCount; i++)
        {
            float d = Vector3.DistanceSquared(Layout.Centre[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void Dispose()
    {
        Host.Dispose();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.Autopilot = false;
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        _dir.Dispose();
    }
}
