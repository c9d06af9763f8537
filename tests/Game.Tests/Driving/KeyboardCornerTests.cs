using System.Numerics;
using System.Text;
using Xunit.Abstractions;

/// <summary>
/// A keyboard player laps every track at racing speed: a few presses a corner, with a
/// person's reaction time and press length, and no excursion off the road.
/// </summary>
public sealed class KeyboardCornerTests
{
    /// <summary>Most steering presses a corner may take (its share of the straights around it included).</summary>
    public const int MaxPressesPerCorner = 6;

    private readonly ITestOutputHelper _output;

    public KeyboardCornerTests(ITestOutputHelper output) => _output = output;

    public static IEnumerable<object[]> Tracks() => KeyboardDrivingTests.Tracks();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_person_on_a_keyboard_takes_every_corner_with_a_few_presses(int scene, int vehicle)
    {
        using var d = new TrackDrive(scene, vehicleIndex: vehicle);
        d.ParkOthers();
        var corners = new TrackCorners(d.Layout);
        var driver = d.Player.Root.AddComponent<HumanKeyboardDriver>();
        driver.Drive(d.Layout, corners, d.Player.Controller);
        float lap = d.Layout.Length;
        float edge = d.Layout.HalfWidth + TrackLayout.KerbWidth + 0.5f;
        float worst = 0f, worstAt = 0f, distance = 0f, t = 0f, total = 0f;
        var last = d.Player.Root.Transform.Position;
        // A lap from the grid, then the flying lap that is measured (presses and speed).
        while (total < 480f && driver.Travelled < 2f * lap)
        {
            d.Host.Step(TrackDrive.Step);
            total += TrackDrive.Step;
            var p = d.Player.Root.Transform.Position;
            if (driver.Counting)
            {
                t += TrackDrive.Step;
                distance += Vector3.Distance(last, p);
            }
            else driver.Counting = driver.Travelled >= lap;
            last = p;
            float off = d.Layout.DistanceToCentre(p);
            if (off > worst) { worst = off; worstAt = driver.Progress; }
        }
        float mean = distance / t;
        var settings = d.Player.Controller.Settings;
        var report = new StringBuilder();
        report.Append($"{d.Scene.Definition.name}, {d.Player.Design.Name}: lap {t:0.0} s, mean {mean:0.0} m/s of {settings.MaxSpeed:0} top, ");
        report.Append($"{driver.Presses} presses over {corners.Count} corners, widest {worst:0.0} m at {worstAt:0} m (edge {edge:0.0})\n");
        int most = 0;
        for (int c = 0; c < corners.Count; c++)
        {
            var k = corners[c];
            report.Append($"  corner {c + 1} at {k.start:0}-{k.end:0} m, {(k.sign < 0 ? "left" : "right")} {k.turnDegrees:0} deg, radius {k.minRadius:0} m: {driver.PressesPerCorner[c]} presses\n");
            most = Math.Max(most, driver.PressesPerCorner[c]);
        }
        _output.WriteLine(report.ToString());
        Assert.True(driver.Travelled >= 2f * lap, $"two laps were not finished in {total:0} s");
        Assert.True(worst <= edge, $"left the road: {worst:0.0} m from the centre at {worstAt:0} m, the edge is at {edge:0.0} m");
        Assert.True(mean >= 0.5f * settings.MaxSpeed, $"mean speed {mean:0.0} m/s is no racing speed");
        Assert.True(most <= MaxPressesPerCorner, $"a corner took {most} presses");
    }
}
