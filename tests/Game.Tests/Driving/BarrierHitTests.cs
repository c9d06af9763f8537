/*
 * Drives each catalogue car into the right-hand barrier and reads how far it leans. One TrackDrive
 * serves all twelve pairs of angle and speed, with the player placed anew for each. The velocity
 * is forced up to the wanted speed, then physics takes over with Up held. Tipping is collected and
 * reported together at the end, but a run that misses the barrier fails at once.
 */
using System.Numerics;
using Xunit.Abstractions;

/// <summary>Every car, driven into a track's barrier at a table of angles and speeds, stays on its wheels.</summary>
public sealed class BarrierHitTests
{
    private readonly ITestOutputHelper _output;

    public BarrierHitTests(ITestOutputHelper output) => _output = output;

    public static IEnumerable<object[]> Vehicles() => Enumerable.Range(0, VehicleModels.Designs.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_hit_at_up_to_45_degrees_at_up_to_top_speed_leaves_the_car_on_its_wheels(int vehicle)
    {
        using var d = new TrackDrive(1, vehicleIndex: vehicle);
        d.ParkOthers();
        var car = d.Player.Controller;
        var body = car.Rigidbody!;
        int sample = d.NearestSample(d.Layout.StartLine.Position) + 3;
        var failures = new List<string>();
        foreach (float angle in new[] { 5f, 15f, 30f, 45f })
        {
            foreach (float share in new[] { 0.4f, 0.7f, 1f })
            {
                float speed = share * car.Settings.MaxSpeed;
                // Far enough from the right-hand barrier to reach the speed (2.4 m/s a step) just before meeting it.
                float run = 8f + speed * speed / 240f;
                // The start is set back by the sideways part of the run: at 40 m/s the run is 14.7
                // m, which at 30 degrees is 7.3 m across. The clamp keeps the start 2 m inside the
                // left barrier.
                float across = MathF.Max(-d.Layout.BarrierOffset + 2f, d.Layout.BarrierOffset - 1.2f - run * MathF.Sin(angle * MathF.PI / 180f));
                d.PlacePlayer(sample, across, angle);
                // The extra 2.4 in the bound gives a last step at full speed: for 10 m/s, v goes
                // 2.4 to 12.0 and the last is cut to 10.
                for (float v = 2.4f; v < speed + 2.4f; v += 2.4f)
                {
                    body.Velocity = car.Transform.Forward * MathF.Min(v, speed);
                    d.Host.Step(TrackDrive.Step);
                }
                UniversalInput.UpKey = true;
                float lowest = 1f, widest = 0f;
                for (int k = 0; k < 150; k++)
                {
                    d.Host.Step(TrackDrive.Step);
                    lowest = MathF.Min(lowest, Vector3.Dot(car.Transform.Up, Vector3.UnitY));
                    // Offset along the start sample's right vector, positive towards the barrier
                    // being hit.
                    float lateral = Vector3.Dot(car.Transform.Position - d.Layout.Centre[sample], d.Layout.Right[sample]);
                    widest = MathF.Max(widest, lateral);
                }
                UniversalInput.UpKey = false;
                // The dot product is the cosine of the lean: 0.85 is about 32 degrees, 0.95 about
                // 18.
                float end = Vector3.Dot(car.Transform.Up, Vector3.UnitY);
                _output.WriteLine($"{d.Player.Design.Name} {angle} deg at {speed:0} m/s: lowest up {lowest:0.00}, end up {end:0.00}, furthest {widest:0.0} m of {d.Layout.BarrierOffset:0.0}");
                // Without this, a car that never touched the barrier would pass as upright.
                Assert.True(widest > d.Layout.BarrierOffset - 1.5f, $"{angle} deg at {speed:0} m/s never reached the barrier");
                // Leaning up to about 30 degrees in the hit is fine; lying on its side is not.
                if (lowest < 0.85f || end < 0.95f) failures.Add($"{angle} deg at {speed:0} m/s: lowest up {lowest:0.00}, end up {end:0.00}");
            }
        }
        Assert.True(failures.Count == 0, d.Player.Design.Name + " tipped: " + string.Join("; ", failures));
    }
}
