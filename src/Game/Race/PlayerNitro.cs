using Platform.Input;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// The player's nitro tank (0 to 100). Holding the nitro button (or left Control) boosts while the
/// tank lasts, draining 10 units a second; driving through a nitro pickup adds a quarter tank.
/// </summary>
public sealed class PlayerNitro : Behaviour
{
    public const float DrainPerSecond = 10f;
    public const float PickupAmount = 25f;

    public VehicleNitro? _vehicleNitro;
    private bool _nitroChanged;

    public float NitroLevel { get; private set; }

    protected override void OnStart()
    {
        NitroLevel = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var nitro = _vehicleNitro;
        if (nitro == null) return;

        if (!UniversalInput.NitroKey)
        {
            nitro.applyNitro = false;
        }
        else if (NitroLevel > 0f)
        {
            nitro.applyNitro = true;
            NitroLevel -= DrainPerSecond * Time.FixedDeltaTime;
            if (NitroLevel <= 0f)
            {
                // The boost stays on for this step; the next one with an empty tank switches it off.
                NitroLevel = 0f;
                _nitroChanged = true;
            }
        }
        else if (_nitroChanged)
        {
            _nitroChanged = false;
            nitro.applyNitro = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var pickup = other.SceneObject.GetComponent<Powerups>();
        if (pickup == null || pickup.pupType != Powerups.powerupType.Nitro) return;
        if (NitroLevel > 99f) return;
        NitroLevel = Math.Clamp(NitroLevel + PickupAmount, 0f, 100f);
        pickup.PickUp();
    }

    /// <summary>Fills the tank directly. For tests and tools.</summary>
    internal void SetLevel(float level) => NitroLevel = Math.Clamp(level, 0f, 100f);
}
