/*
 * Drives the player's car through the shared UniversalInput flags and checks heading, drift and
 * lap pace. The flags keep their value between steps, so whoever presses a key must also release
 * it. The short tests script the keys by hand, with Cruise regulating the speed around them. The
 * lap test instead adds a TapDriver to the player's car, which follows the circuit and sets all
 * four flags in each physics step while the test loop measures the car from outside.
 */
using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.Vehicles;
using Xunit.Abstractions;

/// <summary>The player's car driven with the on/off direction flags, as a keyboard player drives it.</summary>
public sealed class KeyboardDrivingTests
{
    private readonly ITestOutputHelper _output;

    public KeyboardDrivingTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Degrees from +Z towards +X, between -180 and 180, so two headings must be compared through
    /// Turned and not by plain subtraction.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Signed shortest turn, positive to the right. From 170 to -170 the difference is -340; adding
    /// 540 gives 200, and taking off 180 leaves 20.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>Holds Up until the car goes <paramref name="speed"/>, then holds it there with Up on and off.</summary>
    private static void RunUpTo(TrackDrive d, float speed)
    {
        var car = d.Player.Controller;
        UniversalInput.UpKey = true;
        // Up is still pressed on return; Cruise, called next, is what switches it on and off to
        // hold the speed.
        Assert.True(d.Host.StepUntil(() => car.ForwardSpeed >= speed, 10f, TrackDrive.Step), "the car gets up to speed");
    }

    private static void Cruise(TrackDrive d, float speed, float seconds, Action<float>? each = null)
    {
        var car = d.Player.Controller;
        // The small margin keeps rounding in the summed time from adding a step.
        for (float t = 0f; t < seconds - 1e-4f; t += TrackDrive.Step)
        {
            UniversalInput.UpKey = car.ForwardSpeed < speed;
            // Called before the step with the time since the cruise began, so keys set here act in
            // that same step.
            each?.Invoke(t);
            d.Host.Step(TrackDrive.Step);
        }
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(7f)]
    [InlineData(10f)]
    public void Holding_left_for_under_half_a_second_at_low_speed_is_a_turn_not_a_quarter_turn(float speed)
    {
        using var d = new TrackDrive(1);
        d.ParkOthers();
        d.PlacePlayer(d.NearestSample(d.Layout.Grid[^1].Position), 0f);
        RunUpTo(d, speed);
        float before = Heading(d.Player.Root.Transform);
        Cruise(d, speed, 0.45f, _ => UniversalInput.LeftKey = true);
        UniversalInput.LeftKey = false;
        // A second with no steering key lets the wheels come back to centre before the heading and
        // the steering are read.
        Cruise(d, speed, 1f);
        // Negated so that a left turn counts as positive.
        float turned = -Turned(before, Heading(d.Player.Root.Transform));
        _output.WriteLine($"at {speed} m/s turned {turned:0.0} degrees");
        Assert.InRange(turned, 3f, 22f);
        Assert.InRange(d.Player.Controller.Steering, -0.01f, 0.01f);
    }

    [Fact]
    public void Tapping_left_at_racing_speed_on_a_straight_keeps_the_car_on_the_road()
    {
        using var d = new TrackDrive(1);
        d.ParkOthers();
        // At 18 m/s the two seconds of tapping cover about 36 m, so the car is still on the 70 m
        // asked for when it is measured.
        int start = d.StraightStart(70f);
        d.PlacePlayer(start, 0f);
        d.LaunchPlayer(18f);
        var from = d.Player.Root.Transform.Position;
        float before = Heading(d.Player.Root.Transform);
        // 0.2 s on in every 0.45 s, for 2 s.
        Cruise(d, 18f, 2f, t => UniversalInput.LeftKey = t % 0.45f < 0.2f);
        UniversalInput.LeftKey = false;
        var car = d.Player.Root.Transform;
        float turned = -Turned(before, Heading(car));
        // Measured along the start sample's left, so positive drift goes with a positive left
        // turn.
        float drift = Vector3.Dot(car.Position - d.Layout.Centre[start], -d.Layout.Right[start]);
        _output.WriteLine($"turned {turned:0.0} degrees, {drift:0.0} m to the left after {Vector3.Distance(from, car.Position):0} m");
        // A steady, gentle turn the player can hold or let go, not a swerve into the barrier.
        Assert.InRange(turned, 5f, 25f);
        Assert.True(drift < d.Layout.BarrierOffset - 1.5f, $"{drift:0.0} m left of the centre: in the barrier at {d.Layout.BarrierOffset:0.0} m");
    }

