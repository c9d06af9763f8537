/*
 * Tests the record line on the win and lose screens, first for its wording and then for its
 * layout. Build puts the in-game interface, a RecordKeeper and one line per result screen onto a
 * RaceFixture. The wording test runs two races in separate fixtures and carries the record file
 * from the first to the second through a temporary folder. The layout test skips racing, writes
 * the longest possible text into each line and measures it against the panel and its other
 * children.
 */
using Platform.UI;

/// <summary>The result screens' line that names the records a race set.</summary>
public sealed class RecordLineTests
{
    private static (InGameUiBuilder.Result Ui, Text WonLine, Text LostLine) Build(RaceFixture f)
    {
        InGameUiBuilder.Result? ui = null;
        Text? won = null, lost = null;
        // The keeper gets its race and track, and the screens get their lines, within the same
        // batch that creates them; the step afterwards runs a frame on the finished setup.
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
        // The record file has to outlive the first fixture, so it is kept in a folder outside it.
        // The GUID gives each run its own folder.
        string kept = Path.Combine(Path.GetTempPath(), "record-line-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new RaceFixture(cars: 1, laps: 1))
            {
                var (ui, line, _) = Build(f);
                Globals.startRace();
                // With a single lap, the drive from half a unit before 0 to half a unit past N
                // crosses the line once to start the lap and once to finish it.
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
                // The file was put in place after the fixture was created, so the store has to
                // read it again before the race is compared with it.
                RecordStore.Reload();
                var (ui, _, line) = Build(f);
                Globals.startRace();
                // The smaller step per frame makes this lap slower than the stored one. The only
                // car finishes first again, and equalling the stored place is no record either, so
                // the line stays empty.
                f.Drive(f.Cars[0], -0.5f, RaceFixture.N + 0.5f, stepPerFrame: 0.2f);
                ui.Lost.Show();
                f.Host.StepFrames(3, 0.02f);
                Assert.Equal("", line.Value);
            }
        }
        finally
        {
            // If the test fails before the folder exists, Delete throws
            // DirectoryNotFoundException, which is an IOException; swallowing it keeps the real
            // failure visible.
            try { Directory.Delete(kept, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_longest_record_line_fits_its_panel_clear_of_the_times_and_the_buttons()
    {
        using var f = new RaceFixture(cars: 1, laps: 1);
        var (ui, won, lost) = Build(f);
        string longest = RecordKeeper.Describe(RecordKinds.RaceTime | RecordKinds.BestLap | RecordKinds.Position);
        foreach (var (screen, line) in new[] { ((BaseScreen)ui.Won, won), (ui.Lost, lost) })
        {
            // The screen is switched on directly instead of through Show, and the text is written
            // afterwards, so the longest line is what gets laid out.
            f.Host.Engine.Batch(() => screen.SceneObject.SetActive(true));
            line.Value = longest;
            f.Host.Step(0.02f);
            var panel = (RectTransform)line.Transform.Parent!;
            var lineRect = ((RectTransform)line.Transform).Rect;
            // The canvas is at scale 1 here: the size best fit chose is in canvas units.
            float shown = line.PreferredWidth * line.FontSizeUsedForBestFit / line.FontSize;
            // The preferred width belongs to the authored font size and is scaled to the size best
            // fit picked: 600 units at size 40, shown at size 30, come to 450.
            Assert.True(shown <= lineRect.Width, $"'{longest}' is {shown:0} wide in a {lineRect.Width:0} line on {screen.Name}");
            Assert.True(lineRect.Width <= panel.Rect.Width, $"the record line is wider than the panel of {screen.Name}");
            // Siblings have their own local coordinates, so overlaps are tested on world corners,
            // while the widths above come from the local rectangles.
            var lineBox = Box((RectTransform)line.Transform);
            for (int i = 0; i < panel.ChildCount; i++)
            {
                var child = panel.GetChild(i);
                if (ReferenceEquals(child, line.Transform) || !child.SceneObject.ActiveSelf) continue;
                var other = Box((RectTransform)child);
                // Boxes collide only if they overlap on both axes, and by more than half a unit. A
                // line ending at 140 and a neighbour starting at 139.6 count as clear, since 139.6
                // is not below 139.5.
                bool overlap = lineBox.XMin < other.XMax - 0.5f && other.XMin < lineBox.XMax - 0.5f && lineBox.YMin < other.YMax - 0.5f && other.YMin < lineBox.YMax - 0.5f;
                Assert.False(overlap, $"the record line {lineBox} overlaps '{child.SceneObject.Name}' {other} on {screen.Name}");
            }
        }
    }

    private static Platform.Rendering.Rect Box(RectTransform t)
    {
        var corners = new System.Numerics.Vector3[4];
        t.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites and serve as minimum and maximum, which describes
        // the rectangle correctly only while it is not rotated.
        return Platform.Rendering.Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
