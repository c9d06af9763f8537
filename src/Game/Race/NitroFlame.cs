using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// Shows the exhaust flame while the car's nitro boosts (a new random roll every frame) and plays the
/// nitro cue each time a boost begins.
/// </summary>
public sealed class NitroFlame : Behaviour
{
    public VehicleNitro? nitro;
    public NitroEffect? effect;
    public SoundEffectManager? sounds;
    private bool _wasBoosting;

    protected override void OnStart()
    {
        if (effect != null) effect.HideEffect();
    }

    protected override void OnFrame()
    {
        if (nitro == null || effect == null) return;
        bool boosting = nitro.IsBoosting;
        if (boosting)
        {
            effect.UpdateEffect();
            if (!_wasBoosting && sounds != null) sounds.PlayNitro();
        }
        else if (_wasBoosting)
        {
            effect.HideEffect();
        }
        _wasBoosting = boosting;
    }
}
