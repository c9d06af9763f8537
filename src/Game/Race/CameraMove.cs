using System.Numerics;
using Platform.Input;
using Platform.Scene;

/// <summary>Moves its object along the world forward axis by the vertical input axis, one step per frame.</summary>
public sealed class CameraMove : Behaviour
{
    protected override void OnFrame()
    {
        Transform.Position += Vector3.UnitZ * Input.GetAxis("Vertical");
    }
}
