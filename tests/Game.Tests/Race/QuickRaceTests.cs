/// <summary>
/// Tests QuickRace.Apply, which lays the static overrides Laps and Cars over a track definition.
/// The theory feeds it made-up tracks, and the fact runs the shipped track files, first without
/// overrides and then with both at 1. The overrides outlive a test, so Dispose clears them; xUnit
/// builds and disposes an instance for each case.
/// </summary>
public sealed class QuickRaceTests : IDisposable
{
    public void Dispose()
    {
        QuickRace.Laps = null;
        QuickRace.Cars = null;
    }

    /// <summary>
    /// The player index is pulled onto the shortened grid: 5 becomes 0 with one car, 4 becomes 1
    /// with two. Setting 40 laps yields 20.
    /// </summary>
    [Theory]
    //          type                         laps cars player | set laps, set cars | laps cars player
    [InlineData(RaceData.RaceType.Race, 3, 6, 5, 1, 1, 1, 1, 0)]
    [InlineData(RaceData.RaceType.Race, 3, 6, 5, null, 10, 3, 6, 5)]   // never more cars than the grid has
    [InlineData(RaceData.RaceType.TimeTrial, 2, 4, 0, 40, 2, 20, 2, 0)]
    [InlineData(RaceData.RaceType.Elimination, 0, 5, 4, 1, 1, 0, 2, 1)]   // keeps its knock-out and two cars
    public void Overrides_shorten_the_race_within_what_the_track_allows(RaceData.RaceType type, int laps, int cars, int player,
        int? setLaps, int? setCars, int wantLaps, int wantCars, int wantPlayer)
    {
        QuickRace.Laps = setLaps;
        QuickRace.Cars = setCars;
        var track = QuickRace.Apply(new TrackDefinition { raceType = type, laps = laps, cars = cars, playerIndex = player });
        Assert.Equal((wantLaps, wantCars, wantPlayer), (track.laps, track.cars, track.playerIndex));
    }

    [Fact]
    public void Unset_overrides_leave_every_shipped_track_as_authored_and_raceable()
    {
        foreach (var file in TrackSceneBuilder.TrackFiles)
        {
            var authored = TrackFile.Load(file);
            // Loaded a second time so that the authored values stay untouched even if Apply
            // changes its argument.
            var applied = QuickRace.Apply(TrackFile.Load(file));
            Assert.Equal((authored.laps, authored.cars, authored.playerIndex), (applied.laps, applied.cars, applied.playerIndex));
        }
        QuickRace.Laps = 1;
        QuickRace.Cars = 1;
        foreach (var file in TrackSceneBuilder.TrackFiles) Assert.Null(TrackFile.Validate(QuickRace.Apply(TrackFile.Load(file))));
    }
}
