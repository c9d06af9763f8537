using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

public sealed class SavedProgressTests : IDisposable
{
    private readonly ScratchFolder _dir = new("saved-progress");

    public SavedProgressTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _dir.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_stored_highest_track_below_one_is_replaced_at_load_so_winning_track_one_unlocks_track_two(int stored)
    {
        using var f = new RaceFixture(cars: 1, laps: 1);
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{\"ints\": {\"max\": " + stored + "}}");
        GameSetup.DeclareSettings();
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(1, SettingsStore.GetInt(PlayerData.MaxLevelKey, 0));

        Globals.level = 1;
        Globals.startRace();
        f.Drive(f.Cars[0], -0.5f, 8.5f);

        SettingsStore.UseDirectory(_dir);
        Assert.Equal(2, SettingsStore.GetInt(PlayerData.MaxLevelKey, 0));
    }

    [Fact]
    public void The_player_is_told_once_on_screen_when_saving_fails_and_again_only_after_a_save_worked()
    {
        using var host = new HeadlessHost();
        var notice = SaveFailureNotice.Install();
        host.LoadScenes(new[] { new SceneDefinition("Any", static _ => new SceneObject("Thing")) });

        // A file where the settings folder should be: nothing can be saved.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var settings = Path.Combine(blocker, "settings");
        SettingsStore.UseDirectory(settings);
        SettingsStore.SetInt(PlayerData.MaxLevelKey, 3);
        Assert.False(SettingsStore.Save());
        host.StepFrames(30);

        Assert.True(notice.IsAlive, "the notice outlives the scene load");
        Assert.True(notice.IsShowing);
        Assert.Contains(SettingsStore.SaveFailureReason!, notice.Message);
        Assert.Contains(UiSystem.Current.SortedRootCanvases, c => c.SceneObject.ActiveInHierarchy && c.Transform.IsChildOf(notice.Transform));

        host.StepSeconds(SaveFailureNotice.ShowSeconds);
        Assert.False(notice.IsShowing);
        Assert.False(SettingsStore.SaveIfDirty());
        host.StepFrames(5);
        Assert.False(notice.IsShowing);

        File.Delete(blocker);
        Assert.True(SettingsStore.SaveIfDirty());
        host.StepFrames(5);
        // A folder in the way of the save's temporary file: saving fails anew.
        Directory.CreateDirectory(Path.Combine(settings, SettingsStore.FileName + ".tmp"));
        SettingsStore.SetInt(PlayerData.MaxLevelKey, 4);
        Assert.False(SettingsStore.Save());
        host.StepFrames(5);
        Assert.True(notice.IsShowing);
    }
}
