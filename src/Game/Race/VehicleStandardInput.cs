using Platform.Input;
using Platform.Scene;

/// <summary>
/// On the player's car: every physics step turns the on-screen direction flags into the controller's
/// steering, throttle and brake. Inputs are digital; the keyboard's arrows do not steer.
/// </summary>
public sealed class VehicleStandardInput : Behaviour
{
    public IVehicleInputs? target;
    public bool continuousForwardAndReverse = true;
    public Key resetVehicleKey = Key.Return;
    private bool m_doReset;

    protected override void OnEnabled()
    {
        target ??= GetComponent<IVehicleInputs>();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(resetVehicleKey)) m_doReset = true;
    }

    protected override void OnPhysicsStep()
    {
        var controller = target;
        if (controller is null || (controller is EngineObject eo && EngineObject.IsMissing(eo))) return;

        bool left = UniversalInput.LeftKey;
        bool right = UniversalInput.RightKey;
        bool up = UniversalInput.UpKey;
        bool down = UniversalInput.DownKey;

        float steering = right && left ? 0f : right ? 1f : left ? -1f : 0f;
        float throttle = up ? 1f : 0f;
        float brake = down ? 1f : 0f;

        if (continuousForwardAndReverse)
        {
            float speed = controller.ForwardSpeed;
            if (speed > 0.1f)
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
                if (speed < -0.1f)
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
        else if (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))
        {
            throttle = -brake;
            brake = 0f;
        }

        controller.Steering = steering;
        controller.Throttle = throttle;
        controller.Brake = brake;
        controller.Handbrake = 0f;

        if (m_doReset)
        {
            controller.ResetVehicle();
            m_doReset = false;
        }
    }
}