    [Fact]
    public void A_gamepad_stick_steers_by_its_analogue_value_at_once()
    {
        using var d = new TrackDrive(1);
        d.ParkOthers();
        d.Host.Input.GamepadPresent = true;
        d.Host.Input.GamepadLeftStick = new Vector2(0.4f, 0f);
        d.Host.Step(TrackDrive.Step);
        // The travel outside the dead zone is stretched over the whole range, so steering starts
        // from zero at its edge. With a dead zone of 0.2, a stick at 0.4 would give 0.25.
        float expected = (0.4f - VehicleStandardInput.StickDeadZone) / (1f - VehicleStandardInput.StickDeadZone);
        Assert.Equal(expected, d.Player.Controller.Steering, 3);
        d.Host.Input.GamepadLeftStick = new Vector2(-1f, 0f);
        d.Host.Step(TrackDrive.Step);
        // From right to full left in one step: the stick is not ramped as the flags are.
        Assert.Equal(-1f, d.Player.Controller.Steering, 3);
        // Inside the dead zone the flags steer again, through their ramp, from where the stick left it.
        d.Host.Input.GamepadLeftStick = new Vector2(0.05f, 0f);
        d.Host.Step(TrackDrive.Step);
        // No flag is pressed, so one step of the ramp must have moved the steering off -1, but not
        // yet past half way to the centre.
        Assert.InRange(d.Player.Controller.Steering, -0.99f, -0.5f);
        d.Host.Input.GamepadPresent = false;
    }

