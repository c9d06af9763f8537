using Platform.Input;
using Platform.Loop;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// On the player's car: every physics step turns the on-screen direction flags into the controller's
/// steering, throttle and brake. The direction flags are on/off, so their steering leans in and out
/// (<see cref="DigitalSteering"/>); a gamepad's stick, pushed past its dead zone, steers by its own
/// analogue value instead. The car reads no key of its own by default: every key that drives it presses
/// an on-screen button, which acts only while that button can be pressed, so a key a menu has used never
/// reaches the car.
/// </summary>
public sealed class VehicleStandardInput : Behaviour
{
    public VehicleController? target;
    public bool continuousForwardAndReverse = true;
    /// <summary>
    /// A key that puts the car upright where it stands, or none. None by default: Return, Escape and the
    /// arrows belong to the menus (Enter on the pause menu's RESUME used to stop the car dead once the
    /// race ran again), and R already puts the car back through the reset button.
    /// </summary>
    public Key resetVehicleKey = Key.None;
    private bool m_doReset;
    private readonly DigitalSteering _keySteering = new();

    /// <summary>Stick travel, as a share of full, that a gamepad's stick must pass before it steers.</summary>
    public const float StickDeadZone = 0.12f;

    /// <summary>The ramp the steering flags go through.</summary>
    public DigitalSteering KeySteering => _keySteering;

    /// <summary>Runs before the controller (and before an autopilot driver, which overrides it).</summary>
    public override int ExecutionOrder => 50;

    protected override void OnEnabled()
    {
        if (target == null) target = GetComponent<VehicleController>();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(resetVehicleKey)) m_doReset = true;
    }

    protected override void OnPhysicsStep()
    {
        var controller = target;
        if (controller == null) return;

        bool control = !continuousForwardAndReverse && (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl));
        var (steering, throttle, brake) = Decide(UniversalInput.LeftKey, UniversalInput.RightKey, UniversalInput.UpKey,
            UniversalInput.DownKey, continuousForwardAndReverse, control, controller.ForwardSpeed);

        controller.Steering = Steer(steering, controller);
        controller.Throttle = throttle;
        controller.Brake = brake;
        controller.Handbrake = 0f;

        if (m_doReset)
        {
            controller.ResetVehicle();
            m_doReset = false;
        }
    }

    private float Steer(float keys, VehicleController controller)
    {
        if (Input.GamepadPresent)
        {
            float x = Input.System.GamepadLeftStick.X;
            if (float.IsFinite(x) && MathF.Abs(x) > StickDeadZone)
            {
                float stick = MathF.Sign(x) * Math.Clamp((MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone), 0f, 1f);
                // Hand the keys' ramp the stick's value, so letting go of the stick and pressing a key does not jump.
                _keySteering.Reset(stick);
                return stick;
            }
        }
        var s = controller.Settings;
        float speed = controller.ForwardSpeed;
        // The wheels' lock at this speed, as the controller works it out.
        float share = Math.Clamp(MathF.Abs(speed) / MathF.Max(0.1f, s.MaxSpeed), 0f, 1f);
        float lockDegrees = s.MaxSteerAngle + (s.SteerAngleAtMaxSpeed - s.MaxSteerAngle) * share;
        return _keySteering.Update(MathF.Sign(keys), speed, s.MaxSpeed, lockDegrees, WheelBase(controller), Time.FixedDeltaTime);
    }

    private float _wheelBase;
    private int _wheelBaseFrom = -1;

    /// <summary>Distance between the front and rear axles, from where the wheels sit on the car (worked out again when the wheels change).</summary>
    private float WheelBase(VehicleController controller)
    {
        var wheels = controller.Wheels;
        if (wheels.Count == _wheelBaseFrom) return _wheelBase;
        float front = float.MinValue, rear = float.MaxValue;
        var t = controller.Transform;
        for (int i = 0; i < wheels.Count; i++)
        {
            float z = t.InverseTransformPoint(wheels[i].Transform.Position).Z;
            front = MathF.Max(front, z);
            rear = MathF.Min(rear, z);
        }
        _wheelBase = wheels.Count >= 2 && front - rear > 0.1f ? front - rear : 0f;
        _wheelBaseFrom = wheels.Count;
        return _wheelBase;
    }

    protected override void OnDisabled() => _keySteering.Reset();

    /// <summary>
    /// The inputs for the held flags. In the continuous mode the forward speed decides whether the brake
    /// button brakes or reverses; otherwise a held Control key turns the brake button into reverse.
    /// </summary>
    internal static (float steering, float throttle, float brake) Decide(bool left, bool right, bool up, bool down,
        bool continuous, bool controlHeld, float forwardSpeed)
    {
        float steering = right && left ? 0f : right ? 1f : left ? -1f : 0f;
        float throttle = up ? 1f : 0f;
        float brake = down ? 1f : 0f;

        if (continuous)
        {
            if (forwardSpeed > 0.1f)
            {
                // Moving forward: both pass as they are.
            }
            else if (down)
            {
                throttle = -1f;
                brake = 0f;
            }
            else if (up)
            {
                if (forwardSpeed < -0.1f)
                {
                    brake = 1f;
                    throttle = 0f;
                }
                else
                {
                    throttle = 1f;
                    brake = 0f;
                }
            }
            else
            {
                throttle = 0f;
                brake = 0f;
            }
        }
        else if (controlHeld)
        {
            throttle = -brake;
            brake = 0f;
        }
        return (steering, throttle, brake);
    }
}
