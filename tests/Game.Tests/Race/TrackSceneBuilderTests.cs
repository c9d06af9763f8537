/*
 * Loads track scenes into a headless host and checks what the builder puts in them, how barriers
 * hold a car, how a race starts, the fallback for an unreadable track and the work prepared ahead.
 * Each test gets its own settings folder and host from the constructor, while
 * TrackSceneBuilder.Current, its SceneHook, Globals and UniversalInput are static and so shared
 * between tests. Settings and the hook therefore have to be set before LoadScenes, and tests that
 * change input, log sinks or QuickRace put them back in a finally block.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Settings;
using Platform.Vehicles;

public sealed class TrackSceneBuilderTests : IDisposable
{
    private readonly ScratchFolder _dir = new("track-scene");
    private readonly HeadlessHost _host;

    public TrackSceneBuilderTests()
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        TrackSceneBuilder.SceneHook = null;
        _host = new HeadlessHost();
        // Rethrown so that an exception inside a behaviour fails the test that stepped it;
        // wrapping keeps the first exception as the inner one.
        _host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
    }

    public void Dispose()
    {
        _host.Dispose();
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        _dir.Dispose();
    }

    [Fact]
    public void A_track_scene_holds_the_race_its_cars_and_everything_they_drive_on()
    {
        SettingsStore.SetInt(VehicleSelectData.VehicleIndexKey, 2);
        SettingsStore.SetInt(VehicleData.UnlockKeyPrefix + "Vesper", 1);     // a locked vehicle is never raced
        TrackScene? hooked = null;
        TrackSceneBuilder.SceneHook = s => hooked = s;
        _host.LoadScenes(BuildList.Scenes, 1);
        var scene = TrackSceneBuilder.Current!;
        Assert.Same(scene, hooked);

        // The race: published to the globals, circuit and cars in grid order, the player where the file says.
        var race = scene.Race;
        Assert.Same(race, EngineObject.FindFirstObjectByType<RaceData>());
        Assert.Equal(scene.Definition.cars, Globals.numberOfPlayers);
        Assert.Equal(scene.Definition.laps, Globals.numberOfLaps);
        Assert.Equal(scene.Layout.Waypoints.Length, race.WaypointCircuit!.Waypoints.Count);
        Assert.Equal(scene.Cars.Select(c => c.Progress), race.players);
        Assert.Same(scene.PlayerCar!.Progress, race.PlayerData);
        Assert.True(race.PlayerData!.IsPlayer);
        Assert.Equal(1, race.players.Count(p => p.IsPlayer));
        Assert.Null(race.Transform.Parent);
        Assert.Equal(0, race.Transform.ChildCount);

        // The player's car: input, nitro, respawn and the chosen vehicle's model; computer cars: a driver and respawn.
        var player = scene.PlayerCar!;
        Assert.NotNull(player.Input);
        Assert.Same(player.Nitro, player.PlayerNitro!._vehicleNitro);
        Assert.Equal(4, player.PlayerRespawn!.m_WheelColliders.Length);
        Assert.Null(player.Driver);
        // One step is run before the models under Visuals are read; the checks before it need only
        // the built scene.
        _host.Step(0.02f);
        Assert.Equal("Vesper", player.Visuals.GetChild(0).SceneObject.Name);
        foreach (var car in scene.Cars.Where(c => c != player))
        {
            Assert.NotNull(car.Driver);
            Assert.Same(scene.Circuit, car.Driver!.Circuit);
            Assert.Same(car.Progress, car.RespawnController!.m_playerData);
            Assert.Null(car.Root.GetComponent<VehicleStandardInput>());
            Assert.NotEqual("Vesper", car.Visuals.GetChild(0).SceneObject.Name);
        }
        // Neither the controller nor the driver may be on yet. A car without a driver counts as
        // having it off through the null fallback.
        Assert.All(scene.Cars, c => Assert.False(c.Controller.Enabled || (c.Driver?.Enabled ?? false)));

        // Switching the cars on enables each computer driver and the player's controller.
        race.EnableCars();
        Assert.True(race.CarsEnabled);
        Assert.All(scene.Cars, c => Assert.True(c.Controller.Enabled));
        Assert.All(scene.Cars.Where(c => c != player), c => Assert.True(c.Driver!.Enabled));

        // Static ground, road and barrier colliders; pickups are triggers; the cameras follow the player.
        Assert.True(EngineObject.FindObjectsByType<MeshCollider>().Length >= 2);
        Assert.True(EngineObject.FindObjectsByType<BoxListCollider>().Single().Count > 50);
        Assert.All(scene.Pickups, p => Assert.True(p.GetComponent<SphereCollider>()!.IsTrigger));
        Assert.Equal(scene.Definition.pickups.Length, scene.Pickups.Length);
        Assert.All(scene.CameraSwitch._virtualCameras, v => Assert.Same(player.Root.Transform, v.Follow));
        Assert.Equal(0, scene.IntroCamera.Priority);
        Assert.False(scene.WhiteOverlay.Enabled);
        Assert.True(EngineObject.FindObjectsByType<MeshRenderer>().Length > 20);

        // The scenery's and the road's cells (their barriers) draw their far versions only from past the fog's start; nothing else has one.
        var cells = new[] { "Scenery", "Road" }.SelectMany(n => GameObjectNamed(n).GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.FarMesh is not null).ToArray();
        Assert.True(cells.Length > 8);
        Assert.All(cells, r =>
        {
            Assert.True(r.FarMesh!.TriangleCount < r.Mesh!.TriangleCount);
            Assert.True(r.FarDistance >= RenderSettings.FogStartDistance && r.FarDistance < RenderSettings.FogEndDistance, $"far from {r.FarDistance} m");
        });
        // Each car's wheels draw a plainer version from a few dozen metres: as big, with far fewer triangles.
        var wheels = scene.Cars.SelectMany(c => c.Root.GetComponentsInChildren<MeshRenderer>())
            .Where(r => VehicleModels.WheelNames.Contains(r.SceneObject.Name)).ToArray();
        Assert.Equal(scene.Cars.Length * 4, wheels.Length);
        Assert.All(wheels, r =>
        {
            Assert.Equal(VehicleModelBuilder.WheelFarDistance, r.FarDistance);
            // At most three fifths of the near triangles, kept in whole numbers: 1000 near allows
            // 600 far, since 600 * 5 = 1000 * 3.
            Assert.True(r.FarMesh!.TriangleCount * 5 <= r.Mesh!.TriangleCount * 3, $"{r.FarMesh.TriangleCount} against {r.Mesh.TriangleCount}");
            var near = r.Mesh.Bounds;
            var far = r.FarMesh.Bounds;
            Assert.True(Vector3.Distance(near.Center, far.Center) < 0.02f && Vector3.Distance(near.Size, far.Size) < 0.04f, $"{far} against {near}");
        });
        // The two groups checked above must add up to the scene's total, which is how a far mesh
        // on anything else would be caught.
        Assert.Equal(cells.Length + wheels.Length, EngineObject.FindObjectsByType<MeshRenderer>().Count(r => r.FarMesh is not null));
    }

    /// <summary>
    /// Finds a parent by way of its rendered children: it takes the parent of each mesh renderer
    /// and returns the first with the name. An object without a renderer directly under it is not
    /// found, and First then throws.
    /// </summary>
    private static SceneObject GameObjectNamed(string name)
        => EngineObject.FindObjectsByType<MeshRenderer>().Select(r => r.Transform.Parent).First(t => t?.Name == name)!.SceneObject;

    /// <summary>
    /// The angle is measured from the track's direction, the speed in metres per second. At 70 m/s
    /// and 35 degrees the car closes on the barrier at about 40 m/s (70 * 0.574) while moving along
    /// it at about 57; the 90 degree cases put all the speed into the barrier.
    /// </summary>
    [Theory]
    [InlineData(90f, 40f)]
    [InlineData(90f, 70f)]
    [InlineData(35f, 70f)]
    public void A_car_thrown_at_a_barrier_stays_on_the_track_side(float angle, float speed)
    {
        _host.LoadScenes(BuildList.Scenes, 2);
        var scene = TrackSceneBuilder.Current!;
        var layout = scene.Layout;
        scene.Race.EnableCars();
        var car = scene.Cars[0];
        // A computer driver would steer and brake during the test, so it is switched off and the
        // car moves by the velocity it is given.
        if (car.Driver is not null) car.Driver.Enabled = false;
        var rb = car.Controller.Rigidbody!;
        // Two places on the circuit, a fifth and half of the way through its samples, each tried
        // against the barrier on either side.
        foreach (int i in new[] { layout.SampleCount / 5, layout.SampleCount / 2 })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Close to a barrier, heading into it at the angle given (90: straight at it).
                var across = layout.Right[i] * side;
                var heading = Vector3.Normalize(across * MathF.Sin(angle * MathF.PI / 180f) + layout.Tangent[i] * MathF.Cos(angle * MathF.PI / 180f));
                // Starts 4 m inside the barrier line. At 70 m/s a step of 0.02 s covers 1.4 m, so
                // a straight hit comes within about three of the fifty steps.
                var start = layout.Centre[i] + across * (layout.BarrierOffset - 4f) + new Vector3(0, 0.6f, 0);
                // Yaw for a car whose front is +Z: heading (1, 0, 0) gives atan2(1, 0), a quarter
                // turn, so the nose points along the velocity.
                rb.Transform.SetPositionAndRotation(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
                rb.Velocity = heading * speed;
                rb.AngularVelocity = Vector3.Zero;
                float fromCentre = 0f;
                for (int k = 0; k < 50; k++)
                {
                    _host.Step(0.02f);
                    fromCentre = layout.DistanceToCentre(rb.Transform.Position);
                    // A hard hit may sink in for a step or two, never through.
                    Assert.True(fromCentre < layout.BarrierOffset + 0.5f, $"the car went into the barrier at step {k} ({fromCentre:0.0} m out)");
                }
                // After one simulated second the car must be more than half a metre inside the
                // line, judged by the last step's distance.
                Assert.True(fromCentre < layout.BarrierOffset - 0.5f, $"the car ended {fromCentre:0.0} m out");
            }
        }
    }

    [Fact]
    public void A_bare_track_waits_for_its_start_and_once_started_the_player_can_drive()
    {
        try
        {
            // Built without the in-game screens, nothing starts the race and the cars stay parked.
            _host.LoadScenes(BuildList.Scenes, 3);
            var parked = TrackSceneBuilder.Current!.PlayerCar!.Root.Transform.Position;
            // The key is held for two seconds, so the car stays put because the race is off and
            // not for want of input.
            UniversalInput.UpKey = true;
            _host.StepSeconds(2f, 0.02f);
            UniversalInput.ReleaseAll();
            Assert.False(Globals.raceIsOn);
            Assert.True(System.Numerics.Vector3.Distance(parked, TrackSceneBuilder.Current!.PlayerCar!.Root.Transform.Position) < 1f, "a car of a race not started stays on the grid");

            // The hook applies to scenes loaded after it is set, so the same track is loaded again
            // to get one that starts.
            TrackSceneBuilder.SceneHook = RaceStarter.After(0.2f);
            _host.LoadScenes(BuildList.Scenes, 3);
            Assert.False(Globals.raceIsOn);
            Assert.True(_host.StepUntil(() => Globals.raceIsOn, 1f, 0.02f));

            var player = TrackSceneBuilder.Current!.PlayerCar!;
            var start = player.Root.Transform.Position;
            UniversalInput.UpKey = true;
            _host.StepSeconds(3f, 0.02f);
            UniversalInput.ReleaseAll();
            Assert.True(System.Numerics.Vector3.Distance(start, player.Root.Transform.Position) > 10f, "the accelerate flag drives the player's car");

            // Nitro: the flame shows while the boost runs and goes out when it stops.
            var flame = player.Root.Transform.Find("Nitro Flame")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.False(flame.Enabled);
            // A known level of 50 gives the boost something to burn, and falling below it shows
            // that the boost uses nitro up.
            player.PlayerNitro!.SetLevel(50f);
            UniversalInput.NitroKey = true;
            _host.StepFrames(10, 0.02f);
            Assert.True(flame.Enabled);
            Assert.True(player.PlayerNitro.NitroLevel < 50f);
            UniversalInput.NitroKey = false;
            _host.StepFrames(3, 0.02f);
            Assert.False(flame.Enabled);
        }
        finally
        {
            UniversalInput.ReleaseAll();
        }
    }

    [Fact]
    public void An_unusable_track_file_builds_the_fallback_track_and_says_why()
    {
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            _host.LoadScenes(new[] { new SceneDefinition("Broken", _ => TrackSceneBuilder.Build("no-such-track.json")) }, 0);
            Assert.Equal("Fallback Oval", TrackSceneBuilder.Current!.Definition.name);
            Assert.True(sink.Contains(LogLevel.Error, "Track 'no-such-track.json': the file could not be read"));
            Assert.Equal(4, EngineObject.FindFirstObjectByType<RaceData>()!.players.Length);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_track_worked_out_ahead_is_the_track_built_and_one_worked_out_under_other_settings_is_not_used()
    {
        _host.LoadScenes(BuildList.Scenes, 0);
        try
        {
            // Worked out on a worker thread, then built: the same track as a build from scratch.
            TrackSceneBuilder.PrepareAhead(2);
            // The work runs on another thread; loading before it is ready would leave it open
            // whether the prepared track was used.
            Assert.True(SpinUntil(() => TrackSceneBuilder.IsPrepared(2)));
            SceneManager.LoadSceneNow(2);
            var ahead = TrackSceneBuilder.Current!;
            Assert.Equal(BuildList.Scenes[2].Name, ahead.Definition.name);
            int cars = ahead.Cars.Length;
            int meshes = EngineObject.FindObjectsByType<MeshRenderer>().Length;

            // Worked out for a full grid, then the grid is cut before the build: the build follows the
            // settings it runs under, not the stale work.
            TrackSceneBuilder.PrepareAhead(2);
            Assert.True(SpinUntil(() => TrackSceneBuilder.IsPrepared(2)));
            // Changed after the preparation is complete, so the prepared grid no longer matches;
            // one car in the scene shows that the setting at build time wins.
            QuickRace.Cars = 1;
            SceneManager.LoadSceneNow(2);
            Assert.Single(TrackSceneBuilder.Current!.Cars);
            QuickRace.Cars = null;
            SceneManager.LoadSceneNow(2);
            Assert.Equal(cars, TrackSceneBuilder.Current!.Cars.Length);
            Assert.Equal(meshes, EngineObject.FindObjectsByType<MeshRenderer>().Length);

            // Scenes this builder did not make are never worked out ahead, and never held back.
            TrackSceneBuilder.PrepareAhead(0);
            Assert.True(TrackSceneBuilder.IsPrepared(0));
        }
        finally
        {
            // The override is static, so it is cleared even when an assertion fails, or later
            // scenes would be built with one car.
            QuickRace.Cars = null;
        }
    }

    /// <summary>
    /// Polls every 5 ms and gives up after 20 s with false, so a worker that never finishes fails
    /// the assertion instead of hanging the run. A condition that already holds returns true
    /// without sleeping.
    /// </summary>
    private static bool SpinUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 20) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
