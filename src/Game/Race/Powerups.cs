using System.Numerics;
using Platform.Loop;
using Platform.Scene;

/// <summary>
/// A pickup on the track. Once collected it is parked out of reach below the track and comes back
/// to where it was placed after <see cref="respawnTime"/> seconds of game time.
/// </summary>
public sealed class Powerups : Behaviour
{
    public enum powerupType
    {
        Nitro = 0,
        Repair = 1,
    }

    private static readonly Vector3 ParkedPosition = new(0f, -1000f, 0f);

    public float respawnTime = 15f;
    public powerupType pupType;
    public float respawnCounter;
    public Vector3 originalPosition;

    protected override void OnStart()
    {
        respawnCounter = 0f;
        originalPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        if (respawnCounter > 0f)
        {
            respawnCounter -= Time.DeltaTime;
            if (respawnCounter <= 0f) ResetPowrup();
        }
    }

    public void PickUp()
    {
        Transform.Position = ParkedPosition;
        respawnCounter = respawnTime;
    }

    public void ResetPowrup()
    {
        Transform.Position = originalPosition;
    }
}
