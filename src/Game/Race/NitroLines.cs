using System.Numerics;
using Platform.App;
using Platform.Scene;

/// <summary>Spins the speed-line sprite to a new random roll every frame.</summary>
public sealed class NitroLines : Behaviour
{
    protected override void OnFrame()
    {
        Transform.LocalEulerAngles = new Vector3(0f, 180f, GameRandom.Value * 360f);
    }
}
