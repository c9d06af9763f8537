using Platform.Settings;
using Platform.UI;

public sealed class LevelRecordTextTests
{
    [Theory]
    [InlineData(151.4f, 48.125f, 1, "Best 02:31.40 \u2022 Lap 00:48.12 \u2022 1<sup>st</sup>")]
    [InlineData(95.5f, 44.25f, 0, "Best 01:35.50 \u2022 Lap 00:44.25")]
    [InlineData(-1f, 44.25f, 0, "Lap 00:44.25")]
    [InlineData(-1f, -1f, 3, "3<sup>rd</sup>")]
    [InlineData(-1f, -1f, 0, "")]
    public void A_card_names_the_records_the_track_has(float race, float lap, int place, string expected)
        => Assert.Equal(expected, LevelRecordText.Describe(new TrackRecord(race, lap, place)));

    [Fact]
    public void The_level_cards_show_each_tracks_records_under_its_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "level-records-" + Guid.NewGuid().ToString("N"));
        SettingsStore.UseDirectory(dir);
        string first = TrackFile.Load(TrackSceneBuilder.TrackFiles[0]).name;
        RecordStore.Submit(first, 95.5f, 44.25f, 2);
        using var f = new FrontEndFixture(levels: 2, settingsDir: dir);
        try
        {
            var cards = f.Parts.Levels.SceneObject.GetComponentsInChildren<Text>(true).Where(t => t.SceneObject.Name == LevelRecordText.ObjectName).ToArray();
            Assert.Equal(2, cards.Length);
            Assert.Equal("Best 01:35.50 \u2022 Lap 00:44.25 \u2022 2<sup>nd</sup>", cards[0].Value);
            Assert.Equal("", cards[1].Value);
        }
        finally
        {
            f.DeleteSettings();
        }
    }
}
