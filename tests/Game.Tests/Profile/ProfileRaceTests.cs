using Platform.Settings;

/// <summary>Seeded profile races of every track: nobody stuck, every race over, and the same table from the same seed.</summary>
public sealed class ProfileRaceTests : IDisposable
{
    private const float MaxWithoutWaypoint = 10f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "profile-race-" + Guid.NewGuid().ToString("N"));

    public ProfileRaceTests()
    {
        SettingsStore.UseDirectory(_dir);
        QuickRace.Laps = 2;
        QuickRace.Cars = null;
        TrackSceneBuilder.CarCountOverride = null;
    }

    public void Dispose()
    {
        QuickRace.Laps = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(DifficultyLevel.Easy, false)]
    [InlineData(DifficultyLevel.Hard, true)]
    public void Every_track_races_to_the_end_without_a_car_going_ten_seconds_past_no_waypoint(DifficultyLevel level, bool withPlayer)
    {
        var settings = new ProfileSettings { Races = 1, Seed = 11, Difficulty = level, WithPlayer = withPlayer };
        var races = ProfileRunner.Run(settings);

        Assert.Equal(TrackSceneBuilder.TrackFiles.Length, races.Count);
        foreach (var race in races)
        {
            Assert.True(race.Finished, $"{race.Track} did not finish within {race.Duration:0} s");
            foreach (var car in race.Cars)
            {
                Assert.True(car.LongestWithoutWaypoint <= MaxWithoutWaypoint, $"{race.Track}: {car.Name} went {car.LongestWithoutWaypoint:0.0} s without passing a waypoint");
                Assert.True(car.Finished || car.KnockedOut, $"{race.Track}: {car.Name} neither finished nor was knocked out");
                Assert.True(car.MeanSpeed > 10f && car.TopSpeed >= car.MeanSpeed, $"{race.Track}: {car.Name} mean {car.MeanSpeed:0.0} m/s, top {car.TopSpeed:0.0} m/s");
            }
            if (race.RaceType == RaceData.RaceType.Elimination)
                Assert.Equal(race.Cars.Length - 1, race.Cars.Count(c => c.KnockedOut));
            Assert.Equal(Enumerable.Range(1, race.Cars.Length), race.Cars.Select(c => c.Place));
            Assert.Equal(withPlayer, race.Cars.Any(c => c.IsPlayer));
            if (withPlayer) Assert.NotNull(race.PlayerWon);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_table_and_another_seed_another_race()
    {
        var settings = new ProfileSettings { Races = 2, Scenes = new[] { 1, 5 }, Seed = 4, Difficulty = DifficultyLevel.Normal };
        var first = ProfileTable.Format(settings, ProfileRunner.Run(settings));
        var again = ProfileTable.Format(settings, ProfileRunner.Run(settings));
        Assert.Equal(first, again);

        var other = settings with { Seed = 5 };
        Assert.NotEqual(first, ProfileTable.Format(other, ProfileRunner.Run(other)));
        Assert.Contains("== Harbour Ring", first);
        Assert.Contains("== Canyon Cut", first);
        Assert.Contains("Summary: not finished: none", first);
    }
}
