/*
 * Checks the record line on the level cards: its wording for a given record, its place on the
 * cards, and whether it can be read against the card's fill. The card tests submit records to a
 * settings directory of their own before the front end is built on that directory, and delete the
 * settings even when an assertion fails.
 */
using Platform.Input;
using Platform.Rendering;
using Platform.Settings;
using Platform.UI;

public sealed class LevelRecordTextTests
{
    /// <summary>
    /// A time of -1 or a place of 0 stands for no record, and that part is dropped together with
    /// its bullet. 151.4 s is 2 minutes and 31.40 s, giving 02:31.40, and 48.125 s is expected as
    /// 48.12, not 48.13.
    /// </summary>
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
        // The random part of the name keeps one run's records out of another's.
        string dir = Path.Combine(Path.GetTempPath(), "level-records-" + Guid.NewGuid().ToString("N"));
        SettingsStore.UseDirectory(dir);
        // Records are stored under the name inside the track file, so the test loads the file to
        // get the same key.
        string first = TrackFile.Load(TrackSceneBuilder.TrackFiles[0]).name;
        RecordStore.Submit(first, 95.5f, 44.25f, 2);
        using var f = new FrontEndFixture(levels: 2, settingsDir: dir);
        try
        {
            var cards = f.Parts.Levels.SceneObject.GetComponentsInChildren<Text>(true).Where(t => t.SceneObject.Name == LevelRecordText.ObjectName).ToArray();
            Assert.Equal(2, cards.Length);
            Assert.Equal("Best 01:35.50 \u2022 Lap 00:44.25 \u2022 2<sup>nd</sup>", cards[0].Value);
            // Nothing was submitted for the second track, so its card has the text object but
            // leaves it empty.
            Assert.Equal("", cards[1].Value);
        }
        finally
        {
            f.DeleteSettings();
        }
    }

    [Fact]
    public void The_selected_cards_number_and_records_stand_out_from_its_fill_and_turn_gold_again_when_it_is_left()
    {
        string dir = Path.Combine(Path.GetTempPath(), "level-records-" + Guid.NewGuid().ToString("N"));
        SettingsStore.UseDirectory(dir);
        RecordStore.Submit(TrackFile.Load(TrackSceneBuilder.TrackFiles[0]).name, 95.5f, 44.25f, 2);
        RecordStore.Submit(TrackFile.Load(TrackSceneBuilder.TrackFiles[1]).name, 99.5f, 45.25f, 1);
        // Unlocks the second level, since the test has to move the selection onto its card.
        SettingsStore.SetInt(LevelSelectScreen.MaxLevelKey, 2);
        SettingsStore.Save();
        using var f = new FrontEndFixture(levels: 2, settingsDir: dir);
        try
        {
            f.Settle();
            // Two presses of Enter lead through the menus to the level cards, and each needs the
            // screen before it to have settled.
            f.Press(Key.Return);
            f.Settle();
            f.Press(Key.Return);
            f.Settle();
            var cards = f.Parts.Levels.Buttons;
            var first = cards[0].GetComponent<LevelButtonLook>()!;
            var second = cards[1].GetComponent<LevelButtonLook>()!;
            Assert.True(cards[1].Interactable);

            AssertReadable(first, cards[0].TargetGraphic!.Color);
            f.Press(Key.RightArrow);
            f.Host.StepFrames(2);
            AssertReadable(second, cards[1].TargetGraphic!.Color);
            // The first card has just lost the selection, so its text is measured again on its
            // changed fill.
            AssertReadable(first, cards[0].TargetGraphic!.Color);
            Assert.Equal(MenuStyle.Gold, first.Number!.Color);
        }
        finally
        {
            f.DeleteSettings();
        }
    }

    private static void AssertReadable(LevelButtonLook card, Color fill)
    {
        foreach (var text in new[] { card.Number!, card.Records! })
        {
            double ratio = Contrast(text.Color, fill);
            // 4.5 to 1 is the WCAG minimum contrast for text of normal size.
            Assert.True(ratio >= 4.5, $"'{text.Value}' in {text.Color} on {fill}: contrast {ratio:0.00}");
        }
    }

    /// <summary>The contrast ratio of two colours' relative luminances (1 to 21); the text's alpha blends it over the fill.</summary>
    private static double Contrast(Color text, Color fill)
    {
        // Undoes the sRGB curve, because luminance is a weighted sum of linear channel values.
        static double Channel(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(double r, double g, double b) => 0.2126 * Channel(r) + 0.7152 * Channel(g) + 0.0722 * Channel(b);
        double a = text.A;
        // Blending comes first, so faint text scores low: at alpha 0 it equals the fill and the
        // ratio is 1. Opaque white on black gives 1.05 / 0.05 = 21.
        double lt = Luminance(text.R * a + fill.R * (1 - a), text.G * a + fill.G * (1 - a), text.B * a + fill.B * (1 - a));
        double lf = Luminance(fill.R, fill.G, fill.B);
        return (Math.Max(lt, lf) + 0.05) / (Math.Min(lt, lf) + 0.05);
    }
}
