using Platform.UI;

/// <summary>The result screens' line that names the records a race set.</summary>
public sealed class RecordLineTests
{
    private static (InGameUiBuilder.Result Ui, Text WonLine, Text LostLine) Build(RaceFixture f)
    {
        InGameUiBuilder.Result? ui = null;
        Text? won = null, lost = null;
        f.Host.Engine.Batch(() =>
        {
            ui = InGameUiBuilder.Build(f.Race, "Test Ring");
            var keeper = f.Race.SceneObject.AddComponent<RecordKeeper>();
            keeper.Race = f.Race;
            keeper.Track = "Test Ring";
            won = RecordLine.AddTo(ui.Won);
            lost = RecordLine.AddTo(ui.Lost);
            ui.Won.RecordText = won;
            ui.Lost.RecordText = lost;
        });
        f.Host.Step(0.02f);
        return (ui!, won!, lost!);
    }

    [Fact]
    public void The_win_screen_names_the_records_the_race_set_and_the_next_slower_race_none()
    {
        string kept = Path.Combine(Path.GetTempPath(), "record-line-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new RaceFixture(cars: 1, laps: 1))
            {
                var (ui, line, _) = Build(f);
                Globals.startRace();
                f.Drive(f.Cars[0], -0.5f, RaceFixture.N + 0.5f);
                ui.Won.Show();
                f.Host.StepFrames(3, 0.02f);
                Assert.Equal("NEW RECORDS: race time, best lap, finishing place", line.Value);
                Directory.CreateDirectory(kept);
                File.Copy(RecordStore.FilePath, Path.Combine(kept, RecordStore.FileName));
            }
            using (var f = new RaceFixture(cars: 1, laps: 1))
            {
                Directory.CreateDirectory(Platform.Settings.SettingsStore.Directory);
                File.Copy(Path.Combine(kept, RecordStore.FileName), RecordStore.FilePath);
                RecordStore.Reload();
                var (ui, _, line) = Build(f);
                Globals.startRace();
                f.Drive(f.Cars[0], -0.5f, RaceFixture.N + 0.5f, stepPerFrame: 0.2f);
                ui.Lost.Show();
                f.Host.StepFrames(3, 0.02f);
                Assert.Equal("", line.Value);
            }
        }
        finally
        {
            try { Directory.Delete(kept, true); } catch (IOException) { }
        }
    }
}
