/*
 * Opens the options screen in an 800 by 600 window and checks that the first value of its size row
 * is the live window size and not the saved one.
 */
using Platform.App;

public sealed class OptionsWindowSizeTests
{
    [Fact]
    public void The_window_size_row_shows_the_windows_size_and_follows_it_when_it_changes()
    {
        // A window started at another size than the saved one (1280 x 720 by default).
        using var fx = new FrontEndFixture(width: 800, height: 600);
        try
        {
            fx.Settle();
            var options = OptionsScreen.Last!;
            options.Open();
            fx.Host.Step();
            var row = options.GeneralRows.Single(r => r.Name == OptionsScreenBuilder.SizeRow);
            Assert.Equal("800 \u00d7 600", row.Values[0].Value);

            Screen.SetSize(1024, 768);
            // No frame runs between SetSize and this check, so the row has to follow the change at
            // once.
            Assert.Equal("1024 \u00d7 768", row.Values[0].Value);
            options.Close();
        }
        finally
        {
            fx.DeleteSettings();
        }
    }
}
