using Platform.Settings;

/// <summary>
/// Track scenes raced by computer cars only, on a grid cut to a few cars, started on their first frame
/// and with settings in a scratch folder; everything is put back when the scope ends.
/// </summary>
internal sealed class ComputerRaceScope : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "computer-race-" + Guid.NewGuid().ToString("N"));

    public ComputerRaceScope(int cars)
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.Autopilot = true;
        TrackSceneBuilder.SceneHook = RaceStarter.After(0f);
        QuickRace.Cars = cars;
    }

    public void Dispose()
    {
        QuickRace.Cars = null;
        TrackSceneBuilder.Autopilot = false;
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
