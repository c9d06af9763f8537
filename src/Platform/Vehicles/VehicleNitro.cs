using Platform.Scene;

namespace Platform.Vehicles;

/// <summary>
/// Nitro add-on of a car with a <see cref="VehicleController"/>. While <see cref="applyNitro"/> is on
/// (and the car is on the ground and not reversing) the car gets extra push and a higher top speed.
/// </summary>
public sealed class VehicleNitro : Behaviour
{
    /// <summary>The apply switch: the boost runs while it is true.</summary>
    public bool applyNitro;

    private float _boostAcceleration = 7f;
    private float _boostTopSpeed = 9f;

    /// <summary>Extra forward acceleration while boosting, m/s².</summary>
    public float BoostAcceleration
    {
        get => _boostAcceleration;
        set => _boostAcceleration = float.IsFinite(value) && value >= 0 ? value : _boostAcceleration;
    }

    /// <summary>Added to the car's top speed while boosting, m/s.</summary>
    public float BoostTopSpeed
    {
        get => _boostTopSpeed;
        set => _boostTopSpeed = float.IsFinite(value) && value >= 0 ? value : _boostTopSpeed;
    }

    public bool IsBoosting => applyNitro && EnabledState;

    protected internal override void OnCreate() => GetComponent<VehicleController>()?.AttachNitro(this);
}
