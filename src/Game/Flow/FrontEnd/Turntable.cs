using System.Numerics;
using Platform.Loop;
using Platform.Scene;

/// <summary>Turns its object about the vertical axis at a steady rate of real time (the showroom's stand).</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond { get; set; } = 22f;

    public float Angle { get; private set; }

    protected override void OnFrame()
    {
        Angle = (Angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * (MathF.PI / 180f));
    }
}
