/// <summary>
/// What the player's input needs of a car's controller: the four driving inputs it applies on its own
/// physics step, its signed forward speed and a reset.
/// </summary>
public interface IVehicleInputs
{
    /// <summary>−1 (full left) to +1 (full right).</summary>
    float Steering { get; set; }

    /// <summary>−1 (full reverse) to +1 (full forward).</summary>
    float Throttle { get; set; }

    /// <summary>0 to 1.</summary>
    float Brake { get; set; }

    /// <summary>0 to 1.</summary>
    float Handbrake { get; set; }

    /// <summary>Speed along the car's forward axis; negative while rolling backwards.</summary>
    float ForwardSpeed { get; }

    void ResetVehicle();
}