    /// <summary>Every track, with the first car of the catalogue and the fastest one.</summary>
    public static IEnumerable<object[]> Tracks()
    {
        int fastest = 0;
        for (int i = 1; i < VehicleModels.Designs.Length; i++)
            if (VehicleModels.Designs[i].MaxSpeed > VehicleModels.Designs[fastest].MaxSpeed) fastest = i;
        // Scene numbers start at 1, while vehicle numbers are indices from 0.
        for (int i = 1; i <= TrackSceneBuilder.TrackFiles.Length; i++)
        {
            yield return new object[] { i, 0 };
            yield return new object[] { i, fastest };
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_keyboard_driver_laps_every_track_at_racing_speed_without_leaving_the_road(int scene, int vehicle)
    {
        using var d = new TrackDrive(scene, vehicleIndex: vehicle);
        d.ParkOthers();
        var driver = d.Player.Root.AddComponent<TapDriver>();
        // Both references must be set before the first step, because the driver does nothing while
        // either is null.
        driver.Circuit = d.Scene.Circuit;
        driver.Controller = d.Player.Controller;
        float lap = d.Scene.Circuit.Length;
        float edge = d.Layout.HalfWidth + TrackLayout.KerbWidth + 0.5f;
        float worst = 0f, distance = 0f, t = 0f;
        var last = d.Player.Root.Transform.Position;
        float startProgress = d.Scene.Circuit.FindNearestDistance(last);
        // Runs 10 m past the lap so that the check for a full lap is not decided by rounding; the
        // time limit ends a run that gets stuck.
        while (t < 240f && driver.Travelled(startProgress) < lap + 10f)
        {
            d.Host.Step(TrackDrive.Step);
            t += TrackDrive.Step;
            var p = d.Player.Root.Transform.Position;
            distance += Vector3.Distance(last, p);
            last = p;
            // The first three seconds, the start from the grid, do not count towards the widest
            // excursion.
            if (t > 3f) worst = MathF.Max(worst, d.Layout.DistanceToCentre(p));
        }
        float mean = distance / t;
        var settings = d.Player.Controller.Settings;
        _output.WriteLine($"{d.Scene.Definition.name}, {d.Player.Design.Name}: lap {t:0.0} s, mean {mean:0.0} m/s of {settings.MaxSpeed:0} top, {driver.Presses} steering presses, widest {worst:0.0} m (edge {edge:0.0}), respawns {d.Player.PlayerRespawn?.WheelsOffGroundDuration}");
        Assert.True(driver.Travelled(startProgress) >= lap, $"the lap was not finished in {t:0} s");
        Assert.True(worst <= edge, $"left the road: {worst:0.0} m from the centre, the edge is at {edge:0.0} m");
        Assert.True(mean >= 0.5f * settings.MaxSpeed, $"mean speed {mean:0.0} m/s is no racing speed");
    }

    /// <summary>
    /// Drives with the direction flags only, the way a keyboard player does: a steering key held while
    /// the road ahead bends away from the nose (at least a 0.1 s tap), Up while below the speed the
    /// bend ahead allows, Down while well above it.
    /// </summary>
    private sealed class TapDriver : Behaviour
    {
        private float _progress;
        private bool _have;
        /// <summary>
        /// -1 for left, 0 for no key, 1 for right.
        /// </summary>
        private int _held;
        private float _heldFor;
        /// <summary>
        /// Signed metres along the circuit since the first driven step, so driving backwards takes
        /// away from it.
        /// </summary>
        private float _travelled;

        public WaypointCircuit? Circuit;
        public VehicleController? Controller;
        public int Presses;

        public override int ExecutionOrder => 40;

        public float Travelled(float start) => _travelled;

        protected override void OnPhysicsStep()
        {
            // Until the race is on, no key is touched and no progress is counted.
            if (Circuit == null || Controller == null || !Globals.raceIsOn) return;
            float dt = Time.FixedDeltaTime;
            var t = Controller.Transform;
            float speed = Controller.ForwardSpeed;
            float previous = _progress;
            // The first step has no earlier progress and searches from scratch; later steps search
            // from the last known distance.
            _progress = _have ? Circuit.TrackNearestDistance(t.Position, _progress, 40f) : Circuit.FindNearestDistance(t.Position);
            if (_have)
            {
                float step = _progress - previous;
                // Crossing the lap's start makes the distance jump by almost a lap. On a 1000 m
                // lap, going from 998 to 3 gives -995, which becomes 5.
                if (step < -Circuit.Length * 0.5f) step += Circuit.Length;
                if (step > Circuit.Length * 0.5f) step -= Circuit.Length;
                _travelled += step;
            }
            _have = true;

            // Looks 6 m ahead plus half a second of travel, 16 m at 20 m/s. A car rolling
            // backwards still aims 6 m ahead.
            var aim = Circuit.GetRoutePoint(_progress + 6f + MathF.Max(0f, speed) * 0.5f);
            var local = t.InverseTransformPoint(aim.Position);
            float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
            int want = angle > 4f ? 1 : angle < -4f ? -1 : 0;
            _heldFor += dt;
            // With no key held a press goes through at once; a held key stays down at least 0.15 s
            // before it is released or swapped, which prevents flicker around the 4 degree limits.
            if (want != _held && (_held == 0 || _heldFor >= 0.15f))
            {
                // A direct swap from one side to the other counts as a press, a release does not.
                if (want != 0) Presses++;
                _held = want;
                _heldFor = 0f;
            }
            UniversalInput.LeftKey = _held < 0;
            UniversalInput.RightKey = _held > 0;

            float target = Controller.Settings.MaxSpeed;
            for (float ahead = 0f; ahead <= 60f; ahead += 4f)
            {
                float curvature = Circuit.GetRouteTurn(_progress + ahead) / WaypointCircuit.TurnSpan;
                // Skips near-straight road, where the division below would give a huge speed or
                // fail.
                if (curvature < 1e-4f) continue;
                float corner = MathF.Sqrt(8f / curvature);
                // The highest speed now from which braking at 6 m/s² still meets the bend's speed.
                // Curvature 0.02 allows 20 m/s; seen 30 m ahead it allows sqrt(400 + 360), about
                // 27.6 m/s now. The lowest of these limits wins.
                target = MathF.Min(target, MathF.Sqrt(corner * corner + 2f * 6f * ahead));
            }
            // From 0.5 below the target to 2 above it neither key is pressed and the car coasts,
            // so the two never alternate step by step.
            UniversalInput.UpKey = speed < target - 0.5f;
            UniversalInput.DownKey = speed > target + 2f;
        }
    }
}
