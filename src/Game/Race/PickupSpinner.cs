using System.Numerics;
using Platform.Loop;
using Platform.Scene;

/// <summary>Turns a pickup's visual slowly and bobs it up and down, so it catches the eye on the road.</summary>
public sealed class PickupSpinner : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.2f;
    private float _phase;

    protected override void OnFrame()
    {
        _phase += Time.DeltaTime;
        Transform.LocalRotation = MathUtil.AngleAxis(_phase * degreesPerSecond, Vector3.UnitY);
        Transform.LocalPosition = new Vector3(0f, MathF.Sin(_phase * 2.5f) * bobHeight, 0f);
    }
}
