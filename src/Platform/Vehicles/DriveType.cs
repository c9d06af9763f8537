namespace Platform.Vehicles;

/// <summary>Which wheels the motor drives.</summary>
public enum DriveType
{
    AllWheel = 0,
    FrontWheel = 1,
    RearWheel = 2,
}
