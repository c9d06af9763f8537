/*
 * Checks how key flags turn into vehicle controls and how the global race state is paused and
 * reset. The decision is tested first on its own, through VehicleStandardInput.Decide, then in a
 * car assembled by hand, where the UniversalInput flags pass through the input component to the
 * controller as the host steps. UniversalInput and Globals are static, so the tests reset them at
 * the start and at the end.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;
using Platform.Vehicles;

public class VehicleInputTests
{
    /// <summary>
    /// A key against the motion brakes, with cases on both sides of a small speed threshold: with
    /// up held, -0.5 gives full brake and no throttle, while -0.1 gives full throttle. With both
    /// keys held in continuous mode, standing still gives reverse, but at speed 5 throttle and
    /// brake are both 1. Outside that mode, ctrl with up gives nothing and ctrl with down gives
    /// reverse.
    /// </summary>
    [Theory]
    // continuous, left, right, up, down, ctrl, speed -> steering, throttle, brake
    [InlineData(true, true, true, false, false, false, 0f, 0f, 0f, 0f)]
    [InlineData(true, false, true, false, false, false, 0f, 1f, 0f, 0f)]
    [InlineData(true, true, false, false, false, false, 0f, -1f, 0f, 0f)]
    [InlineData(true, false, false, true, true, false, 0f, 0f, -1f, 0f)]
    [InlineData(true, false, false, true, false, false, -0.5f, 0f, 0f, 1f)]
    [InlineData(true, false, false, true, false, false, -0.1f, 0f, 1f, 0f)]
    [InlineData(true, false, false, false, true, false, 5f, 0f, 0f, 1f)]
    [InlineData(true, false, false, true, true, false, 5f, 0f, 1f, 1f)]
    [InlineData(true, false, false, false, false, false, 0.05f, 0f, 0f, 0f)]
    [InlineData(false, false, false, true, false, true, 0f, 0f, 0f, 0f)]
    [InlineData(false, false, false, false, true, true, 0f, 0f, -1f, 0f)]
    [InlineData(false, false, false, true, true, false, -3f, 0f, 1f, 1f)]
    public void Flags_become_digital_controller_inputs(bool continuous, bool left, bool right, bool up, bool down, bool ctrl,
        float speed, float steering, float throttle, float brake)
    {
        // Decide takes its flags in another order than the data rows, with continuous after the
        // four arrows; all are bool, so a swap would still compile.
        Assert.Equal((steering, throttle, brake), VehicleStandardInput.Decide(left, right, up, down, continuous, ctrl, speed));
    }

    [Fact]
    public void The_flags_reach_the_controller_every_physics_step_and_the_reset_key_rights_the_car()
    {
        UniversalInput.ReleaseAll();
        using var host = new HeadlessHost();
        host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
        VehicleController controller = null!;
        SceneObject car = null!;
        host.Engine.Batch(() =>
        {
            car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0, 50, 0);
            // Laid on its side in the air with gravity off, so it does not fall or land, and
            // ending upright can be put down to the reset.
            car.Transform.Rotation = MathUtil.AngleAxis(90f, Vector3.UnitZ);
            car.AddComponent<Rigidbody>().UseGravity = false;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
            for (int i = 0; i < 4; i++)
            {
                var w = new SceneObject("Wheel " + i);
                w.Transform.SetParent(car.Transform, false);
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.4f : -1.4f);
                w.AddComponent<WheelCollider>();
            }
            controller = car.AddComponent<VehicleController>();
            car.AddComponent<VehicleStandardInput>().resetVehicleKey = Key.Backspace;
        });
        UniversalInput.RightKey = true;
        UniversalInput.UpKey = true;
        host.Step(0.02f);
        // The steering key leans in over a few tenths of a second rather than snapping to full lock.
        Assert.InRange(controller.Steering, 0.01f, 0.5f);
        Assert.Equal((1f, 0f, 0f), (controller.Throttle, controller.Brake, controller.Handbrake));

        host.Input.Keys[(int)Key.Backspace] = true;
        host.StepFrames(3, 0.02f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f, "the reset puts the car upright");
        UniversalInput.ReleaseAll();
    }
}

public class GlobalsTests
{
    [Fact]
    public void Unpausing_forces_the_time_scale_only_when_asked_and_reset_keeps_the_race_size()
    {
        using var host = new HeadlessHost();
        Globals.ResetAllForTests();
        Globals.raceIsOn = true;
        Globals.pause();
        // Stopped by hand, so that the check after unpause(false) can show that the scale was left
        // alone.
        Time.TimeScale = 0f;
        Assert.True(Globals.paused());

        Globals.unpause(false);
        Assert.False(Globals.paused());
        Assert.Equal(0f, Time.TimeScale);

        Globals.pause();
        // The reset treats these values differently: laps, players and level describe the chosen
        // race and stay, while the finish, pause and camera state goes back to its start.
        Globals.numberOfLaps = 5;
        Globals.numberOfPlayers = 4;
        Globals.level = 3;
        Globals.playerFinished = true;
        Globals.lastFinished = 2;
        Globals.introCameraView = false;
        Globals.resetValues();

        Assert.False(Globals.raceIsOn || Globals.playerFinished || Globals.paused());
        Assert.True(Globals.introCameraView);
        Assert.Equal(0, Globals.lastFinished);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((5, 4, 3), (Globals.numberOfLaps, Globals.numberOfPlayers, Globals.level));
        Globals.ResetAllForTests();
    }
}
