using Platform.Backends.Headless;
using Platform.Input;
using Platform.Loop;
using Platform.Scene;

public class VehicleInputTests
{
    private sealed class FakeController : Behaviour, IVehicleInputs
    {
        public float Steering { get; set; } = 99f;
        public float Throttle { get; set; } = 99f;
        public float Brake { get; set; } = 99f;
        public float Handbrake { get; set; } = 99f;
        public float ForwardSpeed { get; set; }
        public int Resets { get; private set; }
        public void ResetVehicle() => Resets++;
    }

    private static (HeadlessHost host, FakeController controller, VehicleStandardInput input) Build(bool continuous)
    {
        UniversalInput.ReleaseAll();
        var host = new HeadlessHost();
        host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
        FakeController controller = null!;
        VehicleStandardInput input = null!;
        host.Engine.Batch(() =>
        {
            var car = new SceneObject("Car");
            controller = car.AddComponent<FakeController>();
            input = car.AddComponent<VehicleStandardInput>();
            input.continuousForwardAndReverse = continuous;
        });
        return (host, controller, input);
    }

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
        var (host, controller, _) = Build(continuous);
        using (host)
        {
            controller.ForwardSpeed = speed;
            UniversalInput.LeftKey = left;
            UniversalInput.RightKey = right;
            UniversalInput.UpKey = up;
            UniversalInput.DownKey = down;
            host.Input.Keys[(int)Key.LeftControl] = ctrl;
            host.Step(0.02f);

            Assert.Equal(steering, controller.Steering);
            Assert.Equal(throttle, controller.Throttle);
            Assert.Equal(brake, controller.Brake);
            Assert.Equal(0f, controller.Handbrake);
        }
        UniversalInput.ReleaseAll();
    }

    [Fact]
    public void The_reset_key_resets_the_vehicle_once_on_the_next_physics_step()
    {
        var (host, controller, _) = Build(true);
        using (host)
        {
            host.Step(0.02f);
            host.Input.Keys[(int)Key.Return] = true;
            host.Step(0.02f);
            host.StepFrames(3, 0.02f);
            Assert.Equal(1, controller.Resets);
        }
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
        Time.TimeScale = 0f;
        Assert.True(Globals.paused());

        Globals.unpause(false);
        Assert.False(Globals.paused());
        Assert.Equal(0f, Time.TimeScale);

        Globals.pause();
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
