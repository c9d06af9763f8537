/*
 * Measures how the ground beside the road affects a car, using real track scenes driven through
 * TrackDrive. One test holds full throttle on open land for every track and vehicle and compares
 * the peak speed with the vehicle's top speed setting. The other starts a car beside the kerb and
 * checks that it regains the road. Both hold the static UpKey while stepping and release it
 * afterwards.
 */
using System.Numerics;
using Xunit.Abstractions;

/// <summary>The land beside the road slows a car and costs grip, but never strands it.</summary>
public sealed class SurfaceTests
{
    private readonly ITestOutputHelper _output;

    public SurfaceTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Scene indexes start at 1, so three track files would give the cases 1, 2 and 3.
    /// </summary>
    public static IEnumerable<object[]> Tracks() => Enumerable.Range(1, TrackSceneBuilder.TrackFiles.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Full_throttle_on_the_land_reaches_at_least_40_percent_of_the_road_top_speed_and_less_than_on_the_road(int scene)
    {
        for (int vehicle = 0; vehicle < VehicleModels.Designs.Length; vehicle++)
        {
            // Each vehicle gets a new drive, disposed before the next, because TrackDrive sets up
            // and resets static game state.
            using var d = new TrackDrive(scene, vehicleIndex: vehicle);
            d.ParkOthers();
            var car = d.Player.Controller;
            var body = car.Rigidbody!;
            // Open land well away from the track, heading along +Z.
            var start = new Vector3(d.Layout.BoundsMin.X - 150f, 0.8f, (d.Layout.BoundsMin.Z + d.Layout.BoundsMax.Z) * 0.5f - 150f);
            body.ResetMotion();
            body.Position = start;
            body.Rotation = Quaternion.Identity;
            d.Host.StepSeconds(1f, TrackDrive.Step);
            UniversalInput.UpKey = true;
            float top = 0f;
            for (float t = 0f; t < 20f; t += TrackDrive.Step)
            {
                d.Host.Step(TrackDrive.Step);
                // Keeps the peak, so a bump or slide near the end of the 20 s does not lower the
                // result.
                top = MathF.Max(top, car.ForwardSpeed);
            }
            UniversalInput.UpKey = false;
            float road = car.Settings.MaxSpeed;
            _output.WriteLine($"{d.Scene.Definition.scenery.kind}, {d.Player.Design.Name}: {top:0.0} m/s of {road:0} ({top / road:P0}), {car.GroundedWheelCount} wheels down");
            // With a top speed of 60 m/s, the peak has to lie between 24 and 51.
            Assert.True(top >= 0.4f * road, $"{d.Player.Design.Name} on {d.Scene.Definition.scenery.kind}: {top:0.0} m/s is under 40 % of {road:0} m/s");
            Assert.True(top <= 0.85f * road, $"{d.Player.Design.Name} on {d.Scene.Definition.scenery.kind}: {top:0.0} m/s is as fast as the road");
        }
    }

    [Fact]
    public void A_car_stopped_on_the_sand_beside_the_road_drives_back_onto_it()
    {
        using var d = new TrackDrive(3);
        d.ParkOthers();
        int sample = d.StraightStart(60f) + 5;
        // In the run-off beside the right kerb, nose turned 30 degrees back towards the road.
        d.PlacePlayer(sample, d.Layout.HalfWidth + TrackLayout.KerbWidth + 1.5f, -30f);
        UniversalInput.UpKey = true;
        d.Host.StepSeconds(3f, TrackDrive.Step);
        UniversalInput.UpKey = false;
        var p = d.Player.Root.Transform.Position;
        float off = d.Layout.DistanceToCentre(p);
        _output.WriteLine($"{off:0.0} m from the centre at {d.Player.Controller.ForwardSpeed:0.0} m/s");
        // The car has to come inwards by at least the kerb's width plus 1.5 m to pass.
        Assert.True(off < d.Layout.HalfWidth, $"still {off:0.0} m from the centre after 3 s");
        Assert.True(d.Player.Controller.ForwardSpeed > 8f);
    }
}
