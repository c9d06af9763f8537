/*
 * Tests the player's nitro tank, the pickups that fill it and the switch it drives, on a single
 * car in an otherwise empty headless world. The constructor builds the car with a VehicleNitro and
 * a PlayerNitro that writes to it. Tests then set the level or hold the nitro key, step the host
 * and read the level and applyNitro. Time passes only through these steps, so drain and return
 * times can be worked out exactly.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;
using Platform.Vehicles;

public sealed class NitroTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerNitro _nitro;
    private readonly VehicleNitro _switch;
    private readonly SceneObject _car;

    public NitroTests()
    {
        // The input state is static and outlives a test. A key left held by one test would drain
        // the tank in the next, so it is released here and again in Dispose.
        UniversalInput.ReleaseAll();
        _host = new HeadlessHost();
        // Rethrows what a behaviour throws, so that an error inside a step fails the test.
        _host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
        PlayerNitro nitro = null!;
        VehicleNitro sw = null!;
        SceneObject car = null!;
        _host.Engine.Batch(() =>
        {
            car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0, 1, -50);
            var body = car.AddComponent<Rigidbody>();
            // Without gravity the car stays where a test puts it instead of falling away from the
            // pickup.
            body.UseGravity = false;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
            sw = car.AddComponent<VehicleNitro>();
            nitro = car.AddComponent<PlayerNitro>();
            nitro._vehicleNitro = sw;
        });
        _nitro = nitro;
        _switch = sw;
        _car = car;
        _host.Step(0.02f);
    }

    public void Dispose()
    {
        _host.Dispose();
        UniversalInput.ReleaseAll();
    }

    private Powerups Pickup(Vector3 at, Powerups.powerupType type = Powerups.powerupType.Nitro)
    {
        Powerups p = null!;
        _host.Engine.Batch(() =>
        {
            var o = new SceneObject("Pickup");
            o.Transform.Position = at;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 1f;
            c.IsTrigger = true;
            p = o.AddComponent<Powerups>();
            p.pupType = type;
        });
        _host.Step(0.02f);
        return p;
    }

    /// <summary>
    /// Sets the car onto the pickup for three frames so the trigger can fire, then back at its
    /// start for three more, 0.12 s in all. It aims at originalPosition because a taken pickup has
    /// moved away.
    /// </summary>
    private void DriveThrough(Powerups pickup)
    {
        _car.Transform.Position = pickup.originalPosition;
        _host.StepFrames(3, 0.02f);
        _car.Transform.Position = new Vector3(0, 1, -50);
        _host.StepFrames(3, 0.02f);
    }

    /// <summary>
    /// A pickup adds 25: 30 becomes 55, while 90 would become 115 and is capped at 100. At 99 it is
    /// still taken, at 99.5 it is left lying, so the limit is somewhere between these.
    /// </summary>
    [Theory]
    [InlineData(90f, 100f, true)]
    [InlineData(99f, 100f, true)]
    [InlineData(99.5f, 99.5f, false)]
    [InlineData(30f, 55f, true)]
    public void A_nitro_pickup_adds_a_quarter_tank_unless_the_tank_is_nearly_full(float before, float after, bool taken)
    {
        var pickup = Pickup(new Vector3(10, 1, 10));
        _nitro.SetLevel(before);
        DriveThrough(pickup);

        Assert.Equal(after, _nitro.NitroLevel, 3);
        // A taken pickup is parked at Y = -1000, so its height tells whether it was collected.
        Assert.Equal(taken, pickup.Transform.Position.Y < -500f);
    }

    [Fact]
    public void A_collected_pickup_returns_after_fifteen_seconds_of_unpaused_time_and_a_repair_pickup_is_never_taken()
    {
        var nitro = Pickup(new Vector3(10, 1, 10));
        var repair = Pickup(new Vector3(-10, 1, 10), Powerups.powerupType.Repair);
        // Done while the tank is empty, so that a full tank cannot be the reason the repair pickup
        // stays.
        DriveThrough(repair);
        Assert.Equal(new Vector3(-10, 1, 10), repair.Transform.Position);
        Assert.Equal(0f, _nitro.NitroLevel);

        DriveThrough(nitro);
        Assert.Equal(new Vector3(0, -1000, 0), nitro.Transform.Position);
        // Thirty seconds of paused stepping, twice the return time, must not count. Afterwards
        // 14.5 s plus the rest of DriveThrough is still below 15 s, and 0.6 s more goes past it.
        Time.TimeScale = 0f;
        _host.StepSeconds(30f, 0.1f);
        Time.TimeScale = 1f;
        _host.StepSeconds(14.5f, 0.05f);
        Assert.Equal(new Vector3(0, -1000, 0), nitro.Transform.Position);
        _host.StepSeconds(0.6f, 0.05f);
        Assert.Equal(new Vector3(10, 1, 10), nitro.Transform.Position);
    }

    [Fact]
    public void Holding_nitro_drains_ten_a_second_then_switches_off_the_step_after_the_tank_empties()
    {
        _nitro.SetLevel(5f);
        UniversalInput.NitroKey = true;
        // Twenty steps of 0.02 s are 0.4 s, which at 10 a second drains 4 of the 5 units.
        _host.StepFrames(20, 0.02f);
        Assert.True(_switch.applyNitro);
        Assert.Equal(1f, _nitro.NitroLevel, 3);

        int steps = 0;
        // The unit left goes at 0.2 a step, so 5 steps empty the tank, or 6 if rounding leaves a
        // trace. The bound of 10 ends the loop if nothing drains.
        while (_nitro.NitroLevel > 0f && steps < 10) { _host.Step(0.02f); steps++; }
        Assert.InRange(steps, 5, 6);
        Assert.Equal(0f, _nitro.NitroLevel);
        Assert.True(_switch.applyNitro, "the boost stays on for the step that emptied the tank");
        _host.Step(0.02f);
        Assert.False(_switch.applyNitro);

        // With the tank empty and the button still held, the switch is no longer written.
        _switch.applyNitro = true;
        _host.StepFrames(10, 0.02f);
        Assert.True(_switch.applyNitro);
    }

    [Fact]
    public void Releasing_the_button_switches_the_boost_off_on_the_next_step()
    {
        _nitro.SetLevel(50f);
        UniversalInput.NitroKey = true;
        _host.StepFrames(5, 0.02f);
        Assert.True(_switch.applyNitro);
        UniversalInput.NitroKey = false;
        _host.Step(0.02f);
        Assert.False(_switch.applyNitro);
        // Five held steps used 5 x 0.2 = 1 unit; the step after the release drained nothing.
        Assert.Equal(49f, _nitro.NitroLevel, 3);
    }
}
