using System.Numerics;
using Platform.Scene;

public class WatchdogRestartTests
{
    private static RaceFixture Race(bool withRespawner = false, float respawnTime = 3f) =>
        new(cars: 1, playerIndex: -1, decorateCar: (car, _) =>
        {
            var w = car.AddComponent<ProgressWatchdog>();
            w.progress = car.GetComponent<PlayerData>();
            w.maxSideways = 4f;
            if (!withRespawner) return;
            // No wheels: its off-the-ground clock runs all the time.
            var r = car.AddComponent<RespawnController>();
            r._maxTimeBeforeRespawn = respawnTime;
            r.m_playerData = w.progress;
            w.respawner = r;
        });

    /// <summary>Gets the car stuck between waypoints 2 and 3 and lets the watchdog put it back at waypoint 2.</summary>
    private static ProgressWatchdog PutBackOnce(RaceFixture f)
    {
        var car = f.Cars[0];
        var watchdog = car.GetComponent<ProgressWatchdog>()!;
        f.Drive(car, -0.5f, 2.4f);
        f.Race.EnableCars();
        Globals.startRace();
        // Step by step, so the caller's clock starts at the put-back.
        for (int i = 0; i < 400 && watchdog.RespawnCount == 0; i++) f.Host.Step(0.02f);
        Assert.Equal(1, watchdog.RespawnCount);
        Assert.Equal(3, car.CurrentWaypointIndex);
        var spot = car.Transform.Position;
        Assert.Equal(f.Circuit.Waypoints[2].Position + new Vector3(0, 2, 0), spot);
        return watchdog;
    }

    /// <summary>Moves the car along the road at <paramref name="speed"/> m/s (negative: backwards) for <paramref name="seconds"/>.</summary>
    private static void Crawl(RaceFixture f, float from, float speed, float seconds, Func<bool>? stop = null)
    {
        const float step = 0.02f;
        float t = from;
        for (float s = 0; s < seconds; s += step)
        {
            t += speed * step / 20f;
            f.Cars[0].Transform.Position = RaceFixture.At(t);
            f.Host.Step(step);
            if (stop?.Invoke() == true) return;
        }
    }

    [Fact]
    public void A_car_put_back_short_of_the_next_waypoint_gets_the_chance_to_reach_it()
    {
        using var f = Race();
        var watchdog = PutBackOnce(f);
        // Restarting slowly: 20 m at 3 m/s takes longer than the usual time without progress.
        Crawl(f, 2f, 3f, 10f, stop: () => f.Cars[0].CurrentWaypointIndex != 3);
        Assert.Equal(4, f.Cars[0].CurrentWaypointIndex);
        Assert.Equal(1, watchdog.RespawnCount);
    }

    [Theory]
    [InlineData(6f)]   // rocking back and forth: plenty of driving, no progress
    [InlineData(3f)]   // driving too little by the time allowed: once it has driven enough
    [InlineData(0.8f)] // creeping: too little driving, so the longer time applies
    public void A_car_put_back_that_still_makes_no_progress_is_put_back_again_once_its_chance_is_spent(float speed)
    {
        using var f = Race();
        var watchdog = PutBackOnce(f);
        float way = 20f;
        float allowed = watchdog.maxTimeWithoutProgress + way / ProgressWatchdog.RestartSpeed;
        float driving = way * ProgressWatchdog.RestartDistanceFactor + ProgressWatchdog.RestartDistanceMargin;
        float due = MathF.Min(MathF.Max(allowed, driving / speed), 2f * allowed);

        // Back and forth over the first two metres past waypoint 2, never reaching waypoint 3.
        float elapsed = 0f, t = 2f, dir = 1f;
        while (elapsed < due + 0.3f)
        {
            if (elapsed > due - 0.3f && elapsed < due - 0.25f) Assert.Equal(1, watchdog.RespawnCount);
            t += dir * speed * 0.02f / 20f;
            if ((t > 2.1f && dir > 0f) || (t < 2.01f && dir < 0f)) dir = -dir;
            f.Cars[0].Transform.Position = RaceFixture.At(t);
            f.Host.Step(0.02f);
            elapsed += 0.02f;
            if (watchdog.RespawnCount > 1) break;
        }
        Assert.Equal(2, watchdog.RespawnCount);
        Assert.InRange(elapsed, due - 0.1f, due + 0.1f);
        Assert.Equal(3, f.Cars[0].CurrentWaypointIndex);
    }

    [Fact]
    public void A_put_back_by_the_other_respawn_behaviour_starts_a_fresh_chance_too()
    {
        using var f = Race(withRespawner: true, respawnTime: 4.9f);
        var car = f.Cars[0];
        var watchdog = car.GetComponent<ProgressWatchdog>()!;
        var respawner = car.GetComponent<RespawnController>()!;
        f.Drive(car, -0.5f, 2.4f);
        f.Race.EnableCars();
        Globals.startRace();
        f.Host.StepSeconds(watchdog.maxTimeWithoutProgress + 0.5f, 0.02f);
        Assert.Equal(1, respawner.RespawnCount);
        Assert.Equal(0, watchdog.RespawnCount);
    }
}
