using System.Numerics;
using Platform.Backends.Headless;
using Platform.Settings;

/// <summary>Computer drivers in traffic: a quicker car comes up behind a slow one, passes it and leaves room doing it.</summary>
public sealed class DriverTrafficTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly ComputerRaceScope _scope = new(2);

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_quicker_car_overtakes_a_slow_one_without_running_into_it(int sceneIndex)
    {
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, sceneIndex);
        var scene = TrackSceneBuilder.Current!;
        var cars = scene.Cars;
        Assert.Equal(2, cars.Length);
        host.Step(Step);
        var front = cars[0].Progress.destination >= cars[1].Progress.destination ? cars[0] : cars[1];
        var back = front == cars[0] ? cars[1] : cars[0];
        front.Driver!.SpeedFactor = 0.45f;
        front.Driver.MistakesPerMinute = 0f;
        back.Driver!.SpeedFactor = 1f;
        back.Driver.MistakesPerMinute = 0f;
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 2f, Step));

        float closest = float.MaxValue;
        bool passed = false;
        for (float t = 0f; t < 60f && !passed; t += Step)
        {
            host.Step(Step);
            var a = front.Root.Transform.Position;
            var b = back.Root.Transform.Position;
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)));
            // Passed and clear: a car length and more ahead.
            passed = back.Progress.destination > front.Progress.destination + 1f;
        }
        Assert.True(passed, "the quicker car got past");
        // The cars are under 2.3 m wide: centres this far apart never touched side by side.
        Assert.True(closest > 2.4f, $"the cars came within {closest:0.00} m of each other");
        Assert.Equal(0, back.RespawnController!.RespawnCount);
    }
}
