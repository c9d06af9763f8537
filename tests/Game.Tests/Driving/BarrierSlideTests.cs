using System.Numerics;
using Xunit.Abstractions;

/// <summary>A car that meets the outer barrier of a bend at a shallow angle slides along it past the joints between its boxes.</summary>
public sealed class BarrierSlideTests
{
    private readonly ITestOutputHelper _output;

    public BarrierSlideTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Sliding_along_the_outer_barrier_of_every_bend_keeps_the_car_moving(int scene)
    {
        using var d = new TrackDrive(scene);
        d.ParkOthers();
        var car = d.Player.Controller;
        var layout = d.Layout;
        int n = layout.SampleCount;
        var failures = new List<string>();
        int bends = 0;
        for (int i = 0; i < n && bends < 40; i += 6)
        {
            float k = layout.Curvature[i];
            if (MathF.Abs(k) < 0.01f) continue;
            bends++;
            // The barrier on the outside of the bend, met at a shallow angle a little before the apex.
            float side = k > 0 ? -1f : 1f;
            int start = (i - 6 + n) % n;
            d.PlacePlayer(start, side * (layout.BarrierOffset - 1.4f), side * 8f);
            d.LaunchPlayer(18f);
            UniversalInput.UpKey = true;
            float slowest = float.MaxValue;
            for (int s = 0; s < 100; s++)
            {
                d.Host.Step(TrackDrive.Step);
                if (s > 10) slowest = MathF.Min(slowest, car.Rigidbody!.Velocity.Length());
            }
            UniversalInput.ReleaseAll();
            _output.WriteLine($"bend at {i} (curvature {k:0.000}, {(side > 0 ? "right" : "left")} barrier): slowest {slowest:0.0} m/s");
            if (slowest < 4f) failures.Add($"sample {i}: {slowest:0.0} m/s");
        }
        Assert.True(bends > 0, "no bend found");
        // Boxes that met end to end stopped the car at about two bends in five; a rare stop where a slide
        // meets the wall's end at a bend's exit is allowed.
        Assert.True(failures.Count <= 1, $"stopped on the barrier at {failures.Count} of {bends} bends: " + string.Join("; ", failures));
    }
}
