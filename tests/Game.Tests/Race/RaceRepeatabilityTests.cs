using System.Numerics;
using Platform.Backends.Headless;
using Xunit.Abstractions;

/// <summary>
/// Races of computer cars from the grid, pinned to the last bit of every car's final pose, speed and
/// progress: work that makes a step cheaper must leave the driving exactly as it was.
/// </summary>
public sealed class RaceRepeatabilityTests(ITestOutputHelper output)
{
    private const float Step = 0.02f;

    [Theory]
    // cars, scene, steps, fingerprint of the final state
    [InlineData(1, 2, 1500, 0xCEA1BE21B902CFBFUL)]
    [InlineData(8, 2, 1200, 0x1D784DE1F2241364UL)]
    [InlineData(4, 1, 1200, 0x6C6B1393EA01B22EUL)]
    public void A_race_ends_in_the_same_state_to_the_bit(int cars, int sceneIndex, int steps, ulong expected)
    {
        using var scope = new ComputerRaceScope(cars);
        // A full grid, more cars than the track file races, as the bench races it.
        TrackSceneBuilder.CarCountOverride = cars;
        try
        {
            Race(cars, sceneIndex, steps, expected);
        }
        finally
        {
            TrackSceneBuilder.CarCountOverride = null;
        }
    }

    private void Race(int cars, int sceneIndex, int steps, ulong expected)
    {
        // The drivers' dice are seeded from the game's random source when the grid is built.
        Platform.App.GameRandom.InitState(1);
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, sceneIndex);
        var scene = TrackSceneBuilder.Current!;
        Assert.Equal(cars, scene.Cars.Length);
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 2f, Step));
        for (int i = 0; i < steps; i++) host.Step(Step);

        ulong hash = 14695981039346656037UL;
        foreach (var car in scene.Cars)
        {
            var body = car.Controller.Rigidbody!;
            Mix(ref hash, body.Position);
            Mix(ref hash, body.Velocity);
            Mix(ref hash, body.AngularVelocity);
            var q = body.Rotation;
            Mix(ref hash, new Vector3(q.X, q.Y, q.Z));
            Mix(ref hash, q.W);
            Mix(ref hash, car.Progress.destination);
            foreach (var w in car.Wheels) Mix(ref hash, w.Compression);
        }
        output.WriteLine($"{cars} cars, scene {sceneIndex}, {steps} steps: 0x{hash:X16}UL, lead car at {scene.Cars[0].Progress.destination:0.000}");
        Assert.True(scene.Cars[0].Progress.destination > 3f, "the race got under way");
        Assert.Equal($"0x{expected:X16}", $"0x{hash:X16}");
    }

    private static void Mix(ref ulong hash, Vector3 v)
    {
        Mix(ref hash, v.X);
        Mix(ref hash, v.Y);
        Mix(ref hash, v.Z);
    }

    private static void Mix(ref ulong hash, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int b = 0; b < 4; b++)
        {
            hash ^= (bits >> (8 * b)) & 0xFF;
            hash *= 1099511628211UL;
        }
    }
}
