using System.Numerics;
using Platform.Loop;
using Platform.Scene;

/// <summary>Spins its interface element on real time (the loading indicator).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = -240f;

    private float _angle;

    protected override void OnFrame()
    {
        _angle = (_angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * (MathF.PI / 180f));
    }
}
