/// <summary>
/// Checks what the result screens write when shown: the ordinal position, the times and the label
/// of the next-race button. The ordinal cases call FlowText directly, and the others show a screen
/// from FlowFixture and read its texts back. The ordinal rows include 11, 12, 13 and 111, which
/// take "th" although they end in 1, 2 or 3, while 21 to 23 follow their last digit again.
/// </summary>
public class ResultScreenTests
{
    [Theory]
    [InlineData(1, "1<sup>st</sup>")]
    [InlineData(2, "2<sup>nd</sup>")]
    [InlineData(3, "3<sup>rd</sup>")]
    [InlineData(4, "4<sup>th</sup>")]
    [InlineData(11, "11<sup>th</sup>")]
    [InlineData(12, "12<sup>th</sup>")]
    [InlineData(13, "13<sup>th</sup>")]
    [InlineData(21, "21<sup>st</sup>")]
    [InlineData(22, "22<sup>nd</sup>")]
    [InlineData(23, "23<sup>rd</sup>")]
    [InlineData(111, "111<sup>th</sup>")]
    public void Positions_take_their_ordinal_suffix_as_superscript(int position, string expected)
        => Assert.Equal(expected, FlowText.Position(position));

    [Fact]
    public void The_lose_screen_shows_the_position_and_times_with_no_best_lap_yet()
    {
        using var f = new FlowFixture(cars: 2);
        f.StartAndCountDown();
        // The other car is placed at 3 and the player at 1, so the player is second; no lap has
        // been completed, hence the dashes for the best lap.
        f.Race.Place(f.Race.Cars[1], 3f);
        f.Race.Place(f.Player, 1f);
        f.Lost.Show();
        Assert.True(f.Lost.IsActive);
        Assert.Equal("2<sup>nd</sup>", FlowFixture.TextOf(f.Lost.PositionText));
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Lost.BestLapTimeText));
        Assert.Equal(MathExt.formatTime(f.Player.raceTime), FlowFixture.TextOf(f.Lost.RaceTimeText));
    }

    [Fact]
    public void In_a_time_trial_the_lose_screen_keeps_its_position_text_and_comes_in_without_counting_as_active()
    {
        using var f = new FlowFixture(cars: 1, type: RaceData.RaceType.TimeTrial);
        var log = new List<string>();
        ScreenFixture.Record(f.Lost, log);
        f.Lost.Show();
        Assert.Equal("authored", FlowFixture.TextOf(f.Lost.PositionText));
        Assert.Equal("--:--.--", FlowFixture.TextOf(f.Lost.BestLapTimeText));
        // The screen raises "finish in" without "begin in" and still reports itself inactive. The
        // Hide below is therefore dropped like one on a hidden screen and adds nothing to the log.
        Assert.False(f.Lost.IsActive);
        Assert.Equal(new[] { "finish in" }, log);
        f.Lost.Hide();
        Assert.Equal(new[] { "finish in" }, log);
    }

    /// <summary>
    /// Scene indices start at 0, so with 4 scenes index 3 is the last and has no next race, while
    /// index 2 still has one after it.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "Main Menu")]
    [InlineData(2, 4, "Next Race")]
    public void The_win_screen_of_the_last_track_offers_the_main_menu(int activeScene, int scenes, string expected)
    {
        using var f = new FlowFixture(scenesInBuild: scenes, activeScene: activeScene);
        f.Won.Show();
        Assert.Equal(expected, FlowFixture.TextOf(f.Won.NextRaceText));
    }
}
