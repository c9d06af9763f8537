/*
 * Runs a whole elimination race without a display until a car is knocked out, then follows that
 * car through its retirement. The test waits on conditions with a time limit, first for the race
 * start, then for the first dead car, then for the stage Gone. After that it checks where the car
 * stands, that its colliders, renderers and physics are off, and that eight more seconds change
 * nothing.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Rendering;
using Platform.Settings;

/// <summary>A computer car knocked out of an elimination race leaves the line, stops, fades and stops colliding.</summary>
public sealed class KnockedOutCarTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly ComputerRaceScope _scope = new(3);

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_car_pulls_off_the_line_stops_and_fades_out_of_every_contact_keeping_its_place_in_the_ranking()
    {
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 5); // an elimination race
        var scene = TrackSceneBuilder.Current!;
        Assert.Equal(RaceData.RaceType.Elimination, scene.Race.raceType);
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 2f, Step));
        RaceCar? outCar = null;
        // The predicate stores the car it finds, so stepping stops at the first knockout with that
        // car in outCar. Array.Find gives null as long as no car is dead.
        Assert.True(host.StepUntil(() => (outCar = Array.Find(scene.Cars, c => c.Progress.IsDead)) is not null, 200f, Step), "somebody is knocked out");
        var knockedOut = outCar!.Root.GetComponent<KnockedOutCar>()!;
        // Noted right at the knockout, for the comparison at the end.
        int place = scene.Race.Positions[Array.IndexOf(scene.Cars, outCar)];

        host.Step(Step);
        Assert.Equal(KnockedOutCar.Stage.PullingOff, knockedOut.Current);
        Assert.True(outCar.Driver!.IsRetiring);
        // The limit is the longest pull-off plus the fade, with one second to spare.
        Assert.True(host.StepUntil(() => knockedOut.Current == KnockedOutCar.Stage.Gone, KnockedOutCar.MaxPullOffTime + KnockedOutCar.FadeTime + 1f, Step), "the car fades away");

        // Stood still off the racing line, beside the road's middle.
        var position = outCar.Root.Transform.Position;
        var line = scene.Circuit.GetRoutePosition(scene.Circuit.FindNearestDistance(position));
        // Measured in the ground plane, so a difference in height does not count. The car has to
        // be more than a quarter of the road's width from the route.
        float aside = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(line.X, line.Z));
        Assert.True(aside > scene.Layout.HalfWidth * 0.5f, $"it stopped {aside:0.0} m from the line");
        Assert.True(outCar.Controller.Rigidbody!.IsKinematic);
        var colliders = new List<Collider>();
        outCar.Root.GetComponentsInChildren(colliders, true);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        var renderers = new List<MeshRenderer>();
        outCar.Root.GetComponentsInChildren(renderers, true);
        Assert.All(renderers, r => Assert.False(r.IsVisible));
        // Nothing puts it back, and it keeps its place behind the cars still racing.
        float progressWhenGone = outCar.Progress.destination;
        host.StepSeconds(8f, Step);
        // Exact equality is intended: a kinematic body is not moved by forces or contacts.
        Assert.Equal(position, outCar.Root.Transform.Position);
        Assert.Equal(0, outCar.RespawnController!.RespawnCount);
        Assert.Equal(progressWhenGone, outCar.Progress.destination, 3);
        // A larger number is a place further back, so the car may drop but must not gain.
        Assert.True(scene.Race.Positions[Array.IndexOf(scene.Cars, outCar)] >= place);
        Assert.True(outCar.Progress.IsDead);
    }
}
