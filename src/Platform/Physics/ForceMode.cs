namespace Platform.Physics;

/// <summary>How a value passed to <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the physics step.</summary>
    Force = 0,

    /// <summary>An acceleration in m/s², acting over the physics step whatever the mass.</summary>
    Acceleration = 5,

    /// <summary>An instant impulse in newton-seconds.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity in m/s whatever the mass.</summary>
    VelocityChange = 2,
}
